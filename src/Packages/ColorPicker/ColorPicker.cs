using System.Numerics;
using CityDrive.Engine;
using Color = CityDrive.Engine.Color;

namespace CityDrive.Packages.ColorPicker;

/// <summary>
/// A colour control: a hue ring with the picked colour in its middle, and under it a saturation and a
/// brightness bar. Pressing or dragging on the ring or a bar picks a colour and raises
/// <see cref="OnColorChanged"/> (RGBA floats); <see cref="SetColor"/> shows a colour without raising it.
/// Lay it out taller than wide (about 1 : 1.4) so the bars fit under the ring.
/// </summary>
public sealed class ColorPicker : UiGraphic, IPointerDownHandler, IDragHandler, IInteractable
{
    private enum Part { None, Ring, Saturation, Brightness }

    private const int RingSegments = 72;
    private const float InnerRatio = 0.70f;

    private readonly Dictionary<int, Part> _dragging = new();
    private Color _color = Color.White;
    private float _hue, _saturation, _brightness = 1f;

    public readonly GameEvent<Color> OnColorChanged = new();

    public bool Interactable { get; set; } = true;

    public ColorPicker() => Color = new Color(0.10f, 0.12f, 0.16f, 0.85f);

    /// <summary>The colour shown now.</summary>
    public Color SelectedColor => _color;

    /// <summary>0..1, clockwise from the top of the ring (red).</summary>
    public float Hue => _hue;

    public float Saturation => _saturation;

    public float Brightness => _brightness;

    /// <summary>Shows <paramref name="color"/> without raising <see cref="OnColorChanged"/>.</summary>
    public void SetColor(Color color)
    {
        _color = color;
        color.ToHsv(out float h, out float s, out float v);
        // Greys carry no hue and black no saturation: keep the old ones so the markers do not jump.
        if (v > 0f && s > 0f) _hue = h;
        if (v > 0f) _saturation = s;
        _brightness = v;
    }

    // ---------------- layout ----------------

    private readonly record struct Layout(Vector2 Center, float Outer, float Inner, UiBox SaturationBar, UiBox BrightnessBar);

    private static Layout Arrange(UiBox box)
    {
        float pad = MathF.Min(box.Width, box.Height) * 0.06f;
        float barH = MathF.Max(12f, box.Width * 0.09f);
        float gap = barH * 0.7f;
        float ringSpace = MathF.Min(box.Width - 2 * pad, box.Height - 2 * pad - 2 * barH - 2 * gap);
        float outer = MathF.Max(4f, ringSpace * 0.5f);
        var center = new Vector2(box.Center.X, box.YMax - pad - outer);
        float barW = box.Width - 2 * pad;
        var brightness = new UiBox(box.X + pad, box.Y + pad, barW, barH);
        var saturation = brightness with { Y = brightness.YMax + gap };
        return new Layout(center, outer, outer * InnerRatio, saturation, brightness);
    }

    // ---------------- picking ----------------

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable || Rect is not { } rect) return;
        var l = Arrange(rect.CanvasBox);
        float d = Vector2.Distance(e.Position, l.Center);
        Part part = Part.None;
        if (d >= l.Inner * 0.8f && d <= l.Outer * 1.15f) part = Part.Ring;
        else if (Grown(l.SaturationBar).Contains(e.Position)) part = Part.Saturation;
        else if (Grown(l.BrightnessBar).Contains(e.Position)) part = Part.Brightness;
        _dragging[e.PointerId] = part;
        Pick(part, e.Position, l);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Interactable || Rect is not { } rect || !_dragging.TryGetValue(e.PointerId, out var part)) return;
        Pick(part, e.Position, Arrange(rect.CanvasBox));
    }

    private static UiBox Grown(UiBox b) => new(b.X, b.Y - b.Height * 0.4f, b.Width, b.Height * 1.8f);

    private void Pick(Part part, Vector2 p, Layout l)
    {
        switch (part)
        {
            case Part.Ring:
                var d = p - l.Center;
                if (d.LengthSquared() < 1e-6f) return;
                float ccw = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
                _hue = MathUtil.Repeat((90f - ccw) / 360f, 1f);
                if (_hue >= 1f) _hue = 0f;
                break;
            case Part.Saturation:
                _saturation = Math.Clamp((p.X - l.SaturationBar.X) / l.SaturationBar.Width, 0f, 1f);
                break;
            case Part.Brightness:
                _brightness = Math.Clamp((p.X - l.BrightnessBar.X) / l.BrightnessBar.Width, 0f, 1f);
                break;
            default:
                return;
        }
        var picked = Color.FromHsv(_hue, _saturation, _brightness, _color.A);
        if (picked == _color) return;
        _color = picked;
        OnColorChanged.Invoke(picked);
    }

    protected override void OnDisable() => _dragging.Clear();

    // ---------------- drawing ----------------

    protected override void OnDraw(UiPainter p, UiBox box)
    {
        p.FillBox(box, CurrentColor(Color), 18f);
        var l = Arrange(box);
        float dim = IsDimmed ? 0.45f : 1f;

        // Hue ring, clockwise from red at the top.
        float step = 360f / RingSegments;
        for (int i = 0; i < RingSegments; i++)
        {
            float a0 = 90f - i * step;
            var c = Color.FromHsv((i + 0.5f) / RingSegments, 1f, 1f, dim);
            p.Ring(l.Center, l.Inner, l.Outer, a0 + 0.3f, a0 - step - 0.3f, c);
        }
        float angle = (90f - _hue * 360f) * MathF.PI / 180f;
        var marker = l.Center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (l.Inner + l.Outer) * 0.5f;
        float mr = (l.Outer - l.Inner) * 0.42f;
        p.FillCircle(marker, mr + 2f, new Color(0.1f, 0.1f, 0.12f, 0.9f));
        p.FillCircle(marker, mr, Color.FromHsv(_hue, 1f, 1f));
        p.Ring(marker, mr, mr + 2f, 0, 360, Color.White);

        // The picked colour in the middle.
        p.FillCircle(l.Center, l.Inner * 0.78f, new Color(1, 1, 1, 0.9f));
        p.FillCircle(l.Center, l.Inner * 0.74f, _color with { A = 1f });

        Bar(p, l.SaturationBar, Color.FromHsv(_hue, 0f, _brightness), Color.FromHsv(_hue, 1f, _brightness), _saturation);
        Bar(p, l.BrightnessBar, Color.Black, Color.FromHsv(_hue, _saturation, 1f), _brightness);
    }

    private static void Bar(UiPainter p, UiBox bar, Color from, Color to, float t)
    {
        float r = bar.Height * 0.5f;
        // Rounded ends in the end colours, a gradient between them.
        p.FillCircle(new Vector2(bar.X + r, bar.Center.Y), r, from);
        p.FillCircle(new Vector2(bar.XMax - r, bar.Center.Y), r, to);
        p.FillBoxGradientH(new UiBox(bar.X + r, bar.Y, bar.Width - 2 * r, bar.Height), from, to);
        var knob = new Vector2(bar.X + bar.Width * t, bar.Center.Y);
        knob.X = Math.Clamp(knob.X, bar.X + r * 0.6f, bar.XMax - r * 0.6f);
        p.FillCircle(knob, r * 1.05f, new Color(0.1f, 0.1f, 0.12f, 0.9f));
        p.FillCircle(knob, r * 0.85f, Color.White);
        p.FillCircle(knob, r * 0.55f, Color.Lerp(from, to, t));
    }
}
