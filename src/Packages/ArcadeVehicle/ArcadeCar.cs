using CityDrive.Engine;

namespace CityDrive.Packages.ArcadeVehicle;

/// <summary>
/// The least of an arcade car that camera target switching needs: whether the player drives it and a
/// handbrake that a parked car obeys.
/// </summary>
public sealed class ArcadeCar : Behaviour
{
    public bool IsPlayerControlled { get; set; }

    public bool Handbrake { get; set; } = true;
}
