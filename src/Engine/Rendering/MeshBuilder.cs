using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Collects flat-shaded faces (own vertices per face) for procedural meshes. Faces are given as convex point sets with
/// a rough outward direction; the builder orders and winds them so the front faces outwards.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();
    private bool _anyColor;

    public int VertexCount => _v.Count;

    /// <summary>A flat triangle; it is turned to face <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color? color = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0f) { (b, c) = (c, b); n = -n; }
        n = MathUtil.NormalizeSafe(n);
        int i = _v.Count;
        Add(a, n, color); Add(b, n, color); Add(c, n, color);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    /// <summary>A flat convex polygon in any point order, facing <paramref name="outward"/>.</summary>
    public void Face(ReadOnlySpan<Vector3> points, Vector3 outward, Color? color = null)
    {
        if (points.Length < 3) return;
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Length;
        var axis = MathUtil.NormalizeSafe(outward);
        var u = MathUtil.NormalizeSafe(MathUtil.ProjectOnPlane(points[0] - centre, axis));
        if (u == Vector3.Zero) return;
        var w = Vector3.Cross(axis, u);
        var sorted = points.ToArray();
        var angles = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            var d = sorted[i] - centre;
            angles[i] = MathF.Atan2(Vector3.Dot(d, w), Vector3.Dot(d, u));
        }
        Array.Sort(angles, sorted);
        // One vertex per corner, shared by the fan of triangles (the face is flat, so one normal serves all).
        var normal = Vector3.Zero;
        for (int i = 1; i + 1 < sorted.Length; i++) normal += Vector3.Cross(sorted[i] - sorted[0], sorted[i + 1] - sorted[0]);
        if (Vector3.Dot(normal, outward) < 0f) { Array.Reverse(sorted); normal = -normal; }
        normal = MathUtil.NormalizeSafe(normal);
        int first = _v.Count;
        foreach (var p in sorted) Add(p, normal, color);
        for (int i = 1; i + 1 < sorted.Length; i++)
        {
            _t.Add(first);
            _t.Add(first + i);
            _t.Add(first + i + 1);
        }
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color? color = null)
    {
        Span<Vector3> p = stackalloc Vector3[] { a, b, c, d };
        Face(p, outward, color);
    }

    /// <summary>Adds one submesh of another mesh, moved by <paramref name="transform"/> and tinted.</summary>
    public void Append(Mesh mesh, int subMesh, Matrix4x4 transform, Color? tint = null)
    {
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var c = mesh.ColorSpan;
        var tris = mesh.SubMeshSpan(subMesh);
        Matrix4x4.Invert(transform, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        bool flip = transform.GetDeterminant() < 0f;
        if (c.Length > 0 || tint != null) _anyColor = true;
        var remap = new int[v.Length];
        Array.Fill(remap, -1);
        Span<int> tri = stackalloc int[3];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int s = tris[i + k];
                if (remap[s] < 0)
                {
                    remap[s] = _v.Count;
                    _v.Add(Vector3.Transform(v[s], transform));
                    _n.Add(s < n.Length ? MathUtil.NormalizeSafe(Vector3.TransformNormal(n[s], normalM)) : Vector3.UnitY);
                    var col = s < c.Length ? c[s] : Color.White;
                    if (tint is { } t) col = new Color(col.R * t.R, col.G * t.G, col.B * t.B, col.A * t.A);
                    _c.Add(col);
                }
                tri[k] = remap[s];
            }
            _t.Add(tri[0]);
            _t.Add(flip ? tri[2] : tri[1]);
            _t.Add(flip ? tri[1] : tri[2]);
        }
    }

    public Mesh ToMesh(string name)
    {
        var colors = _anyColor ? _c.ToArray() : Array.Empty<Color>();
        return Mesh.FromOwnedArrays(name, _v.ToArray(), _n.ToArray(), colors, _t.ToArray());
    }

    private void Add(Vector3 p, Vector3 n, Color? color)
    {
        _v.Add(p);
        _n.Add(n);
        _c.Add(color ?? Color.White);
        if (color != null) _anyColor = true;
    }
}
