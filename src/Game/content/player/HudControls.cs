using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// Shows only the HUD buttons that do something for the car being driven: nitro for a car of the game's own driving
/// model (dimmed while it reloads), repair for a car that dents. A button that does nothing is hidden.
/// </summary>
public sealed class HudControls : Behaviour
{
    public ChangeCar? chooser;
    public SceneObject? nitro;
    public SceneObject? repair;

    public const float ReadyAlpha = 0.75f, ReloadingAlpha = 0.3f;

    private SceneObject? _car;
    private CarController? _model;
    private Image? _nitroImage;

    protected override void Start() => _nitroImage = nitro?.GetComponent<Image>();

    protected override void LateUpdate()
    {
        var car = DrivenCar();
        if (car != _car)
        {
            _car = car;
            _model = car?.GetComponent<CarController>();
            repair?.SetActive(car?.GetComponent<CarDamage>() != null);
        }
        bool canBoost = _model != null && _model.IsActiveAndEnabled;
        if (nitro != null && nitro.ActiveSelf != canBoost) nitro.SetActive(canBoost);
        if (canBoost && _nitroImage != null)
            _nitroImage.Color = _nitroImage.Color.WithAlpha(_model!.isNitroReady ? ReadyAlpha : ReloadingAlpha);
    }

    private SceneObject? DrivenCar()
    {
        if (chooser == null || chooser.cars.Length == 0) return null;
        var car = chooser.cars[MathUtil.Clamp(chooser.selectedCar, 0, chooser.cars.Length - 1)];
        return car == null || car.IsDestroyed ? null : car;
    }
}
