using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Where a UI object sits inside its parent, in canvas reference pixels (y up). The anchors are fractions of
/// the parent's rectangle; when both anchors are equal <see cref="Size"/> is the size, when they differ the
/// object stretches with the parent and <see cref="Size"/> is added to the stretched span. The pivot (a
/// fraction of the object's own size) sits at the anchor point plus <see cref="AnchoredPosition"/>.
/// The object's transform scale (x, y) scales it and its children about the pivot; its z rotation turns
/// what it draws about the pivot (pointer hits ignore the rotation).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);

    /// <summary>Anchors both at one point of the parent (0..1 each), pivot there too.</summary>
    public UiRect Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(x, y);
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The canvas this object draws on, or null when it is under none.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Own size in own units (before scaling).</summary>
    public Vector2 LocalSize => Layout().Size;

    /// <summary>Where the object lies on its canvas, in reference pixels.</summary>
    public UiBox CanvasBox
    {
        get
        {
            var f = Layout();
            return new UiBox(f.Origin.X, f.Origin.Y, f.Size.X * f.Scale.X, f.Size.Y * f.Scale.Y);
        }
    }

    /// <summary>The pivot's position on the canvas, in reference pixels.</summary>
    public Vector2 CanvasPivot
    {
        get
        {
            var f = Layout();
            return f.Origin + f.Scale * Pivot * f.Size;
        }
    }

    /// <summary>The pivot relative to the parent's pivot, in the parent's units (what markers read back).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var parent = ParentFrame();
            var (refPoint, _) = AnchorReference(parent.Size);
            return refPoint + AnchoredPosition - parent.Pivot * parent.Size;
        }
        set
        {
            var parent = ParentFrame();
            var (refPoint, _) = AnchorReference(parent.Size);
            AnchoredPosition = value + parent.Pivot * parent.Size - refPoint;
        }
    }

    /// <summary>Moves the pivot onto a screen point (pixels, y up), e.g. a projected world position.</summary>
    public void SetScreenPosition(Vector2 screenPixels)
    {
        var parent = ParentFrame();
        var canvasPoint = screenPixels / Canvas.ScaleFactor;
        var inParent = (canvasPoint - parent.Origin) / SafeScale(parent.Scale);
        var (refPoint, _) = AnchorReference(parent.Size);
        AnchoredPosition = inParent - refPoint;
    }

    /// <summary>A canvas point in this object's own units, 0..size across the object.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var f = Layout();
        return (canvasPoint - f.Origin) / SafeScale(f.Scale);
    }

    /// <summary>Maps own units (origin at the bottom-left corner) to canvas reference pixels.</summary>
    internal readonly record struct Frame(Vector2 Origin, Vector2 Scale, Vector2 Size, Vector2 Pivot);

    internal Frame Layout()
    {
        var parent = ParentFrame();
        var (refPoint, span) = AnchorReference(parent.Size);
        var size = span + Size;
        size = new Vector2(MathF.Max(0, size.X), MathF.Max(0, size.Y));
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var pivotInParent = refPoint + AnchoredPosition;
        var originInParent = pivotInParent - Pivot * size * scale;
        return new Frame(parent.Origin + parent.Scale * originInParent, parent.Scale * scale, size, Pivot);
    }

    private (Vector2 RefPoint, Vector2 Span) AnchorReference(Vector2 parentSize)
    {
        var a0 = parentSize * AnchorMin;
        var a1 = parentSize * AnchorMax;
        return (a0 + (a1 - a0) * Pivot, a1 - a0);
    }

    private Frame ParentFrame()
    {
        // Plain objects between UI objects (groups that are only shown and hidden) do not take part in layout.
        for (var p = Transform.Parent; p != null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.RootFrame();
            if (p.SceneObject.GetComponent<UiRect>() is { } rect) return rect.Layout();
        }
        return Canvas.ScreenFrame();
    }

    private static Vector2 SafeScale(Vector2 s) => new(MathF.Abs(s.X) < 1e-6f ? 1e-6f : s.X, MathF.Abs(s.Y) < 1e-6f ? 1e-6f : s.Y);
}
