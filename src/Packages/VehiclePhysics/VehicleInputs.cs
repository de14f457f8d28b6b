namespace CityDrive.Packages.VehiclePhysics;

/// <summary>The driver's controls: the only driver input a <see cref="VehicleController"/> takes.</summary>
public sealed class VehicleInputs
{
    private float _throttle, _brake, _steering;

    /// <summary>0..1.</summary>
    public float Throttle { get => _throttle; set => _throttle = Clamp(value, 0f, 1f); }

    /// <summary>0..1; held at a standstill it selects reverse, and then it drives backwards.</summary>
    public float Brake { get => _brake; set => _brake = Clamp(value, 0f, 1f); }

    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steering { get => _steering; set => _steering = Clamp(value, -1f, 1f); }

    // NaN from a broken input source becomes 0 rather than poisoning the physics.
    private static float Clamp(float v, float min, float max) => float.IsNaN(v) ? 0f : v < min ? min : v > max ? max : v;
}
