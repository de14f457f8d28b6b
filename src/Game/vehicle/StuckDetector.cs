namespace CityDrive.Vehicle;

/// <summary>
/// Tells a car that is stuck: throttle held while it stays below <see cref="SlowKmh"/> for <see cref="After"/>
/// seconds. The verdict holds until the car moves again, so letting go of the pedal to press reset keeps it.
/// </summary>
public sealed class StuckDetector
{
    public float SlowKmh { get; set; } = 2f;
    public float After { get; set; } = 3f;
    public float ThrottleHeld { get; set; } = 0.1f;

    private float _held;

    public bool Stuck => _held >= After;

    public void Step(float kmh, float throttle, float dt)
    {
        if (kmh >= SlowKmh) { _held = 0f; return; }
        if (throttle >= ThrottleHeld) _held += dt;
    }

    public void Clear() => _held = 0f;
}
