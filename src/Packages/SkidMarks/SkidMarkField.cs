using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Packages.SkidMarks;

/// <summary>
/// The dark tyre marks on the road of one scene. Marks are strips of quads kept in a ring of small meshes, so
/// a new mark rebuilds only the mesh it lands in and the oldest marks give way when the ring is full.
/// </summary>
public sealed class SkidMarkField : Behaviour
{
    public const string ObjectName = "Skid Marks";

    /// <summary>Quads per mesh.</summary>
    public const int ChunkSegments = 64;

    private sealed class Chunk
    {
        public readonly Vector3[] Vertices = new Vector3[ChunkSegments * 4];
        public readonly Color[] Colors = new Color[ChunkSegments * 4];
        public int Used;
        public bool Dirty;
        public Mesh Mesh = null!;
    }

    private Chunk[] _chunks = Array.Empty<Chunk>();
    private int _current;
    private static SkidMarkField? _instance;

    /// <summary>Meshes in the ring; the number of marks kept is this times <see cref="ChunkSegments"/>.</summary>
    public int Chunks { get; set; } = 24;

    /// <summary>Mark colour at full intensity; the alpha scales with how hard the tyre slides.</summary>
    public Color MarkColor { get; set; } = new(0.07f, 0.07f, 0.07f, 0.85f);

    /// <summary>Height above the road, so the marks do not flicker into it.</summary>
    public float Lift { get; set; } = 0.02f;

    /// <summary>Marks drawn so far (also those the ring has since dropped).</summary>
    public int SegmentsAdded { get; private set; }

    /// <summary>Marks currently kept.</summary>
    public int SegmentCount
    {
        get
        {
            int n = 0;
            foreach (var c in _chunks) n += c.Used;
            return n;
        }
    }

    /// <summary>The marks of the current scene; made on first use.</summary>
    public static SkidMarkField Instance
    {
        get
        {
            var marks = _instance;
            if (marks == null || marks.IsDestroyed || marks.SceneObject.IsDestroyed || marks.SceneObject.World != World.Current)
            {
                marks = SceneObject.FindObjectOfType<SkidMarkField>(includeInactive: true) ?? new SceneObject(ObjectName).AddComponent<SkidMarkField>();
                _instance = marks;
            }
            return marks;
        }
    }

    protected override void OnCreate()
    {
        var material = new Material("skid marks", Color.White) { Transparent = true, CastShadows = false };
        _chunks = new Chunk[Math.Max(1, Chunks)];
        for (int i = 0; i < _chunks.Length; i++)
        {
            var chunk = new Chunk { Mesh = new Mesh($"skid marks {i}") };
            var obj = new SceneObject($"Skid Chunk {i}", Transform);
            obj.AddComponent<MeshFilter>().Mesh = chunk.Mesh;
            obj.AddComponent<MeshRenderer>(r => { r.SharedMaterial = material; r.CastShadows = false; });
            _chunks[i] = chunk;
        }
    }

