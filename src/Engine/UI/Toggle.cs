using System.Numerics;

namespace CityDrive.Engine;

/// <summary>An on/off switch drawn as a pill with a sliding knob; a click flips it and raises <see cref="OnValueChanged"/>.</summary>
public sealed class Toggle : UiGraphic, IPointerClickHandler, IInteractable
{
    private bool _isOn;

    public readonly GameEvent<bool> OnValueChanged = new();

    public Color OnColor = new(0.30f, 0.62f, 1f, 1f);

    public Color KnobColor = Color.White;

    public bool Interactable { get; set; } = true;

    public Toggle() => Color = new Color(0.22f, 0.24f, 0.30f, 0.9f);

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => _isOn = on;

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) IsOn = !IsOn;
    }

    protected internal override void OnDraw(UiPainter p, UiBox box)
    {
        // A pill twice as wide as tall, at the left of the box so a label can follow.
        float h = MathF.Min(box.Height, box.Width * 0.5f);
        var pill = new UiBox(box.X, box.Center.Y - h * 0.5f, h * 2f, h);
        p.FillBox(pill, CurrentColor(_isOn ? OnColor : Color), h * 0.5f);
        float r = h * 0.5f;
        var knob = new Vector2(_isOn ? pill.XMax - r : pill.X + r, pill.Center.Y);
        p.FillCircle(knob, r * 0.8f, CurrentColor(KnobColor));
    }
}
