using System.Numerics;
using CityDrive.Engine;
using static CityDrive.Tests.Physics.PhysicsScene;

namespace CityDrive.Tests.Physics;

/// <summary>Short ray casts and wheel rays go through the shape grids; they must answer what the tree answers.</summary>
public class ShapeGridTests
{
    /// <summary>
    /// Big floor triangles over many cells, boxes in and far outside the laid-out area, a trigger, a box on the
    /// ignore-ray-cast layer, a body that was teleported, one that fell onto the floor, a static moved by code, a
    /// resting kinematic body moved by code, and a car.
    /// </summary>
    private static void BuildScene(HeadlessHost host)
    {
        var mesh = new Mesh("floor")
        {
            Vertices = new[] { new Vector3(-300, 0, -300), new Vector3(300, 0, -300), new Vector3(300, 0, 300), new Vector3(-300, 0, 300) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        new SceneObject("floor").AddComponent<MeshCollider>(m => m.Mesh = mesh);
        for (int i = 0; i < 40; i++) Box($"post {i}", new Vector3(-100f + i * 5f, 1f, 20f), new Vector3(0.5f, 2f, 0.5f));
        Box("far", new Vector3(5000f, 1f, 20f), new Vector3(2f, 2f, 2f));
        Box("barrier", new Vector3(0f, 1f, 40f), new Vector3(3f, 2f, 0.5f)).GetComponent<BoxCollider>()!.IsTrigger = true;
        Box("glass", new Vector3(0f, 1f, 45f), new Vector3(3f, 2f, 0.2f)).Layer = Layers.IgnoreRaycast;
        Box("wall", new Vector3(0f, 1f, 50f), new Vector3(3f, 2f, 0.5f));
        var moved = Box("moved", new Vector3(0f, 0.6f, 60f), new Vector3(1f, 1f, 1f), 50f);
        Box("dropped", new Vector3(10f, 3f, 60f), new Vector3(1f, 1f, 1f), 50f);
        var post = Box("shifted post", new Vector3(30f, 1f, 70f), new Vector3(0.5f, 2f, 0.5f));
        var freed = Box("freed", new Vector3(20f, 4f, 80f), new Vector3(1f, 1f, 1f), 50f);
        freed.GetComponent<Rigidbody>()!.IsKinematic = true;
        // a car far off: with a car the step itself brings the grids up to date, as in the city
        BuildCar(new Vector3(-200f, 0.5f, -200f));
        var slid = Box("slid", new Vector3(50f, 0.6f, 60f), new Vector3(1f, 1f, 1f), 50f);
        slid.GetComponent<Rigidbody>()!.IsKinematic = true;
        // a ray cast between the moves has the grids filed as things stood then
        Run(host, 0.5f);
        Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, 1f);
        post.Transform.Position = new Vector3(-30f, 1f, 70f);
        Run(host, 1f);
        Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitY, 1f);
        moved.GetComponent<Rigidbody>()!.Position = new Vector3(-40f, 0.6f, -60f);
        // filed as resting, then let go: it falls in the steps that follow
        freed.GetComponent<Rigidbody>()!.IsKinematic = false;
        Run(host, 1f);
        // a resting kinematic body that code moves, after the grids filed it where it rested
        slid.Transform.Position = new Vector3(50f, 0.6f, -20f);
        Run(host, 0.5f);
    }

