/*
 * Checks how rigid bodies move, rest and answer to code by building small scenes and stepping a
 * headless host. Each test makes a new host first, adds bodies through the scene helpers or by
 * hand, and lets simulated time pass with Run or host.Step before it reads results from
 * transforms, bodies and ray casts. Expected numbers come from plain mechanics, so a change to a
 * mass, size or run time means working out the matching assertion again. Pusher is the one helper
 * behaviour here, and it applies its push from inside the physics step.
 */
using System.Numerics;
using CityDrive.Engine;
using static CityDrive.Tests.Physics.PhysicsScene;

namespace CityDrive.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void Body_falls_under_gravity_and_rests_on_the_ground()
    {
        var host = new HeadlessHost();
        Ground();
        var box = Box("box", new Vector3(0f, 5f, 0f), Vector3.One, mass: 20f);
        // The half second must end before the box lands: it drops about 1.23 m from 5 m, so its
        // underside is still more than 3 m up.
        Run(host, 0.5f);
        // free fall for half a second
        Assert.Equal(5f - 0.5f * 9.81f * 0.25f, box.Transform.Position.Y, 1);
        // The whole 4.5 m drop takes about 0.96 s, which leaves some 2.5 s of this run for the box
        // to settle with its centre half a metre up.
        Run(host, 3f);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData("box", 0.5f)]      // 1 m cube
    [InlineData("sphere", 0.3f)]   // radius 0.3
    [InlineData("capsule", 1f)]    // 2 m tall, standing
    [InlineData("scaled box", 1f)] // 1 m cube scaled by 2
    public void Each_shape_rests_on_the_ground_at_its_size(string kind, float restHeight)
    {
        var host = new HeadlessHost();
        Ground();
        var o = new SceneObject(kind);
        // One start height serves all four shapes. The longest drop is the sphere's, 2.7 m in
        // about 0.74 s, so the 2.5 s run leaves time to settle.
        o.Transform.Position = new Vector3(0f, 3f, 0f);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(c => c.Radius = 0.3f); break;
            case "capsule": o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2f; }); break;
            // The scale is set before the collider is added; the 1 m cube becomes 2 m, so its
            // centre must rest at 1 m.
            case "scaled box": o.Transform.LocalScale = new Vector3(2f, 2f, 2f); o.AddComponent<BoxCollider>(); break;
        }
        var rb = o.AddComponent<Rigidbody>(r => r.Mass = 10f);
        if (kind == "capsule") rb.AngularDrag = 50f; // keep it standing long enough to measure
        Run(host, 2.5f);
        Assert.Equal(restHeight, o.Transform.Position.Y, 1);
    }

    [Fact]
    public void Convex_mesh_body_lands_on_its_hull()
    {
        var host = new HeadlessHost();
        Ground();
        // a 2 x 1 x 2 block as a mesh, its origin at the bottom face
        var v = new List<Vector3>();
        foreach (float x in new[] { -1f, 1f })
            foreach (float y in new[] { 0f, 1f })
                foreach (float z in new[] { -1f, 1f })
                    v.Add(new Vector3(x, y, z));
        // A vertex index is 4 for x = 1, plus 2 for y = 1, plus 1 for z = 1, so corner (1, 0, 1)
        // is 5. The twelve triangles, two to a face, rely on that loop order.
        var mesh = new Mesh("block") { Vertices = v.ToArray(), Triangles = new[] { 0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7 } };
        var block = new SceneObject("block");
        block.Transform.Position = new Vector3(0f, 2f, 0f);
        block.AddComponent<MeshCollider>(m => { m.Mesh = mesh; m.Convex = true; });
        var rb = block.AddComponent<Rigidbody>(r => r.Mass = 30f);
        Run(host, 3f);
        Assert.Equal(0f, block.Transform.Position.Y, 1);
        // The origin lies on the bottom face, so the object rests at 0 while its mass centre must
        // come from the hull, half of the 1 m height up.
        Assert.Equal(0.5f, rb.WorldCenterOfMass.Y, 1);
        Assert.True(block.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void Kinematic_box_ignores_a_hit_until_made_dynamic_then_falls()
    {
        var host = new HeadlessHost();
        Ground();
        var prop = Box("prop", new Vector3(0f, 3f, 0f), Vector3.One, mass: 5f);
        var rb = prop.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0f, 3f, -3f);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        // With gravity off the ball stays level with the box. It has 2.2 m to go before its front
        // touches the near face, about 0.22 s at 10 m/s; unhindered it would reach z = 7 in the
        // run.
        var ballRb = ball.AddComponent<Rigidbody>(r => { r.Mass = 50f; r.UseGravity = false; });
        ballRb.Velocity = new Vector3(0f, 0f, 10f);
        Run(host, 1f);
        // Compared without tolerance: a 50 kg ball must not shift a 5 kg kinematic box at all.
        Assert.Equal(new Vector3(0f, 3f, 0f), prop.Transform.Position);
        Assert.True(ball.Transform.Position.Z < 0f, "the ball went through the kinematic box");

        rb.IsKinematic = false;
        // Half a second of free fall takes the box to about 1.77 m, clear of the 2.2 m limit, so a
        // body still held in place fails.
        Run(host, 0.5f);
        Assert.True(prop.Transform.Position.Y < 2.2f, $"still at {prop.Transform.Position}");
    }

    /// <summary>
    /// A resting kinematic prop has no contact with the ground it stands on (neither moves); made dynamic it must
    /// find the ground at once rather than sink until its box leaves the one it was filed under.
    /// </summary>
    [Fact]
    public void Kinematic_box_made_dynamic_stands_on_the_ground_it_rested_on()
    {
        var host = new HeadlessHost();
        Ground();
        var prop = Box("prop", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 5f);
        var rb = prop.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        Run(host, 0.5f);
        rb.IsKinematic = false;
        float lowest = float.MaxValue;
        // Keeps the lowest height seen during the run, since a box that sank and was pushed back
        // up would pass a check made only at the end.
        Run(host, 1f, () => lowest = MathF.Min(lowest, prop.Transform.Position.Y));
        Assert.True(lowest > 0.45f, $"sank to {lowest}");
    }

    [Theory]
    [InlineData(ForceMode.Force, 50, 1f)]          // 4 N on 4 kg for one second
    [InlineData(ForceMode.Acceleration, 50, 4f)]   // 4 m/s² for one second
    [InlineData(ForceMode.Impulse, 1, 1f)]         // 4 N s on 4 kg
    [InlineData(ForceMode.VelocityChange, 1, 4f)]  // 4 m/s at once
    public void Force_modes_scale_as_documented(ForceMode mode, int steps, float expectedSpeed)
    {
        var host = new HeadlessHost();
        var box = Box("box", Vector3.Zero, Vector3.One, mass: 4f);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        host.Step(Frame);
        box.AddComponent<Pusher>(p => { p.Rb = rb; p.Mode = mode; p.Steps = steps; p.Amount = 4f; });
        // At 0.02 s a step this is about 55 steps, more than the 50 the longest push needs; with
        // gravity off the speed then holds until it is read.
        Run(host, 1.1f);
        Assert.Equal(expectedSpeed, rb.Velocity.Z, 2);
        Assert.Equal(0f, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Pushes from FixedUpdate, so Steps counts physics steps and not frames. Once the count is
    /// used up no more force is added, which makes the total push exact.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Rigidbody Rb = null!;
        public ForceMode Mode;
        public int Steps;
        public float Amount;
        protected override void FixedUpdate()
        {
            if (Steps-- > 0) Rb.AddForce(new Vector3(0f, 0f, Amount), Mode);
        }
    }

    [Fact]
    public void Relative_torque_turns_about_the_body_axes_and_point_velocity_follows()
    {
        var host = new HeadlessHost();
        var box = Box("box", Vector3.Zero, new Vector3(2f, 1f, 4f), mass: 10f);
        box.Transform.Rotation = Transform.FromEuler(0f, 90f, 0f);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        host.Step(Frame);
        // about the body's own X, which now lies along world -Z
        rb.AddRelativeTorque(new Vector3(5f, 0f, 0f), ForceMode.Impulse);
        // Read without another step, because an impulse has to change the angular velocity at
        // once.
        var w = rb.AngularVelocity;
        Assert.True(w.Z < 0f && MathF.Abs(w.X) < 1e-3f, $"angular velocity {w}");
        // The body has no linear velocity, so the point one metre above the mass centre moves at w
        // × r alone. With w = (0, 0, -a) and r = (0, 1, 0) that gives (a, 0, 0).
        var pv = rb.GetPointVelocity(rb.WorldCenterOfMass + Vector3.UnitY);
        Assert.Equal(Vector3.Cross(w, Vector3.UnitY).X, pv.X, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    public void Moving_the_transform_from_code_teleports_the_body(int moveLevel, bool kinematic)
    {
        // level 0 moves the body's own object, 1 its parent, 2 the parent's parent, 3 a new parent it was moved
        // under after the start: the step must see all of them (kinematic bodies are looked at only when written)
        var host = new HeadlessHost();
        var grand = new SceneObject("grand");
        var parent = new SceneObject("parent", grand.Transform);
        var other = new SceneObject("other");
        var box = Box("box", Vector3.Zero, Vector3.One, mass: 1f);
        box.Transform.SetParent(parent.Transform);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.IsKinematic = kinematic;
        host.Step(Frame);
        if (moveLevel == 3) box.Transform.SetParent(other.Transform);
        // Lets a step pass under the new parent before that parent moves, so level 3 tests the
        // later move and not the reparenting itself.
        host.Step(Frame);
        var moved = moveLevel switch { 0 => box.Transform, 1 => parent.Transform, 2 => grand.Transform, _ => other.Transform };
        moved.Position += new Vector3(20f, 0f, 0f);
        host.Step(Frame);
        Assert.Equal(20f, box.Transform.Position.X, 3);
        Assert.True(Engine.Physics.Raycast(new Vector3(20f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("box", hit.SceneObject!.Name);
        // Nothing else stands in the scene, so a hit at the old place could only be a collision
        // shape left behind while the transform moved on.
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void Centre_of_mass_offset_keeps_the_shapes_where_the_object_is()
    {
        var host = new HeadlessHost();
        var box = Box("box", new Vector3(0f, 3f, 0f), Vector3.One, mass: 1f);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.CenterOfMass = new Vector3(0f, -0.4f, 0f);
        host.Step(Frame);
        Assert.Equal(3f, box.Transform.Position.Y, 3);
        Assert.Equal(2.6f, rb.WorldCenterOfMass.Y, 3);
        Assert.Equal(3f, box.GetComponent<BoxCollider>()!.Bounds.Center.Y, 1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f));
        // The top face is at 3 + 0.5. Shapes wrongly shifted by the 0.4 m offset would put the hit
        // at 3.1 or 3.9.
        Assert.Equal(3.5f, hit.Point.Y, 3);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    [InlineData(CollisionDetectionMode.Discrete, true)]
    public void Fast_body_passes_a_thin_wall_only_without_continuous_detection(CollisionDetectionMode mode, bool tunnels)
    {
        var host = new HeadlessHost();
        Box("wall", new Vector3(0f, 1f, 20f), new Vector3(10f, 4f, 0.2f));
        // short enough to skip the wall in one 0.02 s step at 150 km/h (0.83 m)
        var car = Box("car", new Vector3(0f, 1f, 0f), new Vector3(1.8f, 1.2f, 0.5f), mass: 1500f);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.CollisionDetection = mode;
        host.Step(Frame);
        // One step covers about 0.83 m, while wall and car together are only 0.2 + 0.5 = 0.7 m
        // deep, so a step can carry the car from clear in front to clear behind.
        rb.Velocity = new Vector3(0f, 0f, 150f / 3.6f);
        Run(host, 1.5f);
        Assert.Equal(tunnels, car.Transform.Position.Z > 20f);
    }
}
