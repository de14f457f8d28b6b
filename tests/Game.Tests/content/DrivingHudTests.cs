/*
 * Tests the on-screen driving controls through simulated mouse and touch input. Build creates the
 * HUD for one control option, and the tests then place pointers in screen pixels, step the host
 * and read the outcome from NamedAxes. Input is seen only when the host steps, so each change of
 * pointer is followed by at least one step before an assert.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.Content;

public class DrivingHudTests
{
    /// <summary>
    /// CanvasBox is in canvas units while the pointer is in screen pixels, hence the scale. The box
    /// needs a layout pass first, so call this after Build.
    /// </summary>
    private static Vector2 ScreenCentre(SceneObject o) => o.GetComponent<UiRect>()!.CanvasBox.Center * Canvas.ScaleFactor;

    private static (HeadlessHost Host, DrivingHud.Parts Hud) Build(ControlOption option)
    {
        var host = new HeadlessHost();
        // The option is static and must be set before the HUD is built and stepped, as it decides
        // which controls show.
        CarSettings.controlOption = option;
        var hud = DrivingHud.Build();
        host.Step(1 / 60f);
        host.Step(1 / 60f);
        return (host, hud);
    }

    [Theory]
    [InlineData(ControlOption.Arrows, true, false, false)]
    [InlineData(ControlOption.Wheel, false, true, false)]
    [InlineData(ControlOption.Tilt, false, false, true)]
    public void Only_the_chosen_controls_show(ControlOption option, bool arrows, bool wheel, bool tiltPedals)
    {
        var (_, hud) = Build(option);
        Assert.Equal(arrows, hud.Arrows.ActiveInHierarchy);
        Assert.Equal(wheel, hud.Wheel.ActiveInHierarchy);
        Assert.Equal(tiltPedals, hud.TiltPedals.ActiveInHierarchy);
        // Tilt steering is a static flag, so it is also checked to be off for the other two
        // options.
        Assert.Equal(option == ControlOption.Tilt, TiltSteering.isTiltActive);
        Assert.NotNull(SceneObject.FindWithTag("SpeedText"));
        Assert.NotNull(SceneObject.FindWithTag("FuelText"));
        Assert.NotNull(SceneObject.FindWithTag("FuelButton"));
        Assert.NotNull(SceneObject.FindWithTag("RevImage"));
    }

    [Fact]
    public void Throttle_held_by_the_mouse_stays_on_when_sliding_off()
    {
        var (host, hud) = Build(ControlOption.Arrows);
        var throttle = hud.Arrows.Transform.Find("Throttle")!.SceneObject;
        Input.SetMousePosition(ScreenCentre(throttle));
        Input.SetMouseButton(0, true);
        host.Step(1 / 60f);
        Assert.Equal(1f, NamedAxes.GetAxis("Vertical"));
        // The pointer leaves the button with the mouse still down; the axis must hold until the
        // release, so a thumb that slides does not cut the throttle.
        Input.SetMousePosition(new Vector2(10, 400));
        host.Step(1 / 60f);
        Assert.Equal(1f, NamedAxes.GetAxis("Vertical"));
        Input.SetMouseButton(0, false);
        host.Step(1 / 60f);
        Assert.Equal(0f, NamedAxes.GetAxis("Vertical"));
    }

    [Fact]
    public void Steering_wheel_turns_with_a_drag_and_springs_back()
    {
        var (host, hud) = Build(ControlOption.Wheel);
        var wheel = hud.Wheel.Transform.Find("Steering Wheel")!.SceneObject;
        var c = ScreenCentre(wheel);
        // 100 canvas units out from the centre, scaled to pixels like the centre itself.
        float r = 100f * Canvas.ScaleFactor;
        Input.SetMousePosition(c + new Vector2(0, r));        // top of the wheel
        Input.SetMouseButton(0, true);
        // This step registers the press at the top of the wheel, from which the turn is measured.
        // Moving before it would make the side the starting point and give no angle.
        host.Step(1 / 60f);
        Input.SetMousePosition(c + new Vector2(r, 0));        // a quarter turn clockwise
        host.Step(1 / 60f);
        var sw = wheel.GetComponent<SteeringWheel>()!;
        Assert.Equal(90f, sw.Angle, 1);
        // A quarter turn of 90 degrees gives half the axis, positive to the right.
        Assert.Equal(0.5f, NamedAxes.GetAxis("Horizontal"), 2);
        Input.SetMouseButton(0, false);
        // Half a second is allowed for the wheel to spring back; angle and axis must both return
        // to zero.
        host.RunFor(0.5f);
        Assert.Equal(0f, sw.Angle, 3);
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Two_fingers_hold_throttle_and_steer_at_once()
    {
        var (host, hud) = Build(ControlOption.Arrows);
        var throttle = ScreenCentre(hud.Arrows.Transform.Find("Throttle")!.SceneObject);
        var left = ScreenCentre(hud.Arrows.Transform.Find("Left")!.SceneObject);
        // The numbers 1 and 2 identify the fingers from frame to frame, so dropping 2 from the
        // list later lifts the steering finger and leaves the throttle finger held.
        Input.SetTouches(new[] { (1, throttle), (2, left) });
        host.Step(1 / 60f);
        host.Step(1 / 60f);
        Assert.Equal(1f, NamedAxes.GetAxis("Vertical"));
        Assert.Equal(-1f, NamedAxes.GetAxis("Horizontal"));
        Input.SetTouches(new[] { (1, throttle) });                // lift the steering finger only
        host.Step(1 / 60f);
        host.Step(1 / 60f);
        Assert.Equal(1f, NamedAxes.GetAxis("Vertical"));
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
        // An empty list lifts the last finger, and the throttle must then fall back to zero.
        Input.SetTouches(Array.Empty<(int, Vector2)>());
        host.Step(1 / 60f);
        host.Step(1 / 60f);
        Assert.Equal(0f, NamedAxes.GetAxis("Vertical"));
    }
}