    public static TheoryData<Vector3, Vector3, float, int, bool> Rays => new()
    {
        { new Vector3(-100f, 1f, 12f), Vector3.UnitZ, 10f, Layers.DefaultRaycastMask, true },   // first post
        { new Vector3(-97.5f, 1f, 12f), Vector3.UnitZ, 10f, Layers.DefaultRaycastMask, true },  // between posts
        { new Vector3(-110f, 1f, 20f), Vector3.UnitX, 60f, Layers.DefaultRaycastMask, true },   // along the row
        { new Vector3(5f, 3f, 20.3f), -Vector3.UnitY, 8f, Layers.DefaultRaycastMask, true },    // on a post's top
        { new Vector3(7f, 3f, 25f), -Vector3.UnitY, 8f, Layers.DefaultRaycastMask, true },      // floor
        { new Vector3(4990f, 1f, 20f), Vector3.UnitX, 20f, Layers.DefaultRaycastMask, true },   // beyond the floor
        { new Vector3(0f, 1f, 36f), Vector3.UnitZ, 20f, Layers.DefaultRaycastMask, true },      // trigger first
        { new Vector3(0f, 1f, 36f), Vector3.UnitZ, 20f, Layers.DefaultRaycastMask, false },     // wall behind it
        { new Vector3(0f, 1f, 36f), Vector3.UnitZ, 20f, Layers.AllMask, false },                // the glass too
        { new Vector3(0f, 1f, 40f), Vector3.UnitZ, 20f, Layers.DefaultRaycastMask, true },      // from inside the trigger
        { new Vector3(0f, 1f, 36f), Vector3.UnitZ, 13.7f, Layers.DefaultRaycastMask, false },   // just short of the wall
        { new Vector3(-40f, 5f, -60f), -Vector3.UnitY, 8f, Layers.DefaultRaycastMask, true },   // where the body was put
        { new Vector3(0f, 5f, 60f), -Vector3.UnitY, 8f, Layers.DefaultRaycastMask, true },      // where it stood
        { new Vector3(10f, 5f, 60f), -Vector3.UnitY, 8f, Layers.DefaultRaycastMask, true },     // the fallen box
        { new Vector3(-30f, 5f, 70f), -Vector3.UnitY, 8f, Layers.DefaultRaycastMask, true },    // the post's new place
        { new Vector3(30f, 5f, 70f), -Vector3.UnitY, 8f, Layers.DefaultRaycastMask, true },     // its old place
        { new Vector3(0f, 1f, -200f), Vector3.UnitZ, 500f, Layers.DefaultRaycastMask, true },   // a long one
        { new Vector3(17f, 0.5f, 80f), Vector3.UnitX, 6f, Layers.DefaultRaycastMask, true },    // the freed box, fallen
        { new Vector3(50f, 5f, -20f), -Vector3.UnitY, 8f, Layers.DefaultRaycastMask, true },    // the kinematic box's new place
        { new Vector3(50f, 5f, 60f), -Vector3.UnitY, 8f, Layers.DefaultRaycastMask, true },     // its old place
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Short_ray_casts_answer_as_the_tree(Vector3 origin, Vector3 direction, float length, int mask, bool triggers)
    {
        var host = new HeadlessHost();
        BuildScene(host);
        var physics = host.World.Physics;
        physics.UseShapeGrid = false;
        bool treeHit = Engine.Physics.Raycast(origin, direction, out var tree, length, mask, triggers);
        physics.UseShapeGrid = true;
        bool gridHit = Engine.Physics.Raycast(origin, direction, out var grid, length, mask, triggers);
        Assert.Equal(treeHit, gridHit);
        Assert.Equal(tree.Collider, grid.Collider);
        Assert.Equal(tree.Distance, grid.Distance, 4);
        Assert.Equal(tree.Normal, grid.Normal);
    }

    [Fact]
    public void Scene_has_what_the_ray_table_expects()
    {
        var host = new HeadlessHost();
        BuildScene(host);
        Assert.True(Engine.Physics.Raycast(new Vector3(-40f, 5f, -60f), -Vector3.UnitY, out var hit, 8f));
        Assert.Equal("moved", hit.SceneObject!.Name);
        Assert.True(Engine.Physics.Raycast(new Vector3(-30f, 5f, 70f), -Vector3.UnitY, out hit, 8f));
        Assert.Equal("shifted post", hit.SceneObject!.Name);
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 1f, 36f), Vector3.UnitZ, out hit, 20f));
        Assert.Equal("barrier", hit.SceneObject!.Name);
        Assert.True(Engine.Physics.Raycast(new Vector3(4990f, 1f, 20f), Vector3.UnitX, out hit, 20f));
        Assert.Equal("far", hit.SceneObject!.Name);
        Assert.True(Engine.Physics.Raycast(new Vector3(17f, 0.5f, 80f), Vector3.UnitX, out hit, 6f));
        Assert.Equal("freed", hit.SceneObject!.Name);
    }

    /// <summary>
    /// Wheels on the floor, over a kerb box and onto another car's roof see the same ground either way; also a kerb put
    /// down just ahead of the rolling car, inside the ground it has already searched around its wheels.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wheel_rays_meet_what_the_tree_gives_them(bool kerbLater)
    {
        var withGrid = DriveOverThings(true, kerbLater);
        var withTree = DriveOverThings(false, kerbLater);
        Assert.Equal(withTree.Count, withGrid.Count);
        for (int i = 0; i < withTree.Count; i++) Assert.Equal(withTree[i], withGrid[i]);
        Assert.Contains(withTree, s => s.Contains("kerb"));
        Assert.Contains(withTree, s => s.Contains("floor"));
    }

    /// <summary>
    /// Wheel rays test static ground triangles as they stand in the world; on ground that is moved, turned and
    /// scaled that must meet the ground where the shape's own test (in its body's space) does.
    /// </summary>
    [Fact]
    public void Wheel_rays_meet_moved_and_turned_ground_where_its_shape_does()
    {
        var withGrid = WheelHitsOnPlacedGround(true);
        var withTree = WheelHitsOnPlacedGround(false);
        Assert.Equal(4, withTree.Count);
        Assert.Equal(withTree.Count, withGrid.Count);
        for (int i = 0; i < withTree.Count; i++)
        {
            Assert.True(Vector3.Distance(withTree[i].Point, withGrid[i].Point) < 1e-4f, $"wheel {i}: {withTree[i].Point} / {withGrid[i].Point}");
            Assert.True(Vector3.Distance(withTree[i].Normal, withGrid[i].Normal) < 1e-4f, $"wheel {i}: {withTree[i].Normal} / {withGrid[i].Normal}");
        }
        // the ground is tilted: the wheels do not all stand at one height
        Assert.True(MathF.Abs(withTree[0].Point.Y - withTree[2].Point.Y) > 0.05f);
    }

    private static List<WheelHit> WheelHitsOnPlacedGround(bool grid)
    {
        var host = new HeadlessHost();
        host.World.Physics.UseShapeGrid = grid;
        var mesh = new Mesh("floor")
        {
            Vertices = new[] { new Vector3(-30, 0, -30), new Vector3(30, 0, -30), new Vector3(30, 0, 30), new Vector3(-30, 0, 30) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(3f, 0.1f, 5f);
        floor.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.06f, 0.03f);
        floor.Transform.LocalScale = new Vector3(1.5f, 1f, 0.8f);
        floor.AddComponent<MeshCollider>(m => m.Mesh = mesh);
        var car = BuildCar(Vector3.Zero);
        Run(host, Frame);
        var hits = new List<WheelHit>();
        foreach (var w in car.Wheels)
            if (w.GetGroundHit(out var h)) hits.Add(h);
        return hits;
    }

    private static List<string> DriveOverThings(bool grid, bool kerbLater)
    {
        var host = new HeadlessHost();
        host.World.Physics.UseShapeGrid = grid;
        var mesh = new Mesh("floor")
        {
            Vertices = new[] { new Vector3(-300, 0, -300), new Vector3(300, 0, -300), new Vector3(300, 0, 300), new Vector3(-300, 0, 300) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        new SceneObject("floor").AddComponent<MeshCollider>(m => m.Mesh = mesh);
        if (!kerbLater) Box("kerb", new Vector3(0.8f, 0.05f, 12f), new Vector3(1f, 0.1f, 6f));
        var car = BuildCar(new Vector3(0f, 0.1f, 0f));
        var parked = BuildCar(new Vector3(-0.8f, 0.1f, 30f));
        var log = new List<string>();
        int steps = 0;
        Run(host, 6f, () =>
        {
            if (kerbLater && ++steps == 60)
                Box("kerb", new Vector3(0.8f, 0.05f, car.Wheels[1].Transform.Position.Z + 0.6f), new Vector3(1f, 0.1f, 0.6f));
            car.Motor(400f, 0f);
            foreach (var w in car.Wheels)
                log.Add(w.GetGroundHit(out var h) ? $"{h.Collider!.SceneObject.Name} {h.Point.Y:F4}" : "air");
        });
        Assert.True(parked.Root.Transform.Position.Y > -1f);
        return log;
    }
}
