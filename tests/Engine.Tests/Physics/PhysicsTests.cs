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
        Box("wall", new Vector3(0f, 1f, 12.5f), new Vector3(4f, 2f, 1f));
        host.Step(Frame);
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 2f), out var hit, 50f));
        Assert.Equal(12f, hit.Distance, 3);
        Assert.Equal(12f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Equal("wall", hit.SceneObject!.Name);
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 11.9f));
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
    }

    [Fact]
    public void Ray_cast_hits_a_static_triangle_mesh()
    {
        var host = new HeadlessHost();
        var mesh = new Mesh("floor")
        {
            Vertices = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, 2f, 0f);
        floor.AddComponent<MeshCollider>(m => m.Mesh = mesh);
        host.Step(Frame);
        Assert.True(Engine.Physics.Raycast(new Vector3(5f, 5f, -3f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.IsType<MeshCollider>(hit.Collider);
    }
}
