using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>
/// Grows one flat-shaded, vertex-coloured mesh from boxes, quads, cylinders, cones and spheres, so a whole
/// material's worth of city geometry becomes a single mesh (one draw call).
/// </summary>
public sealed class CityMeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    public int TriangleCount => _t.Count / 3;

    /// <summary>A quad a-b-c-d whose front side is where cross(b - a, c - a) points, one colour.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = MathUtil.NormalizeSafe(Vector3.Cross(b - a, c - a));
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        for (int k = 0; k < 3; k++) { _n.Add(n); _c.Add(color); }
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    /// <summary>Horizontal quad facing up, from min to max on the ground plane at height y.</summary>
    public void Flat(Vector2 min, Vector2 max, float y, Color color) =>
        Quad(new Vector3(min.X, y, min.Y), new Vector3(min.X, y, max.Y), new Vector3(max.X, y, max.Y), new Vector3(max.X, y, min.Y), color);

    /// <summary>Horizontal strip facing up along a to b (ground plane), of the given width.</summary>
    public void Strip(Vector3 a, Vector3 b, float width, Color color)
    {
        var d = b - a;
        d.Y = 0;
        var side = MathUtil.NormalizeSafe(new Vector3(d.Z, 0, -d.X)) * (width * 0.5f);
        Quad(a - side, b - side, b + side, a + side, color);
    }

    /// <summary>
    /// Upright prism over any simple outline (a lay-by cut into a block): walls along every edge, the top cut into
    /// triangles ear by ear. The outline runs the same way round as <see cref="Prism"/>'s.
    /// </summary>
    public void PolygonPrism(IReadOnlyList<Vector2> outline, float height, Color color, Color top)
    {
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            Quad(new Vector3(a.X, 0, a.Y), new Vector3(b.X, 0, b.Y), new Vector3(b.X, height, b.Y), new Vector3(a.X, height, a.Y), color);
        }
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var left = Enumerable.Range(0, n).ToList();
        Vector3 P(int i) => new(outline[i].X, height, outline[i].Y);
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        while (left.Count > 3)
        {
            bool clipped = false;
            for (int k = 0; k < left.Count && !clipped; k++)
            {
                int ip = left[(k + left.Count - 1) % left.Count], ic = left[k], inx = left[(k + 1) % left.Count];
                var pp = outline[ip];
                var pc = outline[ic];
                var pn = outline[inx];
                float turn = Cross(pp, pc, pn);
                if (MathF.Abs(turn) < 1e-6f)
                {
                    // A point on a straight run: drop it, the edge stays.
                    left.RemoveAt(k);
                    clipped = true;
                    break;
                }
                if (MathF.Sign(turn) != MathF.Sign(area)) continue;
                bool blocked = false;
                foreach (int j in left)
                {
                    if (j == ip || j == ic || j == inx) continue;
                    var q = outline[j];
                    float c1 = Cross(pp, pc, q), c2 = Cross(pc, pn, q), c3 = Cross(pn, pp, q);
                    float s = MathF.Sign(area);
                    if (c1 * s >= 0 && c2 * s >= 0 && c3 * s >= 0) { blocked = true; break; }
                }
                if (blocked) continue;
                Triangle(P(ip), P(ic), P(inx), top);
                left.RemoveAt(k);
                clipped = true;
            }
            if (!clipped) break; // not a simple outline: leave the rest open rather than loop
        }
        if (left.Count == 3) Triangle(P(left[0]), P(left[1]), P(left[2]), top);
    }

    /// <summary>
    /// Upright prism over a convex outline on the ground plane (x, z), listed so that it runs up the -x side first
    /// (the order of a box's corners -x-z, -x+z, +x+z, +x-z): top and side walls, no bottom.
    /// </summary>
    public void Prism(IReadOnlyList<Vector2> outline, float height, Color color, Color top)
    {
        var c = Vector2.Zero;
        foreach (var p in outline) c += p;
        c /= outline.Count;
        var ct = new Vector3(c.X, height, c.Y);
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            Triangle(ct, new Vector3(a.X, height, a.Y), new Vector3(b.X, height, b.Y), top);
            Quad(new Vector3(a.X, 0, a.Y), new Vector3(b.X, 0, b.Y), new Vector3(b.X, height, b.Y), new Vector3(a.X, height, a.Y), color);
        }
    }

    /// <summary>Axis box given by its bottom centre, size and yaw (degrees). Bottom face left out when <paramref name="bottom"/> is false.</summary>
    public void Box(Vector3 bottomCenter, Vector3 size, float yaw, Color color, Color? top = null, bool bottom = false)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        Vector3 P(float x, float y, float z) => bottomCenter + Vector3.Transform(new Vector3(x * size.X * 0.5f, y * size.Y, z * size.Z * 0.5f), rot);
        var p000 = P(-1, 0, -1); var p100 = P(1, 0, -1); var p010 = P(-1, 1, -1); var p110 = P(1, 1, -1);
        var p001 = P(-1, 0, 1); var p101 = P(1, 0, 1); var p011 = P(-1, 1, 1); var p111 = P(1, 1, 1);
        var tc = top ?? color;
        Quad(p010, p011, p111, p110, tc);          // top
        Quad(p001, p101, p111, p011, color);       // +z
        Quad(p100, p000, p010, p110, color);       // -z
        Quad(p101, p100, p110, p111, color);       // +x
        Quad(p000, p001, p011, p010, color);       // -x
        if (bottom) Quad(p000, p100, p101, p001, color);
    }

    /// <summary>Upright prism with <paramref name="sides"/> faces (a cylinder when smooth enough), bottom at <paramref name="bottomCenter"/>.</summary>
    public void Cylinder(Vector3 bottomCenter, float radius, float height, int sides, Color color, Color? top = null)
    {
        var up = new Vector3(0, height, 0);
        var tc = top ?? color;
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = bottomCenter + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = bottomCenter + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            Quad(p0, p1, p1 + up, p0 + up, color);
            Triangle(bottomCenter + up, p0 + up, p1 + up, tc);
        }
    }

    /// <summary>Upright cone (a pyramid with <paramref name="sides"/> faces).</summary>
    public void Cone(Vector3 bottomCenter, float radius, float height, int sides, Color color)
    {
        var tip = bottomCenter + new Vector3(0, height, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = bottomCenter + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = bottomCenter + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            Triangle(p0, p1, tip, color);
        }
    }

    /// <summary>Low-poly ball (latitude rings), flat shaded.</summary>
    public void Ball(Vector3 center, Vector3 radius, int sides, int rings, Color color)
    {
        Vector3 P(int ring, int s)
        {
            float phi = ring * MathF.PI / rings;
            float th = s * MathF.Tau / sides;
            return center + new Vector3(MathF.Sin(phi) * MathF.Sin(th) * radius.X, MathF.Cos(phi) * radius.Y, MathF.Sin(phi) * MathF.Cos(th) * radius.Z);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                if (r == 0) Triangle(a, d, c, color);
                else if (r == rings - 1) Triangle(a, d, b, color);
                else Quad(a, d, c, b, color);
            }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name)
        {
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Colors = _c.ToArray(),
            Triangles = _t.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }
}
