/*
 * Checks the transform hierarchy: Euler conversion, world and local poses, reparenting, aiming,
 * and writes made from several threads. World poses are kept between reads, so several tests read
 * a pose first, write somewhere in the chain and read again to catch a stale value. The threaded
 * test also follows the change stamps that watchers rely on, and its parallel writes must stand
 * between BeginSharedWrites and EndSharedWrites. Comparisons are mostly by distance or quaternion
 * dot product, because float results may differ in the last digits.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 0, 170)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Transform.ToEuler(Transform.FromEuler(x, y, z));
        var q1 = Transform.FromEuler(x, y, z);
        var q2 = Transform.FromEuler(e);
        // The rotations are compared, not the angles, since different angle triples can describe
        // one rotation. The absolute value is needed because q and -q turn a vector the same way.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{e}");
    }

    /// <summary>The physics write-back sets both halves of the world pose at once: it must land where the setters do.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_the_world_pose_at_once_matches_the_two_setters(bool parented)
    {
        var parentA = new SceneObject("a");
        var parentB = new SceneObject("b");
        // Two parents with the same pose give the two children equal but separate chains, so a
        // write to one can't influence the other. The scale of 2 makes world and local positions
        // differ by more than an offset.
        foreach (var p in new[] { parentA, parentB })
        {
            p.Transform.Position = new Vector3(3f, -1f, 7f);
            p.Transform.Rotation = Transform.FromEuler(10f, 70f, -5f);
            p.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        }
        var viaSetters = new SceneObject("setters", parented ? parentA.Transform : null).Transform;
        var atOnce = new SceneObject("at once", parented ? parentB.Transform : null).Transform;
        var pos = new Vector3(12.3f, 0.4f, -8.1f);
        var rot = Transform.FromEuler(1f, 33f, 2f);
        _ = atOnce.Position; // a kept pose from before must not survive the write
        viaSetters.Rotation = rot;
        viaSetters.Position = pos;
        atOnce.SetWorldPose(pos, rot, out var keptPosition, out var keptRotation);
        Assert.Equal(viaSetters.LocalPosition, atOnce.LocalPosition);
        Assert.Equal(viaSetters.LocalRotation, atOnce.LocalRotation);
        // The poses handed back through the out parameters must equal both what the setters
        // produce and what a later read returns, without tolerance.
        Assert.Equal(viaSetters.Position, keptPosition);
        Assert.Equal(viaSetters.Rotation, keptRotation);
        Assert.Equal(keptPosition, atOnce.Position);
        Assert.Equal(keptRotation, atOnce.Rotation);
    }

    [Fact]
    public void Positive_yaw_turns_forward_towards_right()
    {
        // Starts from +Z, which is forward here; a yaw of 90 degrees must bring it to +X, fixing
        // the sign of the angle.
        var f = Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(0, 90, 0));
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Z, 4);
    }

    [Fact]
    public void Child_world_pose_follows_parent_and_reparenting_keeps_it()
    {
        var _ = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Transform.FromEuler(0, 90, 0);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 degrees turns the local offset (0, 0, 2) into (2, 0, 0); added to
        // the parent's (10, 0, 0) that makes (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);
        // The inverse of the sum above: the world point goes back to the offset the child had
        // before it was detached.
        AssertNear(new Vector3(0, 0, 2), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
    }

    [Fact]
    public void A_child_sees_every_kind_of_change_up_its_chain_at_once()
    {
        // world poses are kept between reads: each write, at any level, must show on the next read
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid", root).Transform;
        var leaf = new SceneObject("leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(1, 0, 0);
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(0, 50, 0);
        // The writes build on each other and their order matters: the leaf moves from mid to root
        // to no parent, and mid moves under other, which later hangs under root. Shuffling them
        // would change which ancestors a later write reaches.
        var writes = new List<Action>
        {
            () => root.Position = new Vector3(10, 0, 0),
            () => mid.LocalRotation = Transform.FromEuler(0, 90, 0),
            () => root.Rotate(new Vector3(0, 45, 0)),
            () => mid.LocalEulerAngles = new Vector3(0, -30, 0),
            () => root.LocalScale = new Vector3(2, 2, 2),
            () => mid.LocalPosition = new Vector3(0, 3, 0),
            () => leaf.Rotation = Transform.FromEuler(10, 20, 0),
            () => mid.SetParent(other),
            () => other.Translate(new Vector3(0, 0, 5), worldSpace: true),
            () => root.Position = new Vector3(-4, 0, 0), // the old tree: nothing moves
            () => other.SetParent(root), // the leaf's tree now hangs under the first one
            () => root.Rotate(new Vector3(0, 30, 0)),
            () => new SceneObject("sibling", mid).Transform.LocalPosition = new Vector3(0, 9, 0),
            () => leaf.SetParent(root, worldPositionStays: false),
            () => other.Position = new Vector3(7, 7, 7),
            () => root.LocalScale = Vector3.One,
            () => leaf.SetParent(null),
        };
        foreach (var write in writes)
        {
            // These reads fill the kept pose just before the write; without them there might be
            // nothing stale for the write to expose.
            _ = leaf.Position;
            _ = leaf.Rotation;
            write();
            // The matrix and the position property must agree after the write, so a change that
            // reached just one of them is caught.
            var m = leaf.LocalToWorldMatrix;
            Assert.True(Vector3.Distance(m.Translation, leaf.Position) < 1e-4f, $"{m.Translation} vs {leaf.Position}");
            // Rebuilt from the parent's world rotation and the leaf's own local one, parent on the
            // left; a leaf without a parent has its local rotation as world rotation.
            var expected = leaf.Parent == null ? leaf.LocalRotation : Quaternion.Normalize(leaf.Parent.Rotation * leaf.LocalRotation);
            Assert.True(MathF.Abs(Quaternion.Dot(expected, leaf.Rotation)) > 0.9999f);
        }
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var _ = new HeadlessHost();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LookAt(new Vector3(1, 2, 10));
        AssertNear(Vector3.UnitZ, o.Transform.Forward);
        // The target differs from the object by (-6, 0, 0), a level direction, so forward becomes
        // -X and up must stay +Y.
        o.Transform.LookAt(new Vector3(-5, 2, 3));
        AssertNear(-Vector3.UnitX, o.Transform.Forward);
        AssertNear(Vector3.UnitY, o.Transform.Up);
    }

    // Cars under one container, each written and read by whichever thread steps it: every read inside the stretch
    // sees its own thread's writes, and after it the world poses, the container's tree stamp and the stamps kept by
    // whoever watches for changes (as the physics step does with Transform.LastStamp) all show the writes.
    [Fact]
    public void Writes_shared_out_over_threads_show_inside_and_after()
    {
        _ = new HeadlessHost();
        var container = new SceneObject("cars").Transform;
        container.Position = new Vector3(5f, 0f, -3f);
        var wheels = new List<Transform[]>();
        for (int c = 0; c < 64; c++)
        {
            var car = new SceneObject("car " + c, container).Transform;
            car.LocalPosition = new Vector3(c * 4f, 0f, 0f);
            var own = new Transform[4];
            for (int w = 0; w < 4; w++) own[w] = new SceneObject("wheel " + w, car).Transform;
            wheels.Add(own);
        }
        foreach (var own in wheels) foreach (var w in own) _ = w.Position; // kept poses from before
        // Baselines taken before the first round; the stamps checked after a round have to differ
        // from or exceed these.
        long treeBefore = container.TreeStamp, kept = Transform.LastStamp;
        // Gives a different spot for each car, wheel and round: car 3, wheel 2, round 1 gives (1,
        // 0.01, 0.3). A write that got lost or landed on the wrong wheel therefore shows up as a
        // wrong position.
        static Vector3 Local(int car, int wheel, int round) => new(wheel * 0.5f, round * 0.01f, car * 0.1f);

        for (int round = 1; round <= 3; round++)
        {
            Transform.BeginSharedWrites();
            try
            {
                // One iteration writes just the four wheels of its own car, so no transform is
                // written by two threads; cars and container are only read during the stretch.
                Parallel.For(0, wheels.Count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, c =>
                {
                    for (int w = 0; w < 4; w++)
                    {
                        var t = wheels[c][w];
                        t.LocalPosition = Local(c, w, round);
                        // Read back on the writing thread while the stretch is still open: the new
                        // local position must already show in the world position.
                        AssertNear(t.Parent!.TransformPoint(Local(c, w, round)), t.Position);
                    }
                });
            }
            finally { Transform.EndSharedWrites(); }
            for (int c = 0; c < wheels.Count; c++)
                for (int w = 0; w < 4; w++)
                {
                    var t = wheels[c][w];
                    // Container and cars are neither turned nor scaled, so the offsets simply add
                    // up: car 3, wheel 2, round 1 lands at (5 + 12 + 1, 0.01, -3 + 0.3).
                    AssertNear(container.Position + new Vector3(c * 4f, 0f, 0f) + Local(c, w, round), t.Position);
                    // A watcher that remembered LastStamp from before the round must find a newer
                    // stamp on every wheel, or it would miss the change.
                    Assert.True(t.ChainStamp > kept);
                }
            Assert.NotEqual(treeBefore, container.TreeStamp);
            Assert.True(Transform.LastStamp >= wheels.SelectMany(o => o).Max(t => t.ChainStamp));
            // every write has a stamp of its own
            Assert.Equal(wheels.Count * 4, wheels.SelectMany(o => o).Select(t => t.ChainStamp).Distinct().Count());
            // Moves the baselines forward, so the next round has to show changes of its own rather
            // than pass on this round's.
            treeBefore = container.TreeStamp;
            kept = Transform.LastStamp;
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
