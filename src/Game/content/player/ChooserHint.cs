using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Content;

/// <summary>
/// Names the car being driven and the keys that change it, for a few seconds after play starts and after each
/// change: the chooser's own bar shows only for a moment at the start.
/// </summary>
public sealed class ChooserHint : Behaviour
{
    public ChangeCar? chooser;
    public SceneObject? panel;
    public Text? text;
    public float showSeconds = 4f;

    private int _shown = -1;
    private double _hideAt;

    protected override void LateUpdate()
    {
        if (chooser == null || panel == null || chooser.cars.Length == 0) return;
        int i = MathUtil.Clamp(chooser.selectedCar, 0, chooser.cars.Length - 1);
        if (i != _shown)
        {
            _shown = i;
            if (text != null) text.Value = Line(chooser.cars[i]?.Name ?? "", i, chooser.cars.Length);
            panel.SetActive(true);
            _hideAt = Time.UnscaledTimeSinceStart + showSeconds;
        }
        else if (panel.ActiveSelf && Time.UnscaledTimeSinceStart >= _hideAt) panel.SetActive(false);
    }

    internal static string Line(string car, int index, int count) =>
        $"{car.ToUpperInvariant()}  ({index + 1}/{count})     PgDn  previous car     PgUp  next car";
}
