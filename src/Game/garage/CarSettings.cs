using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>What the garage chose, kept for the whole process so the city can read it.</summary>
public static class CarSettings
{
    public static Color carColor = new(0.85f, 0.1f, 0.1f, 1f);

    public static ControlOption controlOption = ControlOption.Arrows;
}
