using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>Removes its object a few seconds after it appears (short notifications).</summary>
public sealed class DestroySelf : Behaviour
{
    public float sec = 3f;

    protected override void Start() => Invoke(nameof(Des), sec);

    public void Des() => SceneObject.Destroy(SceneObject);
}
