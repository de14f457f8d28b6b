using CityDrive.Engine;

namespace CityDrive.Packages.ArcadeVehicle;

/// <summary>
/// The least of an arcade car that camera target switching needs: whether the player drives it, and a
/// handbrake that a parked car obeys by holding every wheel below it on the brakes.
/// </summary>
public sealed class ArcadeCar : Behaviour
{
    /// <summary>Brake torque of the handbrake on each wheel, N m.</summary>
    public const float HandbrakeTorque = 5000f;

    public bool IsPlayerControlled { get; set; }

    public bool Handbrake { get; set; } = true;

    private List<WheelCollider> _wheels = new();

    protected override void Start() => _wheels = GetComponentsInChildren<WheelCollider>(true);

    protected override void FixedUpdate()
    {
        foreach (var w in _wheels)
        {
            if (w == null || w.IsDestroyed) continue;
            if (Handbrake)
            {
                w.MotorTorque = 0f;
                w.BrakeTorque = HandbrakeTorque;
            }
            else if (w.BrakeTorque == HandbrakeTorque) w.BrakeTorque = 0f;
        }
    }
}
