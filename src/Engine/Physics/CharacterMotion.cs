using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace CityDrive.Engine;

/// <summary>Moves a character body's capsule by sweeps through the world's shapes (the walker has no body of its own).</summary>
internal static class CharacterMotion
{
    private const float Skin = 0.01f;

    private static readonly DynamicTree.SweepCastFilterPre SolidOnly =
        proxy => proxy is RigidBodyShape s && PhysicsWorld.OwnerOf(s) is { IsTrigger: false };

    public static void Move(JWorld world, CharacterBody cb, Vector3 motion)
    {
        var t = cb.Transform;
        float r = MathF.Max(cb.Radius, 0.01f);
        float half = MathF.Max(cb.Height * 0.5f - r, 0f);
        float cosSlope = MathF.Cos(cb.SlopeLimit * MathUtil.Deg2Rad);
        var start = t.TransformPoint(cb.Center);

        // across first (sliding along walls), then up or down (stopping at what is there, so a walker
        // standing on an edge stays on it)
        var flat = new Vector3(motion.X, 0f, motion.Z);
        var center = Sweep(world, start, flat, r, half, cosSlope, true, out bool grounded, out _);
        float wanted = flat.Length();
        if (cb.IsGrounded && cb.StepOffset > 0f && wanted > 1e-4f)
        {
            // blocked while walking: try climbing a step of at most StepOffset
            float made = Horizontal(center - start);
            if (made < wanted * 0.5f)
            {
                var up = Sweep(world, start, new Vector3(0f, cb.StepOffset, 0f), r, half, cosSlope, false, out _, out _);
                var across = Sweep(world, up, flat, r, half, cosSlope, true, out _, out _);
                var down = Sweep(world, across, new Vector3(0f, start.Y - up.Y - Skin * 2f, 0f), r, half, cosSlope, false, out _, out var floor, out var foot);
                float rise = foot.Y - (start.Y - half - r);
                if (floor.Y > 0.05f && rise <= cb.StepOffset + Skin && Horizontal(down - start) > made + 1e-4f) center = down;
            }
        }
        center = Sweep(world, center, new Vector3(0f, motion.Y, 0f), r, half, cosSlope, false, out bool onFloor, out var n);
        if (motion.Y < 0f && onFloor || n.Y > 0.05f) grounded = true;

        var delta = center - start;
        t.Position += delta;
        cb.IsGrounded = grounded;
        float dt = Time.DeltaTime;
        cb.Velocity = dt > 0f ? delta / dt : Vector3.Zero;
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>
    /// Moves a capsule along a motion; with <paramref name="slide"/> it slides along what is in the way, otherwise it
    /// stops there. <paramref name="walkable"/> tells whether it met a surface flat enough to stand on.
    /// </summary>
    private static Vector3 Sweep(JWorld world, Vector3 center, Vector3 motion, float r, float half, float cosSlope, bool slide, out bool walkable, out Vector3 lastNormal)
        => Sweep(world, center, motion, r, half, cosSlope, slide, out walkable, out lastNormal, out _);

    private static Vector3 Sweep(JWorld world, Vector3 center, Vector3 motion, float r, float half, float cosSlope, bool slide, out bool walkable, out Vector3 lastNormal, out Vector3 lastPoint)
    {
        walkable = false;
        lastNormal = Vector3.Zero;
        lastPoint = center;
        var remaining = motion;
        var orientation = JQuaternion.Identity;
        for (int iter = 0; iter < 4; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            var pos = PhysicsMath.J(center);
            var jdir = PhysicsMath.J(dir);
            bool hit = world.DynamicTree.SweepCastCapsule(r, half, in orientation, in pos, in jdir, len + Skin, SolidOnly, null,
                out _, out _, out var pointB, out var jn, out float lambda);
            if (!hit) { center += remaining; break; }
            var n = MathUtil.NormalizeSafe(PhysicsMath.V(jn));
            if (Vector3.Dot(n, dir) > 0f) n = -n;
            lastNormal = n;
            lastPoint = PhysicsMath.V(pointB);
            float travel = MathF.Max(lambda - Skin, 0f);
            center += dir * travel;
            if (n.Y >= cosSlope) walkable = true;
            if (!slide) break;
            remaining -= dir * travel;
            remaining -= n * Vector3.Dot(remaining, n);
            // walls do not lift a walker: keep sliding level along a surface too steep to walk
            if (n.Y < cosSlope && remaining.Y > 0f) remaining.Y = 0f;
        }
        return center;
    }
}
