using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Something a canvas draws: it sits on an object with a <see cref="UiRect"/> and can catch pointers.
/// Objects draw in hierarchy order (parents under children), so later siblings lie on top.
/// </summary>
public abstract class UiGraphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Catches pointers (and blocks what lies under it). Invisible graphics still catch them.</summary>
    public bool RaycastTarget = true;

    /// <summary>Brighten while a pointer is held on this object or a child of it.</summary>
    public bool HighlightOnPress;

    /// <summary>The colour while held; without it the colour is lifted towards white.</summary>
    public Color? PressedColor;

    public UiRect? Rect => GetComponent<UiRect>();

    /// <summary>A pointer is held on this object or one of its children.</summary>
    public bool IsPressed => UiSystem.IsPressed(SceneObject);

    /// <summary>A control on this object that is switched off (drawn dimmed, takes no input).</summary>
    protected bool IsDimmed => GetComponent<IInteractable>() is { Interactable: false };

    /// <summary>The colour to draw with now: pressed and dimmed states applied.</summary>
    protected Color CurrentColor(Color baseColor)
    {
        if (IsDimmed) return baseColor with { A = baseColor.A * 0.45f };
        if (HighlightOnPress && IsPressed) return PressedColor ?? Brighten(baseColor);
        return baseColor;
    }

    public static Color Brighten(Color c) =>
        new(c.R + (1 - c.R) * 0.35f, c.G + (1 - c.G) * 0.35f, c.B + (1 - c.B) * 0.35f, MathF.Min(1f, c.A + 0.28f));

    /// <summary>Whether a canvas point lies on this graphic (its box by default).</summary>
    protected internal virtual bool Contains(UiBox box, Vector2 canvasPoint) => box.Contains(canvasPoint);

    /// <summary>Draws into <paramref name="box"/> (canvas reference pixels).</summary>
    protected internal abstract void OnDraw(UiPainter painter, UiBox box);
}

/// <summary>A control that can be switched off.</summary>
public interface IInteractable
{
    bool Interactable { get; }
}
