using System.Numerics;
using System.Runtime.CompilerServices;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>
/// Draws the standing props of one grid cell as two merged meshes (bodies, lit lamp heads). A prop that has
/// been knocked free gets a mesh of its own that follows its body, and its part of the cell's meshes folds away.
/// </summary>
public sealed class PropCell : Behaviour
{
    private readonly List<StreetProp> _props = new();
    // The props' bodies side by side: the check each frame reads only these while every prop still stands fixed.
    private readonly List<Rigidbody> _propBodies = new();
    private MeshFilter? _bodies, _lamps;

    public IReadOnlyList<StreetProp> Props => _props;

    public void Add(StreetProp prop)
    {
        _props.Add(prop);
        _propBodies.Add(prop.Body);
    }

    // the body changes seen at the last look (none has been looked at yet)
    private int _seenChanges = -1;

    protected override void Update()
    {
        // a prop is knocked free only by its body turning dynamic: while no body changed, none can have been
        if (_seenChanges == Rigidbody.KinematicChanges) return;
        _seenChanges = Rigidbody.KinematicChanges;
        bool changed = false;
        for (int i = 0; i < _propBodies.Count; i++)
        {
            if (_propBodies[i].IsKinematic) continue;
            var p = _props[i];
            if (!p.Standing) continue;
            p.Standing = false;
            Detach(p);
            _body.Hide(i);
            _far.Hide(i);
            _glass.Hide(i);
            changed = true;
        }
        if (changed)
        {
            _body.Apply(_bodies?.SharedMesh);
            _far.Apply(_farMesh);
            _glass.Apply(_lamps?.SharedMesh);
        }
    }

    /// <summary>
    /// One merged mesh of the cell's standing props, kept as arrays, with where each prop's vertices lie, so a prop
    /// knocked free is taken out by folding its vertices into one point: no new mesh, no new arrays.
    /// </summary>
    private sealed class Merged
    {
        public Vector3[] Vertices = Array.Empty<Vector3>(), Normals = Array.Empty<Vector3>();
        public Color[] Colors = Array.Empty<Color>();
        public int[] Triangles = Array.Empty<int>();
        public readonly List<(int Start, int Count)> Ranges = new();

        public void Take(Mesh mesh)
        {
            Vertices = mesh.Vertices;
            Normals = mesh.Normals;
            Colors = mesh.Colors;
            Triangles = mesh.Triangles;
        }

        public void Hide(int prop)
        {
            var (start, count) = Ranges[prop];
            if (count > 0) Array.Fill(Vertices, Vertices[start], start, count);
        }

        public void Apply(Mesh? mesh) => mesh?.SetData(Vertices, Normals, Colors, Triangles);
    }

    private readonly Merged _body = new(), _glass = new(), _far = new();
    private Mesh? _farMesh;

    /// <summary>Beyond about this distance the cell draws its coarser bodies (see <see cref="Mesh.SetLodDistance"/>).</summary>
    public const float FarDistance = 100f;

    /// <summary>Merges the standing props into the cell's meshes.</summary>
    public void Rebuild()
    {
        var body = new CityMeshBuilder();
        var glass = new CityMeshBuilder();
        var far = new CityMeshBuilder();
        var unused = new CityMeshBuilder();
        _body.Ranges.Clear();
        _glass.Ranges.Clear();
        _far.Ranges.Clear();
        foreach (var p in _props)
        {
            int b0 = body.VertexCount, g0 = glass.VertexCount, f0 = far.VertexCount;
            if (p.Standing)
            {
                var t = p.Object.Transform;
                var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
                DamageableProps.Draw(p.Kind, p.Length, body, glass, pose);
                DamageableProps.Draw(p.Kind, p.Length, far, unused, pose, far: true);
            }
            _body.Ranges.Add((b0, body.VertexCount - b0));
            _glass.Ranges.Add((g0, glass.VertexCount - g0));
            _far.Ranges.Add((f0, far.VertexCount - f0));
        }
        _bodies = Set(_bodies, "Standing Props", body, CitySurface.Props, _body);
        _lamps = Set(_lamps, "Standing Lamps", glass, CitySurface.Lamps, _glass);
        _farMesh = far.ToMesh("Standing Props Far");
        _far.Take(_farMesh);
        if (_bodies?.SharedMesh is { } near)
        {
            near.Lod = _farMesh;
            near.SetLodDistance(FarDistance);
        }
    }

    private MeshFilter? Set(MeshFilter? filter, string name, CityMeshBuilder mb, CitySurface surface, Merged merged)
    {
        var mesh = mb.ToMesh(name);
        merged.Take(mesh);
        if (filter == null)
        {
            if (mb.VertexCount == 0) return null;
            var o = new SceneObject(name, Transform);
            CityRendering.Attach(o, mesh, surface);
            return o.GetComponent<MeshFilter>();
        }
        filter.SharedMesh = mesh;
        return filter;
    }

    // A freed prop's look depends only on its kind and length: made once per world and shared, as props are knocked
    // free every few seconds in a busy city. It is only drawn (an edit through MeshFilter.Mesh works on a copy).
    private static readonly ConditionalWeakTable<World, Dictionary<(PropKind Kind, float Length), (Mesh Mesh, string Name)>> Looks = new();

    /// <summary>A freed prop draws itself; a knocked lamp goes dark.</summary>
    private static void Detach(StreetProp p)
    {
        var looks = Looks.GetOrCreateValue(p.Object.World);
        if (!looks.TryGetValue((p.Kind, p.Length), out var look))
        {
            var body = new CityMeshBuilder();
            DamageableProps.Draw(p.Kind, p.Length, body, body, Matrix4x4.Identity);
            string name = p.Kind + " Mesh";
            look = (body.ToMesh(name), name);
            looks[(p.Kind, p.Length)] = look;
        }
        var o = new SceneObject(look.Name, p.Object.Transform);
        CityRendering.Attach(o, look.Mesh, CitySurface.Props);
    }
}
