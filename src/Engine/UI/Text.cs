namespace CityDrive.Engine;

/// <summary>A line (or lines, split at '\n') of text inside its rectangle. Does not catch pointers unless asked.</summary>
public sealed class Text : UiGraphic
{
    public Text() => RaycastTarget = false;

    public string Value = "";

    /// <summary>Height of the letters in reference pixels.</summary>
    public float FontSize = 28f;

    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    public bool Bold;

    /// <summary>A soft dark copy under the letters, for text over the 3D scene.</summary>
    public bool Shadow;

    protected internal override void OnDraw(UiPainter painter, UiBox box) =>
        painter.Text(box, Value, FontSize, CurrentColor(Color), Alignment, Bold, Shadow);
}
