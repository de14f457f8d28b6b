using System.Numerics;

namespace CityDrive.Engine;

/// <summary>An axis-aligned rectangle in canvas reference pixels (origin bottom-left, y up).</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>The same box shrunk by <paramref name="d"/> on every side.</summary>
    public UiBox Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - 2 * d), MathF.Max(0, Height - 2 * d));
}
