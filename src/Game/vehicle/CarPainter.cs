using CityDrive.Engine;
using CityDrive.Garage;

namespace CityDrive.Vehicle;

/// <summary>Paints a car's body in the colour chosen in the garage.</summary>
public sealed class CarPainter : Behaviour
{
    public Color bodyColor;
    public MeshRenderer[] carBodyMeshes = Array.Empty<MeshRenderer>();

    protected override void Start() => PaintCar(CarSettings.carColor);

    public void PaintCar(Color color)
    {
        bodyColor = color;
        // Each body part gets its own material copy, so other cars sharing the paint keep theirs.
        foreach (var r in carBodyMeshes)
            if (r != null) r.Material.MainColor = bodyColor;
    }

    public Color GetColor() => bodyColor;
}
