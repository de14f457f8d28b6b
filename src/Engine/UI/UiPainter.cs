using System.Numerics;
using Raylib_cs;

namespace CityDrive.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Draws UI shapes given in canvas reference pixels (origin bottom-left, y up) into the window.
/// Angles are degrees counter-clockwise from +x. Only used while a window is open.
/// </summary>
public sealed class UiPainter
{
    private readonly float _scale;
    private readonly float _screenHeight;
    private int _clipDepth;
    private readonly string[] _oneLine = new string[1];

    internal UiPainter(float scale, float screenHeight)
    {
        _scale = scale;
        _screenHeight = screenHeight;
    }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale => _scale;

    private Vector2 S(Vector2 p) => new(p.X * _scale, _screenHeight - p.Y * _scale);

    private Rectangle R(UiBox b) => new(b.X * _scale, _screenHeight - b.YMax * _scale, b.Width * _scale, b.Height * _scale);

    private static Raylib_cs.Color C(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx * 0.6f), 12, 96);

    public void FillBox(UiBox b, Color c, float cornerRadius = 0f)
    {
        if (c.A <= 0 || b.Width <= 0 || b.Height <= 0) return;
        var r = R(b);
        float radius = MathF.Min(cornerRadius, MathF.Min(b.Width, b.Height) * 0.5f);
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, C(c));
        else Raylib.DrawRectangleRounded(r, radius * 2f / MathF.Min(b.Width, b.Height), Segments(radius * _scale) / 4, C(c));
    }

    public void OutlineBox(UiBox b, Color c, float thickness, float cornerRadius = 0f)
    {
        if (c.A <= 0 || thickness <= 0) return;
        var r = R(b);
        float radius = MathF.Min(cornerRadius, MathF.Min(b.Width, b.Height) * 0.5f);
        float t = MathF.Max(1f, thickness * _scale);
        if (radius <= 0.5f) Raylib.DrawRectangleLinesEx(r, t, C(c));
        else Raylib.DrawRectangleRoundedLinesEx(r, radius * 2f / MathF.Min(b.Width, b.Height), Segments(radius * _scale) / 4, t, C(c));
    }

    /// <summary>A box shaded from <paramref name="left"/> to <paramref name="right"/>.</summary>
    public void FillBoxGradientH(UiBox b, Color left, Color right) =>
        Raylib.DrawRectangleGradientH((int)MathF.Round(b.X * _scale), (int)MathF.Round(_screenHeight - b.YMax * _scale),
            (int)MathF.Round(b.Width * _scale), (int)MathF.Round(b.Height * _scale), C(left), C(right));

    /// <summary>A box shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillBoxGradientV(UiBox b, Color top, Color bottom) =>
        Raylib.DrawRectangleGradientV((int)MathF.Round(b.X * _scale), (int)MathF.Round(_screenHeight - b.YMax * _scale),
            (int)MathF.Round(b.Width * _scale), (int)MathF.Round(b.Height * _scale), C(top), C(bottom));

    public void FillCircle(Vector2 center, float radius, Color c)
    {
        if (c.A <= 0 || radius <= 0) return;
        Raylib.DrawCircleSector(S(center), radius * _scale, 0, 360, Segments(radius * _scale), C(c));
    }

    /// <summary>A ring (or a pie when <paramref name="inner"/> is 0) from one angle to another.</summary>
    public void Ring(Vector2 center, float inner, float outer, float startDeg, float endDeg, Color c)
    {
        if (c.A <= 0 || outer <= 0 || startDeg == endDeg) return;
        int seg = Math.Max(2, (int)(Segments(outer * _scale) * MathF.Abs(endDeg - startDeg) / 360f));
        // The window's y grows downward, which mirrors angles.
        Raylib.DrawRing(S(center), inner * _scale, outer * _scale, -startDeg, -endDeg, seg, C(c));
    }

    public void Line(Vector2 a, Vector2 b, float width, Color c)
    {
        if (c.A <= 0) return;
        Raylib.DrawLineEx(S(a), S(b), MathF.Max(1f, width * _scale), C(c));
    }

    /// <summary>A filled triangle in any winding.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A <= 0) return;
        Vector2 sa = S(a), sb = S(b), sc = S(c);
        float cross = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
        if (cross > 0) (sb, sc) = (sc, sb); // the library draws only one winding
        Raylib.DrawTriangle(sa, sb, sc, C(color));
    }

    /// <summary>A convex polygon as a fan around its first point.</summary>
    public void FillFan(IReadOnlyList<Vector2> points, Color c)
    {
        for (int i = 1; i + 1 < points.Count; i++) Triangle(points[0], points[i], points[i + 1], c);
    }

    /// <summary>Width of a line of text in reference pixels.</summary>
    public float MeasureText(string text, float fontSize, bool bold)
    {
        float px = fontSize * _scale;
        var font = UiFonts.Get(bold, px);
        return Raylib.MeasureTextEx(font, text, px, Spacing(px)).X / _scale;
    }

    private static float Spacing(float px) => px * 0.02f;

    /// <summary>Draws text aligned inside a box; lines split at '\n'. <paramref name="shadow"/> adds a soft dark offset copy.</summary>
    public void Text(UiBox box, string text, float fontSize, Color color, TextAnchor anchor, bool bold = false, bool shadow = false)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0 || fontSize <= 0) return;
        float px = fontSize * _scale;
        var font = UiFonts.Get(bold, px);
        float spacing = Spacing(px);
        // One line is the common case: keep it off the collector.
        if (text.IndexOf('\n') < 0) _oneLine[0] = text;
        var lines = text.IndexOf('\n') < 0 ? _oneLine : text.Split('\n');
        float lineHeight = px * 1.18f;
        float blockHeight = px + lineHeight * (lines.Length - 1);
        var r = R(box);
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - blockHeight) * 0.5f,
            _ => r.Y + r.Height - blockHeight,
        };
        for (int i = 0; i < lines.Length; i++)
        {
            float w = Raylib.MeasureTextEx(font, lines[i], px, spacing).X;
            float x = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - w) * 0.5f,
                _ => r.X + r.Width - w,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            if (shadow)
            {
                float o = MathF.Max(1f, px * 0.06f);
                Raylib.DrawTextEx(font, lines[i], pos + new Vector2(o, o), px, spacing, C(new Color(0, 0, 0, color.A * 0.55f)));
            }
            Raylib.DrawTextEx(font, lines[i], pos, px, spacing, C(color));
        }
    }

    /// <summary>
    /// A disc showing part of <paramref name="texture"/>: <paramref name="uvAt"/> gives the texture coordinate (0..1)
    /// for a point on the disc's rim, as an offset from the centre in units of the radius (x right, y up).
    /// </summary>
    public void TexturedDisc(Vector2 center, float radius, CanvasTexture texture, Func<Vector2, Vector2> uvAt, Color tint, int segments = 48)
    {
        var tex = texture.Texture();
        var c = S(center);
        float r = radius * _scale;
        var uv0 = uvAt(Vector2.Zero);
        var col = C(tint);
        // The texture after Begin: a new draw mode starts on the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var t0 = uvAt(d0);
            var t1 = uvAt(d1);
            // The window's y grows downward; the library keeps only this winding (as Triangle does).
            Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(c.X + d0.X * r, c.Y - d0.Y * r);
            Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex2f(c.X + d1.X * r, c.Y - d1.Y * r);
        }
        Rlgl.End();
        // Back to the plain texture: a later shape in the same draw mode would otherwise sample the map.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    }

    /// <summary>Restricts drawing to a box until <see cref="PopClip"/> (not nested).</summary>
    public void PushClip(UiBox b)
    {
        var r = R(b);
        if (_clipDepth++ == 0)
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void PopClip()
    {
        if (_clipDepth > 0 && --_clipDepth == 0) Raylib.EndScissorMode();
    }

    /// <summary>Turns what is drawn next about a canvas point (counter-clockwise degrees) until <see cref="PopRotation"/>.</summary>
    public void PushRotation(Vector2 pivot, float degrees)
    {
        var p = S(pivot);
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, 0);
        Rlgl.Rotatef(-degrees, 0, 0, 1);
        Rlgl.Translatef(-p.X, -p.Y, 0);
    }

    public void PopRotation() => Rlgl.PopMatrix();
}
