using CityDrive.Engine;

namespace CityDrive.Packages.VehiclePhysics;

/// <summary>One wheel of a package car: its collider, the model posed on it, and what it does.</summary>
public sealed class VehicleWheel
{
    public VehicleWheel(WheelCollider collider, Transform? model, bool steers, bool driven, bool front)
    {
        Collider = collider;
        Model = model;
        Steers = steers;
        Driven = driven;
        Front = front;
    }

    public WheelCollider Collider { get; }
    public Transform? Model { get; }
    public bool Steers { get; }
    public bool Driven { get; }

    /// <summary>Front wheels take the front share of the brake.</summary>
    public bool Front { get; }
}
