namespace CityDrive.Engine;

/// <summary>
/// Suspension spring: force = the wheel's share of the car's weight + Spring x (compression beyond the target)
/// + Damper x compression speed, never pulling; a car at rest sits at TargetPosition.
/// </summary>
public struct SuspensionSpring
{
    public float Spring { get; set; }
    public float Damper { get; set; }

    /// <summary>Rest point along the suspension travel under the car's weight: 1 = fully extended, 0 = fully compressed.</summary>
    public float TargetPosition { get; set; }

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
