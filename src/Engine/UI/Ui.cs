using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Short-hands for content code that builds UI trees.</summary>
public static class Ui
{
    /// <summary>The soft dark backing that text over the 3D scene sits on.</summary>
    public static readonly Color Backing = new(0.06f, 0.08f, 0.12f, 0.62f);

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return o;
    }

    /// <summary>A UI object with its pivot at <paramref name="anchor"/> of the parent, offset by <paramref name="position"/>.</summary>
    public static SceneObject Element(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform) { Layer = Layers.UI };
        o.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
            r.AnchoredPosition = position;
            r.Size = size;
        });
        return o;
    }

    /// <summary>A UI object filling its parent, inset on every side.</summary>
    public static SceneObject Fill(string name, SceneObject parent, float inset = 0f)
    {
        var o = new SceneObject(name, parent.Transform) { Layer = Layers.UI };
        o.AddComponent<UiRect>(r => r.Stretch(inset));
        return o;
    }

    /// <summary>A rounded panel (default: the dark backing).</summary>
    public static Image Panel(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float radius = 16f) =>
        Element(name, parent, anchor, position, size).AddComponent<Image>(i =>
        {
            i.Color = color ?? Backing;
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = radius;
        });

    /// <summary>Text filling its parent.</summary>
    public static Text Label(string name, SceneObject parent, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter,
        Color? color = null, bool bold = false, float inset = 0f) =>
        Fill(name, parent, inset).AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Color = color ?? Color.White;
            t.Bold = bold;
        });
}