    /// <summary>
    /// Carries a strip on to <paramref name="point"/> on a surface with <paramref name="normal"/>; the first call
    /// of a strip only marks where it begins. <paramref name="intensity"/> 0..1 sets how dark the new quad is.
    /// </summary>
    public void Extend(ref SkidStrip strip, Vector3 point, Vector3 normal, float width, float intensity)
    {
        var n = MathUtil.NormalizeSafe(normal);
        if (n == Vector3.Zero) n = Vector3.UnitY;
        var p = point + n * Lift;
        if (!strip.Active)
        {
            strip = new SkidStrip { Active = true, Last = p, Intensity = intensity, HasEdges = false };
            return;
        }
        var along = p - strip.Last;
        along -= n * Vector3.Dot(along, n);
        if (along.LengthSquared() < strip.MinSegment * strip.MinSegment) return;
        var side = MathUtil.NormalizeSafe(Vector3.Cross(n, along)) * (width * 0.5f);
        var fromLeft = strip.HasEdges ? strip.LastLeft : strip.Last - side;
        var fromRight = strip.HasEdges ? strip.LastRight : strip.Last + side;
        AddQuad(fromLeft, fromRight, p - side, p + side, strip.Intensity, intensity);
        strip.Last = p;
        strip.LastLeft = p - side;
        strip.LastRight = p + side;
        strip.HasEdges = true;
        strip.Intensity = intensity;
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        foreach (var c in _chunks)
        {
            c.Used = 0;
            c.Dirty = true;
        }
        _current = 0;
    }

    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float alphaFrom, float alphaTo)
    {
        if (_chunks.Length == 0) return;
        var chunk = _chunks[_current];
        if (chunk.Used == ChunkSegments)
        {
            _current = (_current + 1) % _chunks.Length;
            chunk = _chunks[_current];
            chunk.Used = 0; // the ring wrapped: the oldest marks go
        }
        int v = chunk.Used * 4;
        // Marks live at world positions; the holder stays at the origin.
        chunk.Vertices[v] = Transform.InverseTransformPoint(a);
        chunk.Vertices[v + 1] = Transform.InverseTransformPoint(b);
        chunk.Vertices[v + 2] = Transform.InverseTransformPoint(c);
        chunk.Vertices[v + 3] = Transform.InverseTransformPoint(d);
        var from = Shade(alphaFrom);
        var to = Shade(alphaTo);
        chunk.Colors[v] = from;
        chunk.Colors[v + 1] = from;
        chunk.Colors[v + 2] = to;
        chunk.Colors[v + 3] = to;
        chunk.Used++;
        chunk.Dirty = true;
        SegmentsAdded++;
    }

    // Even a light slide leaves a visible trace.
    private Color Shade(float intensity) =>
        new(MarkColor.R, MarkColor.G, MarkColor.B, MarkColor.A * (0.3f + 0.7f * MathUtil.Clamp01(intensity)));

    protected override void LateUpdate()
    {
        foreach (var c in _chunks)
            if (c.Dirty) Rebuild(c);
    }

    // Every chunk's mesh has room for all its quads: those not laid yet lie flat in one point and show nothing, so a
    // rebuild copies into the same arrays instead of making new ones.
    private static readonly Vector3[] Up = Enumerable.Repeat(Vector3.UnitY, ChunkSegments * 4).ToArray();
    private static readonly int[] QuadTriangles = BuildTriangles();

    private static int[] BuildTriangles()
    {
        var triangles = new int[ChunkSegments * 6];
        for (int i = 0; i < ChunkSegments; i++)
        {
            int v = i * 4, t = i * 6;
            // a-b across the start, c-d across the end (left, right), wound to face up from the road.
            triangles[t] = v; triangles[t + 1] = v + 2; triangles[t + 2] = v + 1;
            triangles[t + 3] = v + 1; triangles[t + 4] = v + 2; triangles[t + 5] = v + 3;
        }
        return triangles;
    }

    private static void Rebuild(Chunk c)
    {
        c.Dirty = false;
        int used = c.Used * 4;
        var rest = used > 0 ? c.Vertices[used - 1] : Vector3.Zero;
        Array.Fill(c.Vertices, rest, used, c.Vertices.Length - used);
        Array.Fill(c.Colors, Color.Clear, used, c.Colors.Length - used);
        c.Mesh.SetData(c.Vertices, Up, c.Colors, QuadTriangles);
    }
}

/// <summary>Where one tyre's current mark ends; <see cref="End"/> it when the tyre grips again.</summary>
public struct SkidStrip
{
    public bool Active;
    public bool HasEdges;
    public Vector3 Last, LastLeft, LastRight;
    public float Intensity;

    /// <summary>Metres the tyre moves before the strip gets its next quad.</summary>
    public readonly float MinSegment => 0.25f;

    public void End() => this = default;
}
