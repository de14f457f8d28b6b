using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Short-lived soft puffs (smoke, dust): emitted on request or at a steady rate, they move in world space with
/// a drift and drag, grow and fade over their life, and are drawn as soft discs facing the camera shown. Draws
/// through a <see cref="MeshFilter"/> and <see cref="MeshRenderer"/> it adds to its own object.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Spin;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private Vector3[] _vertices = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    private float _rateCarry;
    private bool _meshShowsParticles;
    private Random _random = new(1);
    private Mesh? _mesh;

    public int MaxParticles { get; set; } = 128;

    /// <summary>Seconds a particle lives; each one gets this times a random 0.75..1.25.</summary>
    public float Lifetime { get; set; } = 1.5f;

    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 1.2f;

    /// <summary>Colour at birth and at death; the alpha fades between them.</summary>
    public Color StartColor { get; set; } = new(1f, 1f, 1f, 0.6f);
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Acceleration, m/s² (smoke rises: positive y).</summary>
    public Vector3 Drift { get; set; } = new(0f, 0.6f, 0f);

    /// <summary>Per second, the fraction of its speed a particle loses.</summary>
    public float Drag { get; set; } = 1.2f;

    /// <summary>Random speed in any direction added at birth, m/s.</summary>
    public float Spread { get; set; } = 0.5f;

    /// <summary>Particles per second emitted at the object's position while <see cref="Emitting"/>.</summary>
    public float Rate { get; set; }

    public bool Emitting { get; set; }

    public int ParticleCount => _count;

    public Material? Material { get; set; }

    protected override void OnCreate()
    {
        _random = Rand.Fork(SceneObject.Name.GetHashCode(StringComparison.Ordinal) ^ Environment.TickCount);
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        _mesh = new Mesh($"{SceneObject.Name} particles");
        filter.Mesh = _mesh;
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderer.SharedMaterial = Material ??= new Material("particles") { Transparent = true, CastShadows = false };
    }

    /// <summary>Emits at the object's position.</summary>
    public void Emit(int count) => Emit(Transform.Position, Vector3.Zero, count);

    /// <summary>Emits at a world position with a common start velocity; beyond the maximum the oldest go first.</summary>
    public void Emit(Vector3 position, Vector3 velocity, int count)
    {
        if (count <= 0 || MaxParticles <= 0) return;
        if (_particles.Length != MaxParticles) Array.Resize(ref _particles, MaxParticles);
        if (_count > _particles.Length) _count = _particles.Length;
        for (int n = 0; n < count; n++)
        {
            if (_count == _particles.Length)
            {
                // Full: drop the oldest to make room.
                int oldest = 0;
                for (int i = 1; i < _count; i++) if (_particles[i].Age / _particles[i].Life > _particles[oldest].Age / _particles[oldest].Life) oldest = i;
                _particles[oldest] = _particles[--_count];
            }
            _particles[_count++] = new Particle
            {
                Position = position,
                Velocity = velocity + RandomDirection() * (Spread * (float)_random.NextDouble()),
                Life = MathF.Max(0.05f, Lifetime * (0.75f + 0.5f * (float)_random.NextDouble())),
                Spin = (float)_random.NextDouble() * MathF.PI,
            };
        }
    }

    public void Clear() => _count = 0;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Emitting && Rate > 0f)
        {
            _rateCarry += Rate * dt;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
        }
        float keep = MathF.Max(0f, 1f - Drag * dt);
        var drift = Drift * dt;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = p.Velocity * keep + drift;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    protected override void LateUpdate()
    {
        if (_mesh == null || (_count == 0 && !_meshShowsParticles)) return;
        BuildMesh(_mesh);
        _meshShowsParticles = _count > 0;
    }

    protected override void OnDisable() => Clear();

    // Each puff is a disc: a centre at full colour and a rim that fades to nothing, so it reads as soft and round.
    private const int RimPoints = 8;
    private static readonly Vector2[] Rim = BuildRim();

    private static Vector2[] BuildRim()
    {
        var rim = new Vector2[RimPoints];
        for (int k = 0; k < RimPoints; k++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * k / RimPoints);
            rim[k] = new Vector2(c, s);
        }
        return rim;
    }

    private void BuildMesh(Mesh mesh)
    {
        var cam = RenderRegistry.ShownCamera();
        var camRot = cam?.Transform.Rotation ?? Quaternion.Identity;
        var camRight = Vector3.Transform(Vector3.UnitX, camRot);
        var camUp = Vector3.Transform(Vector3.UnitY, camRot);
        var toCamera = -Vector3.Transform(Vector3.UnitZ, camRot);

        const int PerParticle = RimPoints + 1;
        // Sizes go up in steps of eight puffs, so a frame that adds or drops one needs no new arrays here or in the
        // mesh. Unused puffs at the end lie flat in one point and show nothing.
        int slots = (_count + 7) / 8 * 8;
        if (_vertices.Length != slots * PerParticle)
        {
            _vertices = new Vector3[slots * PerParticle];
            _normals = new Vector3[_vertices.Length];
            _colors = new Color[_vertices.Length];
            _triangles = new int[slots * RimPoints * 3];
            for (int i = 0, tri = 0; i < slots; i++)
                for (int k = 0; k < RimPoints; k++)
                {
                    int v = i * PerParticle;
                    // Counter-clockwise seen from the camera.
                    _triangles[tri++] = v;
                    _triangles[tri++] = v + 1 + (k + 1) % RimPoints;
                    _triangles[tri++] = v + 1 + k;
                }
        }
        var vertices = _vertices;
        var normals = _normals;
        var colors = _colors;
        var toLocal = Quaternion.Inverse(Transform.Rotation);
        var origin = Transform.Position;
        var scale = Transform.LossyScale;
        var inverseScale = new Vector3(1f / NonZero(scale.X), 1f / NonZero(scale.Y), 1f / NonZero(scale.Z));
        var localNormal = Vector3.Normalize(Vector3.Transform(toCamera, toLocal));
        Array.Fill(normals, localNormal);
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            float t = p.Age / p.Life;
            float radius = 0.5f * (StartSize + (EndSize - StartSize) * t);
            var (s, c) = MathF.SinCos(p.Spin + t);
            var right = (camRight * c + camUp * s) * radius;
            var up = (camUp * c - camRight * s) * radius;
            var color = Color.Lerp(StartColor, EndColor, t);
            var rimColor = new Color(color.R, color.G, color.B, 0f);
            int v = i * PerParticle;
            vertices[v] = ToLocal(p.Position);
            colors[v] = color;
            for (int k = 0; k < RimPoints; k++)
            {
                vertices[v + 1 + k] = ToLocal(p.Position + right * Rim[k].X + up * Rim[k].Y);
                colors[v + 1 + k] = rimColor;
            }
        }
        var rest = _count > 0 ? vertices[(_count - 1) * PerParticle] : Vector3.Zero;
        Array.Fill(vertices, rest, _count * PerParticle, vertices.Length - _count * PerParticle);
        Array.Fill(colors, Color.Clear, _count * PerParticle, colors.Length - _count * PerParticle);
        mesh.SetData(vertices, normals, colors, _triangles);

        Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - origin, toLocal) * inverseScale;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;

    private Vector3 RandomDirection()
    {
        // Uniform on the sphere.
        float z = (float)_random.NextDouble() * 2f - 1f;
        float a = (float)_random.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
