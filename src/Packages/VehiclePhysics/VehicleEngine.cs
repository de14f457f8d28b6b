using CityDrive.Engine;

namespace CityDrive.Packages.VehiclePhysics;

/// <summary>Engine figures: torque against engine speed, idle and limiter.</summary>
public sealed class VehicleEngine
{
    /// <summary>N m at full throttle against rpm.</summary>
    public Curve TorqueCurve { get; set; } = Curve.Smoothed((0f, 90f), (1000f, 140f), (2500f, 185f), (4200f, 200f), (5800f, 180f), (7000f, 130f));

    public float IdleRpm { get; set; } = 850f;
    public float MaxRpm { get; set; } = 6800f;

    /// <summary>The engine speed the clutch lets it rise to while the car pulls away.</summary>
    public float LaunchRpm { get; set; } = 2600f;

    /// <summary>How fast a free or stopping engine changes speed, rpm per second.</summary>
    public float FreeRevRate { get; set; } = 9000f;
    public float StallRate { get; set; } = 2500f;

    public float TorqueAt(float rpm) => MathF.Max(0f, TorqueCurve.Evaluate(MathUtil.Clamp(rpm, 0f, MaxRpm)));
}
