using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityDrive.Engine;

// Box overlaps: against the bounds of rigid bodies' shapes in a plain pass over the bodies (placing a car), and
// against any collider's shape through the shape grids, confirmed by the narrow phase.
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

    [ThreadStatic] private static List<ShapeGrid.Entry>? _overlapFound;

    /// <summary>
    /// Adds to <paramref name="into"/> each collider (once) whose shape intersects the box; the shapes of
    /// <paramref name="ignore"/>'s body and, unless <paramref name="hitTriggers"/>, trigger volumes are left out.
    /// Returns how many were added.
    /// </summary>
    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, bool hitTriggers,
        Rigidbody? ignore, List<Collider> into)
    {
        if (!float.IsFinite(center.X + center.Y + center.Z)) return 0;
        RebuildDirty();
        RefreshGrids();
        var found = _overlapFound ??= new List<ShapeGrid.Entry>();
        found.Clear();
        // the box's world extent: each axis gets the sum of the rotated half extents
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        _staticGrid.Query(center - reach, center + reach, found);
        _movingGrid.Query(center - reach, center + reach, found);
        var box = new BoxSupport(PhysicsMath.J(halfExtents));
        var orientation = PhysicsMath.J(rotation);
        var position = PhysicsMath.J(center);
        var skip = ignore?.Body;
        int added = 0;
        foreach (var e in found)
        {
            var c = e.Owner;
            if (c == null || e.Body == null || (skip != null && e.Body == skip)) continue;
            if ((e.Trigger || c.IsTrigger) && !hitTriggers) continue;
            if (((1 << (c.SceneObject.Layer & 31)) & layerMask) == 0) continue;
            if (into.Contains(c)) continue;
            var shape = e.Shape;
            var bodyOrientation = e.Body.Orientation;
            var bodyPosition = e.Body.Position;
            if (!NarrowPhase.Overlap(box, shape, orientation, bodyOrientation, position, bodyPosition)) continue;
            into.Add(c);
            added++;
        }
        found.Clear();
        return added;
    }

    /// <summary>A box about its centre, as the narrow phase sees a shape.</summary>
    private readonly struct BoxSupport : ISupportMappable
    {
        private readonly JVector _half;

        public BoxSupport(JVector half) => _half = half;

        public void SupportMap(in JVector direction, out JVector result) =>
            result = new JVector(MathF.CopySign(_half.X, direction.X), MathF.CopySign(_half.Y, direction.Y), MathF.CopySign(_half.Z, direction.Z));

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
