/*
 * Start hands the garage's control option to Apply, which leaves one way of steering on: the
 * arrows object, the wheel object, or tilt through the static flag that TiltSteering checks each
 * frame.
 */
using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Controls;

/// <summary>Shows the control set of the garage's control option and switches tilt steering.</summary>
public sealed class GameInputManager : Behaviour
{
    public SceneObject? wheel;
    public SceneObject? arrows;

    protected override void Start() => Apply(CarSettings.controlOption, arrows, wheel);

    internal static void Apply(ControlOption option, SceneObject? arrows, SceneObject? wheel)
    {
        // Each case sets all three switches, so nothing from an earlier option stays on; a value
        // outside these cases changes nothing.
        switch (option)
        {
            case ControlOption.Arrows:
                arrows?.SetActive(true);
                wheel?.SetActive(false);
                TiltSteering.isTiltActive = false;
                break;
            case ControlOption.Wheel:
                arrows?.SetActive(false);
                wheel?.SetActive(true);
                TiltSteering.isTiltActive = false;
                break;
            case ControlOption.Tilt:
                arrows?.SetActive(false);
                wheel?.SetActive(false);
                TiltSteering.isTiltActive = true;
                break;
        }
    }
}
