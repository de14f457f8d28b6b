using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityDrive.Engine;

/// <summary>
/// Sits in the narrow phase: pairs with a trigger volume are recorded as overlaps and discarded;
/// every other pair goes on to the filter that was installed before (the triangle-edge filter keeps cars from
/// snagging on mesh edges).
/// </summary>
internal sealed class ContactFilter : INarrowPhaseFilter
{
    private readonly PhysicsWorld _physics;
    private readonly INarrowPhaseFilter? _next;

    /// <summary>Trigger overlaps found this step: trigger collider and the other collider.</summary>
    internal readonly List<(Collider Trigger, Collider Other)> Overlaps = new();

    public ContactFilter(PhysicsWorld physics, INarrowPhaseFilter? next)
    {
        _physics = physics;
        _next = next;
    }

    public void BeginStep(int step) => Overlaps.Clear();

    /// <summary>The narrow phase on several threads finds overlaps in any order: put them in one.</summary>
    public void SortOverlaps() => Overlaps.Sort(static (x, y) => x.Trigger.Id != y.Trigger.Id ? x.Trigger.Id.CompareTo(y.Trigger.Id) : x.Other.Id.CompareTo(y.Other.Id));

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = PhysicsWorld.OwnerOf(shapeA);
        var b = PhysicsWorld.OwnerOf(shapeB);
        bool ta = a != null && a.IsTrigger;
        bool tb = b != null && b.IsTrigger;
        if (ta || tb)
        {
            if (ta && tb || a == null || b == null || penetration < 0f) return false;
            var trigger = ta ? a : b;
            var other = ta ? b : a;
            if (trigger.AttachedRigidbody != null && trigger.AttachedRigidbody == other.AttachedRigidbody) return false;
            lock (Overlaps) Overlaps.Add((trigger, other));
            return false;
        }
        return _next == null || _next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
