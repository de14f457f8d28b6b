/*
 * Steers from the device's acceleration, with the static flag isTiltActive as the switch. Update
 * follows that flag each frame, tracking or untracking the axis and setting the vehicle's
 * counter-steering to the opposite state. OnUpdate, registered with TouchUpdate while the
 * component is enabled, shapes the reading and writes the axis value.
 */
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Controls;

/// <summary>Writes the device's sideways tilt into "Horizontal" while tilt steering is on.</summary>
public sealed class TiltSteering : Behaviour
{
    public static bool isTiltActive;
    public VehicleController? vehicleController;
    public AxisInput axis = new(NamedAxes.Horizontal);
    public Curve? curve;

    protected override void OnEnable()
    {
        TouchUpdate.Register(OnUpdate);
        axis.Track();
    }

    protected override void OnDisable()
    {
        TouchUpdate.Unregister(OnUpdate);
        axis.Untrack();
    }

    protected override void Start()
    {
        var chooser = GetComponent<ChangeCar>();
        if (chooser != null && chooser.cars.Length > 0 && chooser.cars[0] != null)
            vehicleController = chooser.cars[0].GetComponentInChildren<VehicleController>(true);
        // The flag is static and outlives a scene, so it is cleared here; tilt has to be switched
        // on after this runs.
        isTiltActive = false;
    }

    protected override void Update()
    {
        if (isTiltActive)
        {
            axis.Track();
            if (vehicleController != null) vehicleController.CounterSteering = false;
        }
        else
        {
            axis.Untrack();
            if (vehicleController != null) vehicleController.CounterSteering = true;
        }
    }

    public void EnableTilt() => isTiltActive = true;

    public void DisableTilt() => isTiltActive = false;

    public float GetZRotation() => Engine.Input.Acceleration.X;

    public void OnUpdate()
    {
        if (!isTiltActive) return;
        float x = Shape(GetZRotation());
        axis.Value = curve?.Evaluate(x) ?? x;
    }

    /// <summary>Scale, clamp and dead zone before the curve.</summary>
    internal static float Shape(float accelX)
    {
        // A reading of 0.3 gives 0.48 and 0.625 already reaches full lock at 1, while 0.04 gives
        // 0.064, falls in the dead zone and becomes 0.
        float x = MathUtil.Clamp(accelX * 1.6f, -1f, 1f);
        if (x > -0.07f && x < 0.07f) x = 0f;
        return x;
    }
}
