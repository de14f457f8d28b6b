using CityDrive.Engine;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// Keeps the rev arc and the fuel bar in step with the active car. A simple stand-in: revs climb through
/// each of five speed bands as if the car changed gear.
/// </summary>
public sealed class HudGauges : Behaviour
{
    public float bandSpeed = 30f;

    private Image? _rev;
    private Image? _fuel;
    private CarController? _car;

    protected override void Start()
    {
        _rev = SceneObject.FindWithTag("RevImage")?.GetComponent<Image>();
        _fuel = Transform.Find("Fuel/Fuel Bar")?.SceneObject.GetComponent<Image>();
    }

    protected override void Update()
    {
        // The scene search is costly in the city: look again only when the car changes.
        if (_car == null || _car.IsDestroyed || !_car.IsActiveAndEnabled)
            _car = SceneObject.FindObjectsOfType<CarController>().FirstOrDefault(c => c.IsActiveAndEnabled);
        var car = _car;
        if (car == null) return;
        if (_fuel != null) _fuel.FillAmount = car.fuelRemaining / 100f;
        if (_rev != null) _rev.FillAmount = Revs(car.vehSpeed, bandSpeed);
    }

    internal static float Revs(float vehSpeed, float band)
    {
        if (vehSpeed <= 0.01f) return 0.12f;
        int gear = Math.Min((int)(vehSpeed / band), 4);
        float within = (vehSpeed - gear * band) / band;
        return MathUtil.Clamp(0.2f + 0.65f * within, 0.12f, 0.95f);
    }
}
