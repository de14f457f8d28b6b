using System.Numerics;
using Raylib_cs;

namespace CityDrive.Engine;

/// <summary>
/// A picture drawn once into a texture the first time it is needed on screen (a map's roads), then only sampled.
/// Coordinates are texture pixels; the picture is drawn by <see cref="Paint"/> with the given painter.
/// </summary>
public sealed class CanvasTexture : IDisposable
{
    public int Width { get; }
    public int Height { get; }
    public Color Background { get; }
    private readonly Action<Painter> _paint;
    private RenderTexture2D _target;
    private bool _ready;

    public CanvasTexture(int width, int height, Color background, Action<Painter> paint)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Background = background;
        _paint = paint;
    }

    public bool IsReady => _ready;

    /// <summary>Draws the picture if that has not happened yet; only inside a frame of the window host.</summary>
    internal Texture2D Texture()
    {
        if (!_ready)
        {
            // Drawing into the texture ends the window's own batch for a moment; it resumes where it was.
            Rlgl.DrawRenderBatchActive();
            _target = Raylib.LoadRenderTexture(Width, Height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(Painter.C(Background));
            _paint(new Painter());
            Raylib.EndTextureMode();
            _ready = true;
        }
        return _target.Texture;
    }

    public void Dispose()
    {
        if (_ready && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(_target);
        _ready = false;
    }

    /// <summary>Shapes in texture pixels.</summary>
    public sealed class Painter
    {
        internal Painter() { }

        internal static Raylib_cs.Color C(Color c) => new(
            (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

        public void Line(Vector2 a, Vector2 b, float width, Color c) => Raylib.DrawLineEx(a, b, MathF.Max(1f, width), C(c));

        public void Circle(Vector2 center, float radius, Color c) => Raylib.DrawCircleV(center, radius, C(c));

        public void Rect(Vector2 min, Vector2 size, Color c) => Raylib.DrawRectangleV(min, size, C(c));
    }
}
