namespace CityDrive.Engine;

/// <summary>
/// Tyre grip against slip: rises from zero to (ExtremumSlip, ExtremumValue), then moves to
/// (AsymptoteSlip, AsymptoteValue) and stays there. The value times Stiffness times the wheel load is the force.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip { get; set; }
    public float ExtremumValue { get; set; }
    public float AsymptoteSlip { get; set; }
    public float AsymptoteValue { get; set; }
    public float Stiffness { get; set; }

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Grip coefficient for a slip (sign kept), before stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (ExtremumSlip <= 1e-6f) v = ExtremumValue;
        else if (s <= ExtremumSlip)
        {
            // smooth rise through the origin to the extremum
            float t = s / ExtremumSlip;
            v = ExtremumValue * t * (2f - t);
        }
        else if (s < AsymptoteSlip && AsymptoteSlip > ExtremumSlip)
        {
            float t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            t = t * t * (3f - 2f * t);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        else v = AsymptoteValue;
        return MathF.CopySign(v, slip);
    }
}
