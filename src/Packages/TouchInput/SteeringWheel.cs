using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Packages.TouchInput;

/// <summary>
/// An on-screen steering wheel: dragging round its centre turns it (and the axis it feeds), letting go
/// springs it back to straight ahead.
/// </summary>
public sealed class SteeringWheel : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Turn at which the axis reads full lock, degrees either way.</summary>
    public float MaxAngle { get; set; } = 180f;

    /// <summary>How fast the released wheel returns, degrees per second.</summary>
    public float ReturnSpeed { get; set; } = 540f;

    public AxisInput Axis { get; } = new(NamedAxes.Horizontal);

    /// <summary>Current turn in degrees; positive is clockwise (steering right).</summary>
    public float Angle { get; private set; }

    public bool IsHeld { get; private set; }

    private float _lastPointerAngle;

    protected override void OnEnable() => Axis.Track();

    protected override void OnDisable()
    {
        Axis.Untrack();
        IsHeld = false;
        Angle = 0f;
        Axis.Value = 0f;
        Show();
    }

    public void OnPointerDown(PointerEventData e)
    {
        IsHeld = true;
        _lastPointerAngle = PointerAngle(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsHeld) return;
        float a = PointerAngle(e.Position);
        Turn(MathUtil.DeltaAngle(_lastPointerAngle, a));
        _lastPointerAngle = a;
    }

    public void OnPointerUp(PointerEventData e) => IsHeld = false;

    /// <summary>Turns the wheel by a drag of <paramref name="degrees"/> clockwise.</summary>
    public void Turn(float degrees)
    {
        Angle = MathUtil.Clamp(Angle + degrees, -MaxAngle, MaxAngle);
        Axis.Value = Angle / MaxAngle;
        Show();
    }

    protected override void Update()
    {
        if (IsHeld || Angle == 0f) return;
        Angle = MathUtil.MoveTowards(Angle, 0f, ReturnSpeed * Time.DeltaTime);
        Axis.Value = Angle / MaxAngle;
        Show();
    }

    /// <summary>Clockwise angle of a canvas point around the wheel's centre (y up), degrees.</summary>
    private float PointerAngle(Vector2 canvasPoint)
    {
        var rect = GetComponent<UiRect>();
        var centre = rect?.CanvasBox.Center ?? Vector2.Zero;
        var d = canvasPoint - centre;
        return -MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
    }

    // The UI draws an object's z rotation; counter-clockwise is positive there.
    private void Show() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Angle * MathUtil.Deg2Rad);
}
