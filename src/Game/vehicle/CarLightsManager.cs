using System.Numerics;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Vehicle;

/// <summary>Brake lights of a package car, lit by the same rule the game's own driving model uses.</summary>
public sealed class CarLightsManager : Behaviour
{
    public Material? mat_breakLightsOn;
    public Material? mat_breakLightsOff;
    public MeshRenderer[] breakLightsMeshes = Array.Empty<MeshRenderer>();
    public VehicleController? vehicleController;
    public bool overrideMaterialColorFromSettings;
    public bool isBreaking;

    private Rigidbody? _body;

    protected override void Start()
    {
        vehicleController = GetComponent<VehicleController>();
        _body = vehicleController?.GetComponent<Rigidbody>() ?? GetComponent<Rigidbody>();
        if (overrideMaterialColorFromSettings)
        {
            // The shared materials themselves: every car using them takes the garage colour.
            if (mat_breakLightsOn != null) mat_breakLightsOn.MainColor = CarSettings.carColor;
            if (mat_breakLightsOff != null) mat_breakLightsOff.MainColor = CarSettings.carColor;
        }
    }

    protected override void Update()
    {
        var velocity = _body?.Velocity ?? Vector3.Zero;
        isBreaking = IsBraking(NamedAxes.GetAxis(NamedAxes.Vertical), Transform.Forward, velocity);
        var m = isBreaking ? mat_breakLightsOn : mat_breakLightsOff;
        foreach (var r in breakLightsMeshes)
            if (r != null) r.SharedMaterial = m;
    }

    /// <summary>Released pedal: lit while nearly stopped. Brake pedal: lit only while still rolling forwards (backwards it reverses).</summary>
    public static bool IsBraking(float vertical, Vector3 forward, Vector3 velocity)
    {
        if (vertical == 0f) return velocity.Length() < 1.5f;
        if (vertical > 0f) return false;
        float angle = velocity.LengthSquared() < 1e-12f ? 0f : MathUtil.Angle(forward, velocity);
        return angle < 10f;
    }
}
