namespace CityDrive.Engine;

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collider? Collider { get; init; }

    public SceneObject? SceneObject => Collider?.SceneObject;
}
