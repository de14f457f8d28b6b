using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Triangle mesh data: vertices, normals, optional vertex colours, triangle indices.
/// Reading an array returns a copy and writing replaces it, so callers never alias the mesh's storage.
/// <see cref="Version"/> grows on every change so renderers and colliders know to refresh.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    // Where each submesh starts in _triangles; a renderer draws submesh i with material slot i.
    private int[] _subMeshStarts = { 0 };

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public Bounds Bounds { get; private set; }

    /// <summary>
    /// A coarser stand-in (same submeshes) the renderer draws instead while the object covers fewer than
    /// <see cref="LodPixels"/> pixels of radius on screen: a far wheel needs no fifteen-sided rim. The stand-in
    /// may carry a coarser one of its own.
    /// </summary>
    public Mesh? Lod { get; set; }

    /// <summary>
    /// The way every triangle faces (in the mesh's space), or zero when they face all ways: from behind the plane of
    /// every point of its bounds none shows, so the renderer skips it there (a block side's windows).
    /// </summary>
    public Vector3 Facing { get; set; }

    /// <summary>Screen radius in pixels below which <see cref="Lod"/> is drawn.</summary>
    public float LodPixels { get; set; } = DefaultLodPixels;

    public const float DefaultLodPixels = 12f;

    /// <summary>
    /// Sets <see cref="LodPixels"/> so that the stand-in takes over beyond <paramref name="metres"/> from the
    /// camera in a 720-line window with a 60 degree view (for content as wide as a city tile, where pixels of
    /// radius say little); a larger window switches further out, as its pixels are smaller.
    /// </summary>
    public void SetLodDistance(float metres) =>
        LodPixels = Bounds.Extents.Length() / (2f * MathF.Tan(30f * MathF.PI / 180f) / 720f * MathF.Max(metres, 1e-3f));

    /// <summary>The mesh to draw for an object covering <paramref name="radiusPixels"/> of radius on screen.</summary>
    public Mesh ForScreenRadius(float radiusPixels)
    {
        var mesh = this;
        // Bounded: a chain that loops back is cut after a few steps.
        for (int i = 0; i < 8 && mesh.Lod is { VertexCount: > 0 } lod && radiusPixels < mesh.LodPixels; i++) mesh = lod;
        return mesh;
    }

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])value.Clone(); Version++; }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = (Vector3[])value.Clone(); Version++; }
    }

    /// <summary>Per-vertex colours, multiplied with the material colour; empty means white.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])value.Clone(); Version++; }
    }

    /// <summary>All triangle indices (every submesh, in order). Writing makes the mesh a single submesh.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set { _triangles = (int[])value.Clone(); _subMeshStarts = new[] { 0 }; Version++; }
    }

    public int SubMeshCount
    {
        get => _subMeshStarts.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one submesh");
            var starts = new int[value];
            for (int i = 0; i < value; i++) starts[i] = i < _subMeshStarts.Length ? _subMeshStarts[i] : _triangles.Length;
            _subMeshStarts = starts;
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => SubMeshSpan(subMesh).ToArray();

    /// <summary>Replaces the triangles of one submesh, keeping the others.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshStarts.Length) throw new ArgumentOutOfRangeException(nameof(subMesh));
        int start = _subMeshStarts[subMesh];
        int end = SubMeshEnd(subMesh);
        var all = new int[_triangles.Length - (end - start) + triangles.Length];
        Array.Copy(_triangles, 0, all, 0, start);
        Array.Copy(triangles, 0, all, start, triangles.Length);
        Array.Copy(_triangles, end, all, start + triangles.Length, _triangles.Length - end);
        int delta = triangles.Length - (end - start);
        for (int i = subMesh + 1; i < _subMeshStarts.Length; i++) _subMeshStarts[i] += delta;
        _triangles = all;
        Version++;
    }

    public ReadOnlySpan<int> SubMeshSpan(int subMesh)
    {
        int start = _subMeshStarts[subMesh];
        return _triangles.AsSpan(start, SubMeshEnd(subMesh) - start);
    }

    private int SubMeshEnd(int subMesh) => subMesh + 1 < _subMeshStarts.Length ? _subMeshStarts[subMesh + 1] : _triangles.Length;

    /// <summary>Read-only views for engine code that must not allocate (drawing, physics).</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>Takes the arrays without copying; for engine builders that made them fresh.</summary>
    internal static Mesh FromOwnedArrays(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, int[] triangles)
    {
        var m = new Mesh(name) { _vertices = vertices, _normals = normals, _colors = colors, _triangles = triangles };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Replaces vertices, normals, colours and triangles (one submesh) in one go and recomputes the bounds. The data
    /// is copied like the array setters do, but into the mesh's own arrays when the sizes stay: a mesh rewritten
    /// every frame (smoke, skid marks) then needs no new ones.
    /// </summary>
    public void SetData(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
    {
        Copy(vertices, ref _vertices);
        Copy(normals, ref _normals);
        Copy(colors, ref _colors);
        Copy(triangles, ref _triangles);
        if (_subMeshStarts.Length != 1) _subMeshStarts = new[] { 0 };
        RecalculateBounds();
    }

    private static void Copy<T>(ReadOnlySpan<T> from, ref T[] into)
    {
        if (into.Length != from.Length) into = from.ToArray();
        else from.CopyTo(into);
    }

    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _colors = (Color[])_colors.Clone(),
            _triangles = (int[])_triangles.Clone(),
            _subMeshStarts = (int[])_subMeshStarts.Clone(),
            Bounds = Bounds,
        };
        return m;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles (flat shading comes from unshared vertices).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathUtil.NormalizeSafe(n[i]);
        _normals = n;
        Version++;
    }
}

/// <summary>An axis-aligned box given by centre and half size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
}
