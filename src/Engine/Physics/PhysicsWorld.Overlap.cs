using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityDrive.Engine;

// Box overlaps: any collider's shape found through the shape grids, confirmed by the narrow phase.
public sealed partial class PhysicsWorld
{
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
            if (c == null || c.Parked || e.Body == null || (skip != null && e.Body == skip)) continue;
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
