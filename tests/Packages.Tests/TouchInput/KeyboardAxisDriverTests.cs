/*
 * Holds fake keys down, steps the host and checks what KeyboardAxisDriver feeds into NamedAxes,
 * including what a Probe component sees inside its own Update.
 */
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.TouchInput;

public class KeyboardAxisDriverTests
{
    [Fact]
    public void Keyboard_driver_feeds_both_axes_before_updates_and_stops_when_disabled()
    {
        var host = new HeadlessHost();
        var driver = new SceneObject("keys").AddComponent<KeyboardAxisDriver>();
        // NaN equals no expected axis value, so the first check fails if the probe's Update
        // doesn't run.
        float seenInUpdate = float.NaN;
        new SceneObject("reader").AddComponent<Probe>(p => p.Read = () => seenInUpdate = NamedAxes.GetAxis("Vertical"));
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.Left, true);
        host.Step(1 / 60f);
        Assert.Equal(1f, seenInUpdate);
        Assert.Equal(-1f, NamedAxes.GetAxis("Horizontal"));

        // W is still held, so the opposite keys cancel to 0.
        Input.SetKey(Key.S, true);
        host.Step(1 / 60f);
        Assert.Equal(0f, seenInUpdate);

        driver.Enabled = false;
        host.Step(1 / 60f);
        // Left is still held; the zero comes from disabling the driver, which also removes its
        // input from the axis.
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
        Assert.Equal(0, NamedAxes.TrackedCount("Horizontal"));
    }

    private sealed class Probe : Behaviour
    {
        public Action? Read;
        protected override void Update() => Read?.Invoke();
    }
}
