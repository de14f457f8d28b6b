using System.Globalization;
using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Vehicle;

/// <summary>
/// Drives a vehicle-package car from the same named axes and HUD as the game's own car: pedals and steering
/// into the package's input record, speed, fuel, refuel button and rev gauge out; the engine stops on an empty
/// tank and starts again on the fleet refuel; the fleet repair repairs the package car.
/// </summary>
public sealed class PhysicsCarAdapter : Behaviour
{
    public VehicleController? vehicleController;
    public SceneObject? fuelBtn;
    public Text? fuelText;
    public Text? speedText;
    public Image? revImage;

    protected override void OnCreate()
    {
        vehicleController = GetComponent<VehicleController>();
        speedText = SceneObject.FindWithTag("SpeedText")?.GetComponent<Text>();
        fuelBtn = SceneObject.FindWithTag("FuelButton");
        fuelText = SceneObject.FindWithTag("FuelText")?.GetComponent<Text>();
        revImage = SceneObject.FindWithTag("RevImage")?.GetComponent<Image>();
    }

    protected override void Start()
    {
        // The repair holder comes first; without it neither signal is heard (the scene must provide it).
        var helper = CarDamageHelper.Instance;
        if (helper == null)
        {
            Log.Error("PhysicsCarAdapter: no CarDamageHelper in the scene; repair and refuel are not connected");
            return;
        }
        helper.repairCarsEvent.AddListener(CheckRepairListener);
        CarControllerHelper.FuelUpEvent.AddListener(() =>
        {
            if (vehicleController == null) return;
            vehicleController.FuelTank = vehicleController.FuelTankCapacity;
            vehicleController.StartEngine();
        });
    }

    protected override void Update()
    {
        if (vehicleController == null) return;
        CheckBasicInputs();
        if (vehicleController.FuelTank <= 0f && vehicleController.EngineRunning) vehicleController.StopEngine();
        UpdateUI();
    }

    private void CheckBasicInputs()
    {
        var (throttle, brake) = Pedals(NamedAxes.GetAxis(NamedAxes.Vertical));
        var input = vehicleController!.Inputs;
        input.Throttle = throttle;
        input.Brake = brake;
        input.Steering = NamedAxes.GetAxis(NamedAxes.Horizontal);
    }

    private void UpdateUI()
    {
        var car = vehicleController!;
        speedText?.SetNumber(SpeedReadout(car.Speed));
        fuelText?.SetNumber(FuelNumber(car.FuelTank), "%");
        fuelBtn?.SetActive(car.FuelTank < 10f);
        if (revImage != null) revImage.FillAmount = RevFill(car.EngineRpm, car.MaxEngineRpm);
    }

    private void CheckRepairListener() => vehicleController?.Repair();

    // ---- the formulas ----

    internal static (float Throttle, float Brake) Pedals(float v) => v >= 0f ? (v, 0f) : (0f, -v);

    internal static int SpeedReadout(float speed) => (int)MathF.Truncate(1.5f * speed);

    /// <summary>The fuel readout's number: whole per cent, shown with "%".</summary>
    internal static int FuelNumber(float tank) => (int)MathF.Truncate(tank);

    internal static float RevFill(float rpm, float maxRpm) => maxRpm > 0f ? rpm / maxRpm : 0f;
}
