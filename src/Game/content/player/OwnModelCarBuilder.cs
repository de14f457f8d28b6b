using System.Numerics;
using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// The chooser's car on the game's own driving model (<see cref="CarController"/>): blinking turn signals, nitro,
/// the righting aid, the speed-widened view and, dressed by the city menus, the <see cref="CarArrow"/> rev needle.
/// Dents like the package cars, and the HUD's repair reaches it too.
/// </summary>
public static class OwnModelCarBuilder
{
    public static readonly PlayerCarSpec Roadster = new("Roadster", Color.FromHex(0xF2B705), Length: 4.0f, BodyHeight: 0.52f,
        CabinHeight: 0.44f, CabinLength: 1.6f, CabinShift: -0.35f, Sporty: true, Speed: 70f);

    /// <summary>A full tank: the driving model's own default (30 %) runs dry after ten seconds of throttle.</summary>
    public const float StartFuel = 100f;

    public static SceneObject Build(Vector3 position, float yawDegrees, CarDamageHelper repair)
    {
        CarParts? built = null;
        var car = PlayerCarBuilder.Build(Roadster, position, yawDegrees, (root, spec, parts) =>
        {
            PlayerCarLooks.Dress(root, spec, parts);
            built = parts;
        });
        var controller = car.GetComponent<CarController>()!;
        controller.fuelRemaining = StartFuel;
        var damage = PackageCarBuilder.FitDamage(built!);
        repair.repairCarsEvent.AddListener(damage.Repair);
        if (controller.wheelRL != null) CarSoundContent.FitRemoteEngine(car, controller.wheelRL);
        if (controller.wheelRR != null && car.GetComponent<Rigidbody>() is { } body && controller.wheelRL != null)
            AssemblyContent.FitTireSmoke(car, controller.wheelRL, controller.wheelRR, body);
        return car;
    }
}
