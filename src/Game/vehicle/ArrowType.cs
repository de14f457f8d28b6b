/*
 * CarArrow advances its rev counter and HUD ring for Revs only.
 */
namespace CityDrive.Vehicle;

public enum ArrowType
{
    Revs = 0,
    Speed = 1,
}
