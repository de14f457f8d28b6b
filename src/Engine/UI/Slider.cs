/*
 * Keeps one number within a range and converts between it and a horizontal handle position.
 * Pointer presses and drags go through SetFromPointer to NormalizedValue and then Value, which
 * raises the event; OnDraw reads NormalizedValue back to place the handle. Every write ends in
 * SetValueWithoutNotify, so range and rounding rules live there alone.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A horizontal slider drawn as a rounded track, a filled part and a round handle. Pressing or dragging
/// sets the value from the pointer's position; every change raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : UiGraphic, IPointerDownHandler, IDragHandler, IInteractable
{
    private float _minValue, _maxValue = 1f, _value;
    private bool _wholeNumbers;

    public readonly GameEvent<float> OnValueChanged = new();

    public Color FillColor = new(0.30f, 0.62f, 1f, 1f);

    public Color HandleColor = Color.White;

    public bool Interactable { get; set; } = true;

    public Slider() => Color = new Color(0.12f, 0.14f, 0.18f, 0.85f);

    /// <summary>
    /// Changing a limit refits the stored value silently, without raising OnValueChanged.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; SetValueWithoutNotify(_value); } }

    public float MaxValue { get => _maxValue; set { _maxValue = value; SetValueWithoutNotify(_value); } }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; SetValueWithoutNotify(_value); } }

    public float Value
    {
        get => _value;
        set
        {
            // Compares after clamping and rounding, so dragging past an end raises nothing more.
            float before = _value;
            SetValueWithoutNotify(value);
            if (_value != before) OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero.
        get => _maxValue == _minValue ? 0f : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v)
    {
        // Ordered first because Math.Clamp throws when min exceeds max, as can happen while limits
        // are set one by one.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        // NaN would pass through Clamp and, never equalling itself, raise the event on each set.
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        _value = v;
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e);

    public void OnDrag(PointerEventData e) => SetFromPointer(e);

    private void SetFromPointer(PointerEventData e)
    {
        if (!Interactable || Rect is not { } rect) return;
        var local = rect.CanvasToLocal(e.Position);
        float width = rect.LocalSize.X, r = HandleRadius(rect.LocalSize);
        // The handle's centre travels between r and width - r: for 200 by 40, r is 20 and usable
        // 160, so local x 60 gives 0.25.
        float usable = width - 2 * r;
        NormalizedValue = usable <= 0 ? 0f : (local.X - r) / usable;
    }

    private static float HandleRadius(Vector2 size) => MathF.Min(size.Y * 0.5f, size.X * 0.25f);

    protected internal override void OnDraw(UiPainter p, UiBox box)
    {
        // Must match HandleRadius, or the handle drifts from the pointer.
        float r = MathF.Min(box.Height * 0.5f, box.Width * 0.25f);
        float trackH = MathF.Max(4f, box.Height * 0.32f);
        var track = new UiBox(box.X + r * 0.5f, box.Center.Y - trackH * 0.5f, box.Width - r, trackH);
        p.FillBox(track, CurrentColor(Color), trackH * 0.5f);
        float hx = box.X + r + (box.Width - 2 * r) * NormalizedValue;
        // At least trackH wide, so the rounded end keeps its shape near zero.
        var fill = track with { Width = MathF.Max(trackH, hx - track.X) };
        p.FillBox(fill, CurrentColor(FillColor), trackH * 0.5f);
        var handle = new Vector2(hx, box.Center.Y);
        p.FillCircle(handle + new Vector2(0, -r * 0.08f), r * 0.92f, new Color(0, 0, 0, 0.25f));
        p.FillCircle(handle, r * 0.86f, UiSystem.IsPressed(SceneObject) ? Brighten(FillColor) : CurrentColor(HandleColor));
    }
}
