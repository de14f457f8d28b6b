using CityDrive.Engine;

namespace CityDrive.Packages.VehiclePhysics;

/// <summary>The package's player car controller; so far only the switch that tilt steering needs.</summary>
public class VehicleController : Behaviour
{
    /// <summary>The counter-steering aid that catches slides; tilt steering turns it off.</summary>
    public bool CounterSteering { get; set; } = true;
}
