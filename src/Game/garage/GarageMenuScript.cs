using CityDrive.Engine;
using CityDrive.Packages.ColorPicker;
using CityDrive.Services;
using CityDrive.Vehicle;

namespace CityDrive.Garage;

/// <summary>The garage menu: paint from the colour picker, the control-option button with its three indicators, Play and the ad button.</summary>
public sealed class GarageMenuScript : Behaviour
{
    public ColorPicker? colorPicker;
    public SceneObject? tiltBtn;
    public SceneObject? wheelBtn;
    public SceneObject? arrowBtn;
    public CarPainter? carPainter;
    public int selectedOption;

    protected override void OnCreate()
    {
        carPainter = SceneObject.FindObjectOfType<CarPainter>();
        colorPicker?.OnColorChanged.AddListener(ChangeCarColor);
        // Every visit starts from the car's own paint, whatever was picked last time.
        if (carPainter != null) CarSettings.carColor = carPainter.GetColor();
        colorPicker?.SetColor(CarSettings.carColor);
        ChangeOption(0);
    }

    public void ChangeCarColor(Color col)
    {
        CarSettings.carColor = col;
        carPainter?.PaintCar(col);
    }

    /// <summary>The option button: arrows, wheel, tilt, and round again.</summary>
    public void ChangeOption()
    {
        selectedOption = (selectedOption + 1) % 3;
        Show((ControlOption)selectedOption);
    }

    /// <summary>Direct choice: 0 arrows, 1 wheel, anything else tilt. The cycle position stays where it was.</summary>
    public void ChangeOption(int option) => Show(option switch
    {
        0 => ControlOption.Arrows,
        1 => ControlOption.Wheel,
        _ => ControlOption.Tilt,
    });

    public void Play() => SceneManager.LoadScene(1);

    public void LoadInterstellarAd() => AdsManager.ShowInterstitial();

    private void Show(ControlOption option)
    {
        arrowBtn?.SetActive(option == ControlOption.Arrows);
        wheelBtn?.SetActive(option == ControlOption.Wheel);
        tiltBtn?.SetActive(option == ControlOption.Tilt);
        CarSettings.controlOption = option;
    }
}
