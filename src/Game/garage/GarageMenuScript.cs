using CityDrive.Engine;
using CityDrive.Packages.ColorPicker;
using CityDrive.Services;
using CityDrive.Vehicle;

namespace CityDrive.Garage;

/// <summary>
/// The garage menu: paint from the colour picker, the control-option button with its three indicators, Play, the ad
/// button and the default button. The choices are remembered in the garage profile.
/// </summary>
public sealed class GarageMenuScript : Behaviour
{
    public ColorPicker? colorPicker;
    public SceneObject? tiltBtn;
    public SceneObject? wheelBtn;
    public SceneObject? arrowBtn;
    public CarPainter? carPainter;
    public int selectedOption;

    /// <summary>The car's own paint: what the default button goes back to.</summary>
    public Color defaultPaint;

    private GarageProfile _profile = new();

    protected override void OnCreate()
    {
        carPainter = SceneObject.FindObjectOfType<CarPainter>();
        colorPicker?.OnColorChanged.AddListener(ChangeCarColor);
        defaultPaint = carPainter != null ? carPainter.GetColor() : CarSettings.carColor;
        // The last visit's choices come back from the profile; without one, the car's own paint and arrows.
        _profile = GarageProfile.Load(GarageProfile.FilePath, defaultPaint);
        Apply(_profile.Paint, _profile.Control);
    }

    public void ChangeCarColor(Color col)
    {
        CarSettings.carColor = col;
        carPainter?.PaintCar(col);
        Remember();
    }

    /// <summary>The option button: arrows, wheel, tilt, and round again.</summary>
    public void ChangeOption()
    {
        selectedOption = (selectedOption + 1) % 3;
        Show((ControlOption)selectedOption);
        Remember();
    }

    /// <summary>The default button: the car's own paint and arrows, remembered as such.</summary>
    public void ResetChoices()
    {
        Apply(defaultPaint, ControlOption.Arrows);
        Remember();
    }

    private void Apply(Color paint, ControlOption option)
    {
        CarSettings.carColor = paint;
        carPainter?.PaintCar(paint);
        colorPicker?.SetColor(paint);
        selectedOption = (int)option;
        Show(option);
    }

    private void Remember()
    {
        _profile.Paint = CarSettings.carColor;
        _profile.Control = CarSettings.controlOption;
        _profile.SaveInBackground(GarageProfile.FilePath);
    }

    /// <summary>Direct choice: 0 arrows, 1 wheel, anything else tilt. The cycle position stays where it was.</summary>
    public void ChangeOption(int option)
    {
        Show(option switch
        {
            0 => ControlOption.Arrows,
            1 => ControlOption.Wheel,
            _ => ControlOption.Tilt,
        });
        Remember();
    }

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
