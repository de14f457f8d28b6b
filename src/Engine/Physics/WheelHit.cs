using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    public Collider? Collider;
    public float ForwardSlip;
    public float SidewaysSlip;
    /// <summary>Suspension force pressing the wheel on the ground, N.</summary>
    public float Force;
}
