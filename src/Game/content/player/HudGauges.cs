using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// Keeps the fuel bar in step with the active car, and for a car of the game's own model also the rev arc
/// (the package cars' adapter drives that one itself). Revs climb through each of five speed bands as if
/// the car changed gear.
/// </summary>
public sealed class HudGauges : Behaviour
{
    public float bandSpeed = 30f;

    private Image? _rev;
    private Image? _fuel;
    private CarController? _car;
    private VehicleController? _packageCar;

    protected override void Start()
    {
        _rev = SceneObject.FindWithTag("RevImage")?.GetComponent<Image>();
        _fuel = Transform.Find("Fuel/Fuel Bar")?.SceneObject.GetComponent<Image>();
    }

    protected override void Update()
    {
        // The scene search is costly in the city: look again only when the active car went away.
        if (_car != null && !_car.IsActiveAndEnabled) _car = null;
        if (_packageCar != null && !_packageCar.IsActiveAndEnabled) _packageCar = null;
        if (_car == null && _packageCar == null)
        {
            _car = SceneObject.FindObjectsOfType<CarController>().FirstOrDefault(c => c.IsActiveAndEnabled);
            if (_car == null) _packageCar = SceneObject.FindObjectsOfType<VehicleController>().FirstOrDefault(c => c.IsActiveAndEnabled);
        }
        if (_car != null)
        {
            if (_fuel != null) _fuel.FillAmount = _car.fuelRemaining / 100f;
            // A car with its own rev gauge drives the ring itself.
            if (_rev != null && _car.GetComponent<CarArrow>() == null) _rev.FillAmount = Revs(_car.vehSpeed, bandSpeed);
        }
        else if (_packageCar != null && _fuel != null)
        {
            float capacity = _packageCar.FuelTankCapacity;
            _fuel.FillAmount = capacity > 0f ? _packageCar.FuelTank / capacity : 0f;
        }
    }

    internal static float Revs(float vehSpeed, float band)
    {
        if (vehSpeed <= 0.01f) return 0.12f;
        int gear = Math.Min((int)(vehSpeed / band), 4);
        float within = (vehSpeed - gear * band) / band;
        return MathUtil.Clamp(0.2f + 0.65f * within, 0.12f, 0.95f);
    }
}
