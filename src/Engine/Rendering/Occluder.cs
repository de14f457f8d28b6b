namespace CityDrive.Engine;

/// <summary>
/// Solid boxes on this object (building bodies) that hide whatever stands wholly behind them, so the renderer can
/// skip drawing it. Give only boxes that are drawn opaque and closed on every side that can show, a little inside
/// the drawn walls.
/// </summary>
public sealed class Occluder : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>Boxes in this object's local space.</summary>
    public List<Bounds> Boxes { get; } = new();

    internal bool IsDrawn => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal override void RunCreate()
    {
        base.RunCreate();
        RenderRegistry.Add(this);
    }

    protected internal override void OnRemoved() => RenderRegistry.Remove(this);
}
