using CityDrive.Engine;

namespace CityDrive.Damage;

/// <summary>The scene-wide repair switch: <see cref="RepairCars"/> fires the repair signal for every car.</summary>
public sealed class CarDamageHelper : Behaviour
{
    public static CarDamageHelper? Instance;

    public GameEvent repairCarsEvent = new();

    protected override void OnCreate()
    {
        Instance = this;
        repairCarsEvent = new GameEvent();
    }

    public void RepairCars() => repairCarsEvent.Invoke();
}
