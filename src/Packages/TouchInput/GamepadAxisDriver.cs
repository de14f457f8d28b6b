using CityDrive.Engine;

namespace CityDrive.Packages.TouchInput;

/// <summary>
/// Feeds "Vertical" (right trigger minus left trigger, or the left stick pushed forward) and "Horizontal"
/// (left stick sideways) from the first gamepad as tracked inputs.
/// </summary>
public sealed class GamepadAxisDriver : AxisPairDriver
{
    /// <summary>Stick travel below this reads as 0, so a resting stick does not creep.</summary>
    public float DeadZone { get; set; } = 0.15f;

    protected override void Poll()
    {
        if (!Gamepad.IsConnected)
        {
            VerticalInput.Value = 0;
            HorizontalInput.Value = 0;
            return;
        }
        float pedal = Gamepad.GetAxis(GamepadAxis.RightTrigger) - Gamepad.GetAxis(GamepadAxis.LeftTrigger);
        float stickY = -Gamepad.GetAxis(GamepadAxis.LeftY);
        VerticalInput.Value = Math.Clamp(Shape(pedal) + Shape(stickY), -1f, 1f);
        HorizontalInput.Value = Shape(Gamepad.GetAxis(GamepadAxis.LeftX));
    }

    internal float Shape(float v) => MathF.Abs(v) < DeadZone || float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
}
