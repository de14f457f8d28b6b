/*
 * Checks what ray casts report against box, trigger and mesh colliders, and that the simulation
 * keeps running when fed broken meshes and non-finite numbers. Each test makes a HeadlessHost,
 * builds a small scene with the PhysicsScene helpers or by hand, and steps the host before
 * asserting. The casts go through the static Engine.Physics and not through the host variable.
 */
using System.Numerics;
using CityDrive.Engine;
using static CityDrive.Tests.Physics.PhysicsScene;

namespace CityDrive.Tests.Physics;

public class PhysicsTests
{
    [Fact]
    public void Ray_cast_returns_the_hit_distance_to_a_millimetre()
    {
        var host = new HeadlessHost();
        // The wall is 1 m deep around z = 12.5, so its near face lies at z = 12.
        Box("wall", new Vector3(0f, 1f, 12.5f), new Vector3(4f, 2f, 1f));
        host.Step(Frame);
        // The direction has length 2 on purpose: the expected distance is still 12 and not 6, so
        // distances are in metres, not in multiples of the direction given.
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 2f), out var hit, 50f));
        Assert.Equal(12f, hit.Distance, 3);
        Assert.Equal(12f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Equal("wall", hit.SceneObject!.Name);
        // Stops 0.1 m short of the face, so the length limit itself is tested.
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 11.9f));
    }

    [Fact]
    public void Static_collider_moved_by_code_follows()
    {
        var host = new HeadlessHost();
        var post = new SceneObject("post");
        post.AddComponent<BoxCollider>();
        // This step runs with the post still at the origin, so the move below changes a collider
        // that has already been through a step.
        host.Step(Frame);
        post.Transform.Position = new Vector3(5f, 0f, 0f);
        Run(host, 0.1f);
        Assert.True(Engine.Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(0.5f, hit.Point.Y, 3);
        // The old place must be empty too; a collider left behind at the origin would be hit here.
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void Ray_cast_skips_the_ignore_ray_cast_layer_unless_asked()
    {
        var host = new HeadlessHost();
        var glass = Box("glass", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 0.2f));
        glass.Layer = Layers.IgnoreRaycast;
        Box("wall", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 0.2f));
        host.Step(Frame);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("wall", hit.SceneObject!.Name);
        // The same ray with every layer in its mask now stops at the nearer glass.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f, Layers.AllMask));
        Assert.Equal("glass", hit.SceneObject!.Name);
    }

    [Fact]
    public void Ray_cast_sees_trigger_volumes_unless_told_not_to()
    {
        var host = new HeadlessHost();
        var barrier = Box("barrier", new Vector3(0f, 0f, 4f), new Vector3(3f, 2f, 0.5f));
        barrier.GetComponent<BoxCollider>()!.IsTrigger = true;
        Box("wall", new Vector3(0f, 0f, 9f), new Vector3(3f, 2f, 0.5f));
        host.Step(Frame);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("barrier", hit.SceneObject!.Name);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f, hitTriggers: false));
        Assert.Equal("wall", hit.SceneObject!.Name);
        // starting inside the barrier: it is not seen, the wall behind it is
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 0f, 4f), Vector3.UnitZ, out hit, 20f));
        Assert.Equal("wall", hit.SceneObject!.Name);
        // The wall's near face is at 9 - 0.25 = 8.75 and the ray starts at z = 4, which leaves
        // 4.75.
        Assert.Equal(4.75f, hit.Distance, 3);
    }

    [Fact]
    public void Ray_cast_hits_a_static_triangle_mesh()
    {
        var host = new HeadlessHost();
        // Two triangles form a 20 m square, both wound so that the cross product of their edges
        // points up, towards the ray.
        var mesh = new Mesh("floor")
        {
            Vertices = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, 2f, 0f);
        floor.AddComponent<MeshCollider>(m => m.Mesh = mesh);
        host.Step(Frame);
        // x = 5, z = -3 lies well inside one triangle, away from the diagonal they share. The
        // floor is raised to y = 2, so a distance of 3 also shows that the object's position is
        // applied to the mesh.
        Assert.True(Engine.Physics.Raycast(new Vector3(5f, 5f, -3f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.IsType<MeshCollider>(hit.Collider);
    }

    [Fact]
    public void Bad_mesh_and_bad_numbers_are_logged_and_survived()
    {
        var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        // Subscribed before the bad meshes are made, so errors logged while a component is being
        // added are caught as well.
        Log.Written += OnLog;
        try
        {
            // Index 7 points past the three vertices.
            var broken = new Mesh("broken") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, Triangles = new[] { 0, 1, 7 } };
            new SceneObject("floor").AddComponent<MeshCollider>(m => m.Mesh = broken);
            // All four points have y = 0, so a convex hull around them has no volume.
            var flat = new Mesh("flat") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One with { Y = 0f } }, Triangles = new[] { 0, 1, 2 } };
            var plate = new SceneObject("plate");
            plate.AddComponent<MeshCollider>(m => { m.Mesh = flat; m.Convex = true; });
            plate.AddComponent<Rigidbody>();
            Ground();
            var car = BuildCar(new Vector3(30f, 0.6f, 0f));
            // The bad values go in through separate setters, and the car must still come through
            // 100 steps with a usable pose.
            car.Body.Mass = float.NaN;
            car.Wheels[2].MotorTorque = float.NaN;
            car.Wheels[0].SteerAngle = float.PositiveInfinity;
            car.Body.Velocity = new Vector3(float.NaN, 0f, 0f);
            Run(host, 2f);
            Assert.Contains(errors, e => e.Contains("broken"));
            Assert.Contains(errors, e => e.Contains("flat"));
            Assert.Contains(errors, e => e.Contains("mass"));
            var p = car.Root.Transform.Position;
            // One NaN or infinite coordinate makes the sum non-finite, so a single check covers
            // all three. The height bound also fails a car that fell through the ground or was
            // thrown up.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && MathF.Abs(p.Y) < 0.5f, $"car at {p}");
        }
        finally
        {
            // Log.Written is static, so a handler left on it would go on collecting errors from
            // later tests.
            Log.Written -= OnLog;
        }
    }
}
