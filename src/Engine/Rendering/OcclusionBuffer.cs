using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A coarse depth picture of the big solid boxes (building bodies) as the camera sees them, made on the CPU each
/// frame, so that what stands wholly behind them can stay out of the lit pass. It errs only towards drawing: a box
/// marks a cell only when it covers all of it, with the farthest depth it has there, and boxes that reach the near
/// plane (the camera in or against them) mark nothing.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int DefaultWidth = 256;

    private float[] _depth = Array.Empty<float>();
    private float[] _rowA = Array.Empty<float>(), _rowB = Array.Empty<float>();
    private Matrix4x4 _view, _viewProj;
    private float _sx, _sy, _near;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Boxes drawn into the buffer since <see cref="Begin"/>.</summary>
    public int BoxesDrawn { get; private set; }

    /// <summary>Starts an empty picture for this view (GL eye space, perspective projection) at the window's aspect.</summary>
    public void Begin(in Matrix4x4 view, in Matrix4x4 proj, float near, int screenW, int screenH, int width = DefaultWidth)
    {
        Width = Math.Max(8, width);
        Height = Math.Max(8, (int)MathF.Round(Width * (float)Math.Max(1, screenH) / Math.Max(1, screenW)));
        int n = Width * Height;
        if (_depth.Length != n) _depth = new float[n];
        Array.Fill(_depth, float.PositiveInfinity);
        if (_rowA.Length != Width + 1) { _rowA = new float[Width + 1]; _rowB = new float[Width + 1]; }
        _view = view;
        _viewProj = view * proj;
        // Eye x and y at depth w from window cells: the inverse of the projection's scale.
        _sx = 1f / proj.M11;
        _sy = 1f / proj.M22;
        _near = MathF.Max(near, 1e-3f);
        BoxesDrawn = 0;
    }

    /// <summary>Draws the box <paramref name="local"/> placed by <paramref name="toWorld"/> (any rotation or scale).</summary>
    public void AddBox(in Bounds local, in Matrix4x4 toWorld)
    {
        Span<Vector3> world = stackalloc Vector3[8];
        Span<Vector2> screen = stackalloc Vector2[8];
        var c = local.Center;
        var e = local.Extents;
        if (e.X <= 0f || e.Y <= 0f || e.Z <= 0f) return;
        for (int i = 0; i < 8; i++)
        {
            var p = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            world[i] = Vector3.Transform(p, toWorld);
            var clip = Vector4.Transform(new Vector4(world[i], 1f), _viewProj);
            if (clip.W < _near) return;
            screen[i] = ToCells(clip);
        }

        // The faces the camera sees, as planes in eye space: along a ray into the box the surface is where the ray
        // crosses the last of them, so 1 / depth there is the smallest of these linear functions of the cell.
        Span<Vector3> planes = stackalloc Vector3[3];
        int front = 0;
        var centre = Vector3.Transform(c, toWorld);
        for (int axis = 0; axis < 3; axis++)
        {
            int bit = 1 << axis;
            for (int side = 0; side < 2; side++)
            {
                // Corners of this face: those whose bit for this axis is the side.
                int a = -1, b = -1, d = -1;
                for (int i = 0; i < 8 && d < 0; i++)
                {
                    if (((i & bit) != 0) != (side == 1)) continue;
                    if (a < 0) a = i; else if (b < 0) b = i; else d = i;
                }
                var n = Vector3.Cross(world[b] - world[a], world[d] - world[a]);
                if (Vector3.Dot(n, world[a] - centre) < 0f) n = -n;
                var ne = Vector3.TransformNormal(n, _view);
                float de = Vector3.Dot(ne, Vector3.Transform(world[a], _view));
                if (de >= 0f) continue; // the eye is not outside this face
                if (front == 3) return; // a flat or broken box: leave it out
                // n.e = de with e = (u w sx, v w sy, -w): 1/w = (n.x sx u + n.y sy v - n.z) / de, u and v from cells.
                float ku = ne.X * _sx / de, kv = ne.Y * _sy / de, k0 = -ne.Z / de;
                planes[front++] = new Vector3(ku * 2f / Width, kv * 2f / Height, k0 - ku - kv);
            }
        }
        if (front == 0) return; // the eye is inside

        Span<Vector2> hull = stackalloc Vector2[9];
        int hn = ConvexHull(screen, hull);
        if (hn < 3) return;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < hn; i++)
        {
            minX = MathF.Min(minX, hull[i].X); maxX = MathF.Max(maxX, hull[i].X);
            minY = MathF.Min(minY, hull[i].Y); maxY = MathF.Max(maxY, hull[i].Y);
        }
        int x0 = Math.Max(0, (int)MathF.Ceiling(minX)), x1 = Math.Min(Width, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY)), y1 = Math.Min(Height, (int)MathF.Floor(maxY));
        if (x1 <= x0 || y1 <= y0) return;
        BoxesDrawn++;

        // Depth at each cell corner inside the outline (infinity outside); a cell takes its farthest corner, which is
        // its farthest point too: depth along a screen line is a maximum of convex functions.
        var prev = _rowA;
        var cur = _rowB;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++) cur[x] = CornerDepth(x, y, hull[..hn], planes[..front]);
            if (y > y0)
            {
                int row = (y - 1) * Width;
                for (int x = x0; x < x1; x++)
                {
                    float d = MathF.Max(MathF.Max(prev[x], prev[x + 1]), MathF.Max(cur[x], cur[x + 1]));
                    if (d < _depth[row + x]) _depth[row + x] = d;
                }
            }
            (prev, cur) = (cur, prev);
        }
    }

    /// <summary>Whether the world box <paramref name="box"/> lies wholly behind what was drawn.</summary>
    public bool IsHidden(in Bounds box)
    {
        if (BoxesDrawn == 0) return false;
        var c = box.Center;
        var e = box.Extents;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, nearest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var p = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), _viewProj);
            if (clip.W < _near) return false;
            var s = ToCells(clip);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
            nearest = MathF.Min(nearest, clip.W);
        }
        // What lies off the picture is not seen anyway.
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Floor(maxY));
        if (x1 < x0 || y1 < y0) return false;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (_depth[row + x] >= nearest) return false;
        }
        return true;
    }

    private Vector2 ToCells(Vector4 clip)
    {
        float inv = 1f / clip.W;
        return new Vector2((clip.X * inv * 0.5f + 0.5f) * Width, (clip.Y * inv * 0.5f + 0.5f) * Height);
    }

    private float CornerDepth(int x, int y, ReadOnlySpan<Vector2> hull, ReadOnlySpan<Vector3> planes)
    {
        var p = new Vector2(x, y);
        for (int i = 0, j = hull.Length - 1; i < hull.Length; j = i++)
        {
            var a = hull[j];
            var b = hull[i];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0f) return float.PositiveInfinity;
        }
        float inv = float.MaxValue;
        foreach (var q in planes) inv = MathF.Min(inv, q.X * x + q.Y * y + q.Z);
        if (inv <= 0f) return float.PositiveInfinity;
        return MathF.Max(_near, 1f / inv);
    }

    /// <summary>The convex hull of the points, counter-clockwise (monotone chain); returns its corner count.</summary>
    internal static int ConvexHull(ReadOnlySpan<Vector2> points, Span<Vector2> hull)
    {
        Span<Vector2> p = stackalloc Vector2[points.Length];
        points.CopyTo(p);
        // Insertion sort: eight points.
        for (int i = 1; i < p.Length; i++)
        {
            var v = p[i];
            int j = i - 1;
            while (j >= 0 && (p[j].X > v.X || (p[j].X == v.X && p[j].Y > v.Y))) { p[j + 1] = p[j]; j--; }
            p[j + 1] = v;
        }
        Span<Vector2> h = stackalloc Vector2[2 * p.Length];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 0f) k--;
            h[k++] = p[i];
        }
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(h[k - 2], h[k - 1], p[i]) <= 0f) k--;
            h[k++] = p[i];
        }
        int n = Math.Max(0, k - 1);
        if (n > hull.Length) n = hull.Length;
        h[..n].CopyTo(hull);
        return n;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
