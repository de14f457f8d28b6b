namespace CityDrive.Engine;

/// <summary>A shape that takes part in physics; a trigger volume reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
