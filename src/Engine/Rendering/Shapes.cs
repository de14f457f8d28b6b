using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Low-poly, flat-shaded meshes for content, each centred on its origin. A colour given here goes into the vertex
/// colours (multiplied with the material colour); without one the mesh is white.
/// </summary>
public static class Shapes
{
    /// <summary>A box of the given size; <paramref name="bevel"/> (metres) chamfers its edges and corners.</summary>
    public static Mesh Box(Vector3 size, Color? color = null, float bevel = 0f)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        bevel = MathUtil.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        if (bevel <= 0f)
        {
            for (int axis = 0; axis < 3; axis++)
                for (int s = -1; s <= 1; s += 2)
                {
                    var n = Axis(axis) * s;
                    var u = Axis((axis + 1) % 3);
                    var w = Axis((axis + 2) % 3);
                    var c = n * Comp(h, axis);
                    var du = u * Comp(h, (axis + 1) % 3);
                    var dw = w * Comp(h, (axis + 2) % 3);
                    b.Quad(c - du - dw, c + du - dw, c + du + dw, c - du + dw, n, color);
                }
            return b.ToMesh("Box");
        }
        var inner = h - new Vector3(bevel);
        // Each corner has three points, one on each of its faces: pushed out along x, y or z.
        Vector3 P(int sx, int sy, int sz, int axis)
        {
            var p = new Vector3(sx * inner.X, sy * inner.Y, sz * inner.Z);
            return axis switch
            {
                0 => p with { X = sx * h.X },
                1 => p with { Y = sy * h.Y },
                _ => p with { Z = sz * h.Z },
            };
        }
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                int i = 0;
                for (int a = -1; a <= 1; a += 2)
                    for (int c = -1; c <= 1; c += 2)
                        quad[i++] = axis switch { 0 => P(s, a, c, 0), 1 => P(a, s, c, 1), _ => P(a, c, s, 2) };
                b.Face(quad, Axis(axis) * s, color);
            }
        // Edge strips between two faces.
        for (int a1 = 0; a1 < 3; a1++)
            for (int a2 = a1 + 1; a2 < 3; a2++)
            {
                int along = 3 - a1 - a2;
                for (int s1 = -1; s1 <= 1; s1 += 2)
                    for (int s2 = -1; s2 <= 1; s2 += 2)
                    {
                        int i = 0;
                        for (int e = -1; e <= 1; e += 2)
                        {
                            var sg = new int[3];
                            sg[a1] = s1; sg[a2] = s2; sg[along] = e;
                            quad[i++] = P(sg[0], sg[1], sg[2], a1);
                            quad[i++] = P(sg[0], sg[1], sg[2], a2);
                        }
                        b.Face(quad, Axis(a1) * s1 + Axis(a2) * s2, color);
                    }
            }
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    b.Triangle(P(sx, sy, sz, 0), P(sx, sy, sz, 1), P(sx, sy, sz, 2), new Vector3(sx, sy, sz), color);
        return b.ToMesh("Box");
    }

    public static Mesh Box(float x, float y, float z, Color? color = null, float bevel = 0f) => Box(new Vector3(x, y, z), color, bevel);

    /// <summary>
    /// A box whose top face is smaller (and may sit shifted along Z): car cabins with sloped glass, roofs, plinths.
    /// </summary>
    public static Mesh TaperedBox(Vector2 bottomSize, Vector2 topSize, float height, float topShiftZ = 0f, Color? color = null)
    {
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        Vector3 Bot(int sx, int sz) => new(sx * bottomSize.X * 0.5f, -hy, sz * bottomSize.Y * 0.5f);
        Vector3 Top(int sx, int sz) => new(sx * topSize.X * 0.5f, hy, sz * topSize.Y * 0.5f + topShiftZ);
        b.Quad(Bot(-1, -1), Bot(1, -1), Bot(1, 1), Bot(-1, 1), -Vector3.UnitY, color);
        b.Quad(Top(-1, -1), Top(1, -1), Top(1, 1), Top(-1, 1), Vector3.UnitY, color);
        b.Quad(Bot(-1, -1), Bot(1, -1), Top(1, -1), Top(-1, -1), -Vector3.UnitZ, color);
        b.Quad(Bot(-1, 1), Bot(1, 1), Top(1, 1), Top(-1, 1), Vector3.UnitZ, color);
        b.Quad(Bot(-1, -1), Bot(-1, 1), Top(-1, 1), Top(-1, -1), -Vector3.UnitX, color);
        b.Quad(Bot(1, -1), Bot(1, 1), Top(1, 1), Top(1, -1), Vector3.UnitX, color);
        return b.ToMesh("TaperedBox");
    }

    /// <summary>An upright cylinder (axis +Y).</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, Color? color = null)
    {
        var b = new MeshBuilder();
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        var top = new Vector3[segments];
        var bot = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            var d = Ring(i, segments);
            top[i] = d * radius + new Vector3(0, hy, 0);
            bot[i] = d * radius - new Vector3(0, hy, 0);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            b.Quad(bot[i], bot[j], top[j], top[i], Ring(i + 0.5f, segments), color);
        }
        b.Face(top, Vector3.UnitY, color);
        b.Face(bot, -Vector3.UnitY, color);
        return b.ToMesh("Cylinder");
    }

    /// <summary>An upright cone (axis +Y), base at the bottom.</summary>
    public static Mesh Cone(float radius, float height, int segments = 10, Color? color = null)
    {
        var b = new MeshBuilder();
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        var apex = new Vector3(0, hy, 0);
        var bot = new Vector3[segments];
        for (int i = 0; i < segments; i++) bot[i] = Ring(i, segments) * radius - new Vector3(0, hy, 0);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            var mid = Ring(i + 0.5f, segments);
            b.Triangle(bot[i], bot[j], apex, mid * height + Vector3.UnitY * radius, color);
        }
        b.Face(bot, -Vector3.UnitY, color);
        return b.ToMesh("Cone");
    }

    /// <summary>A low-poly sphere of flat facets.</summary>
    public static Mesh Sphere(float radius, int rings = 6, int segments = 10, Color? color = null)
    {
        var b = new MeshBuilder();
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        Vector3 Pt(int ring, int seg)
        {
            float phi = MathF.PI * ring / rings;
            var d = Ring(seg, segments);
            return new Vector3(d.X * MathF.Sin(phi), MathF.Cos(phi), d.Z * MathF.Sin(phi)) * radius;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = Pt(r, s); var c = Pt(r + 1, s); var d = Pt(r + 1, s + 1); var e = Pt(r, s + 1);
                var outward = (a + c + d + e) * 0.25f;
                if (r == 0) b.Triangle(a, c, d, outward, color);
                else if (r == rings - 1) b.Triangle(a, c, e, outward, color);
                else b.Quad(a, c, d, e, outward, color);
            }
        return b.ToMesh("Sphere");
    }

    /// <summary>A ground plane facing +Y, <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public static Mesh Plane(float width, float depth, Color? color = null)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f, z = depth * 0.5f;
        b.Quad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY, color);
        return b.ToMesh("Plane");
    }

    /// <summary>A single-sided rectangle in the XY plane facing -Z (towards a camera in front of it looking along +Z).</summary>
    public static Mesh Quad(float width, float height, Color? color = null)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f, y = height * 0.5f;
        b.Quad(new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0), -Vector3.UnitZ, color);
        return b.ToMesh("Quad");
    }

    /// <summary>A ramp: full height at the back (-Z), sloping down to the front edge (+Z) on the ground.</summary>
    public static Mesh Wedge(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Vector3 p0 = new(-h.X, -h.Y, -h.Z), p1 = new(h.X, -h.Y, -h.Z), p2 = new(h.X, -h.Y, h.Z), p3 = new(-h.X, -h.Y, h.Z);
        Vector3 t0 = new(-h.X, h.Y, -h.Z), t1 = new(h.X, h.Y, -h.Z);
        b.Quad(p0, p1, p2, p3, -Vector3.UnitY, color);
        b.Quad(p0, p1, t1, t0, -Vector3.UnitZ, color);
        b.Quad(t0, t1, p2, p3, new Vector3(0, size.Z, size.Y), color);
        b.Triangle(p0, p3, t0, -Vector3.UnitX, color);
        b.Triangle(p1, p2, t1, Vector3.UnitX, color);
        return b.ToMesh("Wedge");
    }

    /// <summary>
    /// A wheel turning about X: a dark tyre with a recessed light rim whose darker spoke gaps show the rotation.
    /// </summary>
    public static Mesh Wheel(float radius, float width, Color? tyreColor = null, Color? rimColor = null, int segments = 15)
    {
        var tyre = tyreColor ?? new Color(0.09f, 0.09f, 0.10f);
        var rim = rimColor ?? new Color(0.80f, 0.82f, 0.85f);
        var gap = new Color(rim.R * 0.35f, rim.G * 0.35f, rim.B * 0.38f);
        var b = new MeshBuilder();
        segments = Math.Max(5, segments);
        float hx = width * 0.5f, rimR = radius * 0.62f, recess = MathF.Min(width * 0.18f, 0.05f);
        Vector3 P(float i, float r, float x) { var d = Ring(i, segments); return new Vector3(x, d.Z * r, d.X * r); }
        for (int i = 0; i < segments; i++)
        {
            int j = i + 1;
            var mid = P(i + 0.5f, 1f, 0f);
            b.Quad(P(i, radius, -hx), P(j, radius, -hx), P(j, radius, hx), P(i, radius, hx), mid, tyre);
            for (int side = -1; side <= 1; side += 2)
            {
                var outward = new Vector3(side, 0, 0);
                float xo = side * hx, xi = side * (hx - recess);
                b.Quad(P(i, radius, xo), P(j, radius, xo), P(j, rimR, xo), P(i, rimR, xo), outward, tyre);
                b.Quad(P(i, rimR, xo), P(j, rimR, xo), P(j, rimR, xi), P(i, rimR, xi), -mid, rim.Scaled(0.7f));
                b.Triangle(new Vector3(xi, 0, 0), P(i, rimR, xi), P(j, rimR, xi), outward, i % 3 == 1 ? gap : rim);
            }
        }
        var mesh = b.ToMesh("Wheel");
        // Far off a six-sided wheel looks the same and costs far fewer vertices.
        if (segments > LodSegments)
        {
            mesh.Lod = Wheel(radius, width, tyreColor, rimColor, LodSegments);
            mesh.Lod.Lod = PlainWheel(radius, width, tyre, rim, PlainSegments);
            mesh.Lod.LodPixels = PlainPixels;
        }
        return mesh;
    }

    private const int LodSegments = 6, PlainSegments = 6;

    /// <summary>Below this screen radius the rim's lip and spoke gaps are under a pixel: the wheel drops them.</summary>
    public const float PlainPixels = 5f;

    // A tyre band with a flat rim on each side, no recess or spoke gaps: a wheel a few pixels across.
    private static Mesh PlainWheel(float radius, float width, Color tyre, Color rim, int segments)
    {
        var b = new MeshBuilder();
        float hx = width * 0.5f, rimR = radius * 0.62f;
        Vector3 P(float i, float r, float x) { var d = Ring(i, segments); return new Vector3(x, d.Z * r, d.X * r); }
        for (int i = 0; i < segments; i++)
        {
            int j = i + 1;
            b.Quad(P(i, radius, -hx), P(j, radius, -hx), P(j, radius, hx), P(i, radius, hx), P(i + 0.5f, 1f, 0f), tyre);
            for (int side = -1; side <= 1; side += 2)
            {
                var outward = new Vector3(side, 0, 0);
                float xo = side * hx;
                b.Quad(P(i, radius, xo), P(j, radius, xo), P(j, rimR, xo), P(i, rimR, xo), outward, tyre);
                b.Triangle(new Vector3(xo, 0, 0), P(i, rimR, xo), P(j, rimR, xo), outward, rim);
            }
        }
        return b.ToMesh("Wheel");
    }

    /// <summary>A new object drawing <paramref name="mesh"/> with a material of the given colour.</summary>
    public static SceneObject CreateObject(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        obj.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return obj;
    }

    /// <summary>A lit box object of one colour.</summary>
    public static SceneObject CreateBox(string name, Vector3 position, Vector3 size, Color color, Transform? parent = null, float bevel = 0f) =>
        CreateObject(name, Box(size, null, bevel), new Material(name, color), position, parent);

    private static Vector3 Ring(float i, int segments)
    {
        float a = MathF.Tau * i / segments;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Comp(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
