using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Content;

/// <summary>Shows the name of the car the chooser has selected.</summary>
public sealed class ChooserLabel : Behaviour
{
    public ChangeCar? chooser;
    public Text? label;

    protected override void Update()
    {
        if (chooser == null || label == null || chooser.cars.Length == 0) return;
        int i = Math.Clamp(chooser.selectedCar, 0, chooser.cars.Length - 1);
        label.Value = chooser.cars[i]?.Name.ToUpperInvariant() ?? "";
    }
}
