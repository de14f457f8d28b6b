using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Vehicle;

namespace CityDrive.Cameras;

/// <summary>While the player's car is inside this volume after play has started, the second camera shows.</summary>
public sealed class StartCameraCollider : Behaviour
{
    public SceneObject? mainCamera;
    public SceneObject? targetCamera;
    public bool isGameStarted;

    private GameEvent? _registeredWith;

    protected override void Start()
    {
        _registeredWith = ChangeCar.playEvent ??= new GameEvent();
        _registeredWith.AddListener(StartGarageCamera);
        targetCamera?.SetActive(false);
    }

    // The event outlives the city scene; a destroyed volume must not hear it.
    protected override void OnDestroy() => _registeredWith?.RemoveListener(StartGarageCamera);

    public void StartGarageCamera() => isGameStarted = true;

    protected override void OnTriggerStay(Collider other)
    {
        if (!isGameStarted || !IsCar(other)) return;
        mainCamera?.SetActive(false);
        targetCamera?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsCar(other)) return;
        mainCamera?.SetActive(true);
        targetCamera?.SetActive(false);
    }

    // Only the player's car of the game's own driving model: a remote player's car carries the model switched off,
    // and the package cars have none.
    internal static bool IsCar(Collider other) =>
        other != null && other.SceneObject.GetComponentInParent<CarController>() is { Enabled: true };
}
