using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A shape that takes part in physics. Colliders under a <see cref="Rigidbody"/> move with it; the others are static.
/// A trigger volume reports overlaps (enter / stay / exit) instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Rebuild(); }
    }

    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; Rebuild(); }
    }

    /// <summary>
    /// Seen by rays and queries only: no contact or trigger pairs are made with it. For volumes that only block
    /// rays (a stop line's barrier), whose pairs with every car near them would cost the narrow phase for nothing.
    /// Set before the collider is created.
    /// </summary>
    public bool RaysOnly { get; set; }

    /// <summary>The rigid body this collider moves with (on its object or an ancestor), or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>World-space bounds of the shape.</summary>
    public Bounds Bounds => SceneObject.World.Physics.ColliderBounds(this);

    internal override void RunCreate()
    {
        base.RunCreate();
        SceneObject.World.Physics.AddCollider(this);
    }

    internal override void OnHierarchyActivityChanged()
    {
        base.OnHierarchyActivityChanged();
        if (!Created || IsDestroyed) return;
        if (RaysOnly && IsTrigger && OwnBody != null) SceneObject.World.Physics.ParkCollider(this);
        else Rebuild();
    }

    protected internal override void OnRemoved() => SceneObject.World.Physics.RemoveCollider(this);

    /// <summary>Re-reads the shape after a property change.</summary>
    protected void Rebuild()
    {
        if (Created && !IsDestroyed) SceneObject.World.Physics.RebuildCollider(this);
    }

    internal bool Participates => Created && !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    /// <summary>The shape in this collider's own space (scale applied), or none when it has nothing to collide with.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape? CreateShape(Vector3 scale);

    internal virtual Vector3 CenterOffset => Vector3.Zero;

    // ---------------- engine side ----------------

    private static int _nextId;

    internal readonly int Id = Interlocked.Increment(ref _nextId);

    /// <summary>Body of a static collider or of a trigger volume; colliders of a rigid body use its body.</summary>
    internal Jitter2.Dynamics.RigidBody? OwnBody;

    /// <summary>A rays-only volume switched off: its body is kept, but no query sees it until it is on again.</summary>
    internal bool Parked;

    /// <summary>Pose the own body was last placed at, to notice code moving the object.</summary>
    internal Vector3 OwnBodyPosition;
    internal Quaternion OwnBodyRotation;
    internal long OwnBodyStamp;

    /// <summary>A static collider that code moved after it was placed: it is looked up among the moving shapes.</summary>
    internal bool OwnBodyMoved;

    /// <summary>The trigger volumes under the same top transform, which the step looks at together.</summary>
    internal PhysicsWorld.TriggerGroup? Group;

    /// <summary>Which rigid body currently holds this collider's shapes (null when static or a trigger).</summary>
    internal Rigidbody? HeldBy;
}
