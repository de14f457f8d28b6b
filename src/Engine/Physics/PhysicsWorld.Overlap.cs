using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityDrive.Engine;

// Box overlap against the shapes of rigid bodies: a rare query (placing a car), so a plain pass over the bodies.
public sealed partial class PhysicsWorld
{
    internal bool OverlapsBodies(Vector3 center, Vector3 halfExtents, Quaternion rotation, Rigidbody? ignore, bool hitTriggers)
    {
        RebuildDirty();
        var axes = new[]
        {
            Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation),
        };
        foreach (var rb in _bodies)
        {
            if (rb == ignore || rb.Body == null) continue;
            foreach (var s in rb.Body.Shapes)
            {
                if (s is not ColliderShape cs || (cs.Owner.IsTrigger && !hitTriggers)) continue;
                var b = s.WorldBoundingBox;
                if (BoxMeetsBounds(center, halfExtents, axes, PhysicsMath.V(b.Min), PhysicsMath.V(b.Max))) return true;
            }
        }
        return false;
    }

    /// <summary>Separating-axis test of an oriented box against an axis-aligned one, on the six face axes.</summary>
    internal static bool BoxMeetsBounds(Vector3 center, Vector3 half, Vector3[] axes, Vector3 min, Vector3 max)
    {
        var bc = (min + max) * 0.5f;
        var bh = (max - min) * 0.5f;
        var d = bc - center;
        // the bounds' axes
        for (int i = 0; i < 3; i++)
        {
            float r = half.X * MathF.Abs(Comp(axes[0], i)) + half.Y * MathF.Abs(Comp(axes[1], i)) + half.Z * MathF.Abs(Comp(axes[2], i));
            if (MathF.Abs(Comp(d, i)) > Comp(bh, i) + r) return false;
        }
        // the box's axes
        for (int k = 0; k < 3; k++)
        {
            var a = axes[k];
            float r = bh.X * MathF.Abs(a.X) + bh.Y * MathF.Abs(a.Y) + bh.Z * MathF.Abs(a.Z);
            if (MathF.Abs(Vector3.Dot(d, a)) > Comp(half, k) + r) return false;
        }
        return true;
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
