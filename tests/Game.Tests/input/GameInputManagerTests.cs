/*
 * Checks how GameInputManager applies the stored control option when the scene starts. It reads
 * the static CarSettings.controlOption, shows the matching control set and sets the static tilt
 * flag.
 */
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Tests.Controls;

public class GameInputManagerTests
{
    [Theory]
    [InlineData(ControlOption.Arrows, true, false, false)]
    [InlineData(ControlOption.Wheel, false, true, false)]
    [InlineData(ControlOption.Tilt, false, false, true)]
    [InlineData((ControlOption)7, true, true, true)]   // unknown option: everything stays as the scene had it
    public void Option_chooses_the_control_set(ControlOption option, bool arrowsShown, bool wheelShown, bool tilt)
    {
        var host = new HeadlessHost();
        var arrows = new SceneObject("arrows");
        var wheel = new SceneObject("wheel");
        // Tilt is turned on beforehand, so a false result must come from the manager, and the
        // unknown option 7 can be seen to leave it on.
        TiltSteering.isTiltActive = true;
        CarSettings.controlOption = option;
        new SceneObject("input").AddComponent<GameInputManager>(g => { g.arrows = arrows; g.wheel = wheel; });
        host.Step(0.02f);
        Assert.Equal(arrowsShown, arrows.ActiveSelf);
        Assert.Equal(wheelShown, wheel.ActiveSelf);
        Assert.Equal(tilt, TiltSteering.isTiltActive);
    }
}
