/*
 * Names the control choices; GarageMenuScript casts its 0 to 2 counter to them, so the values must
 * stay contiguous.
 */
namespace CityDrive.Garage;

public enum ControlOption
{
    Arrows = 0,
    Wheel = 1,
    Tilt = 2,
}
