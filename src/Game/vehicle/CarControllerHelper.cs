using CityDrive.Engine;

namespace CityDrive.Vehicle;

/// <summary>What the HUD's refuel and nitro buttons call; owns the fleet-wide refuel signal.</summary>
public sealed class CarControllerHelper : Behaviour
{
    public static GameEvent FuelUpEvent = new();

    protected override void OnCreate() => FuelUpEvent = new GameEvent();

    // N is the desktop nitro key, the same as pressing the nitro button.
    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.N)) ActivateNitro();
    }

    public void FuelUp() => FuelUpEvent.Invoke();

    public void ActivateNitro() => CarController.ActivateNitroToAll();
}
