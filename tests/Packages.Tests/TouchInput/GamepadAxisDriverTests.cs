/*
 * Sets fake gamepad axes, steps the host once so that GamepadAxisDriver can run, and reads the
 * result back through NamedAxes.
 */
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.TouchInput;

public class GamepadAxisDriverTests
{
    [Theory]
    [InlineData(0f, 0f, 0.1f, 0f, 0f)]      // stick inside dead zone
    [InlineData(0f, 0f, 0.6f, 0f, 0.6f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]        // right trigger = throttle
    [InlineData(0.2f, 1f, -1f, -0.8f, -1f)] // left trigger brakes harder than right pulls
    public void Gamepad_driver_maps_triggers_and_stick(float rt, float lt, float lx, float vertical, float horizontal)
    {
        var host = new HeadlessHost();
        Gamepad.IsConnected = true;
        Gamepad.SetAxis(GamepadAxis.RightTrigger, rt);
        Gamepad.SetAxis(GamepadAxis.LeftTrigger, lt);
        Gamepad.SetAxis(GamepadAxis.LeftX, lx);
        new SceneObject("pad").AddComponent<GamepadAxisDriver>();
        host.Step(1 / 60f);
        // Vertical is right trigger minus left, so 0.2 - 1 = -0.8. A stick at 0.1 reads as 0,
        // while 0.6 comes through unscaled.
        Assert.Equal(vertical, NamedAxes.GetAxis("Vertical"), 4);
        Assert.Equal(horizontal, NamedAxes.GetAxis("Horizontal"), 4);
    }
}
