namespace CityDrive.Engine;

/// <summary>A line (or lines, split at '\n') of text inside its rectangle. Does not catch pointers unless asked.</summary>
public sealed class Text : UiGraphic
{
    public Text() => RaycastTarget = false;

    public string Value = "";

    /// <summary>
    /// Shows <paramref name="number"/> followed by <paramref name="suffix"/>; a readout set every frame makes a new
    /// string only when what it shows changes.
    /// </summary>
    public void SetNumber(long number, string suffix = "")
    {
        // 20 characters hold any long
        Span<char> text = suffix.Length <= 44 ? stackalloc char[64] : new char[20 + suffix.Length];
        number.TryFormat(text, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        suffix.AsSpan().CopyTo(text[n..]);
        n += suffix.Length;
        if (!Value.AsSpan().SequenceEqual(text[..n])) Value = new string(text[..n]);
    }

    /// <summary>Height of the letters in reference pixels.</summary>
    public float FontSize = 28f;

    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    public bool Bold;

    /// <summary>A soft dark copy under the letters, for text over the 3D scene.</summary>
    public bool Shadow;

    protected internal override void OnDraw(UiPainter painter, UiBox box) =>
        painter.Text(box, Value, FontSize, CurrentColor(Color), Alignment, Bold, Shadow);
}
