using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;

namespace CityDrive.Tests.Content;

public class CityOccludersTests
{
    [Fact]
    public void Building_occluders_stay_inside_the_buildings_walls()
    {
        Settings.ApplyOverride("city.blocks=3");
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        var holder = SceneObject.Find("Building Colliders")!;
        var occluder = holder.GetComponent<Occluder>()!;
        var buildings = holder.GetComponents<BoxCollider>().Select(c => Bounds.FromMinMax(c.Center - c.Size * 0.5f, c.Center + c.Size * 0.5f)).ToList();
        Assert.NotEmpty(buildings);
        Assert.NotEmpty(occluder.Boxes);
        // A box poking out of its building would hide what stands in front of that building.
        foreach (var box in occluder.Boxes)
            Assert.Contains(buildings, b => Vector3.Max(b.Min, box.Min) == box.Min && Vector3.Min(b.Max, box.Max) == box.Max);
    }

    [Fact]
    public void Window_tiles_that_say_they_face_one_way_do()
    {
        Settings.ApplyOverride("city.blocks=3");
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        var facing = SceneObject.FindObjectsOfType<MeshFilter>().Select(f => f.SharedMesh!).Where(m => m.Facing != Vector3.Zero).ToList();
        // Four sides of every block with buildings.
        Assert.True(facing.Count >= 4, $"{facing.Count} one-way tiles");
        Assert.Equal(4, facing.Select(m => m.Facing).Distinct().Count());
        // A window turned another way would vanish whenever the camera stands behind the side it was filed under.
        foreach (var mesh in facing)
            Assert.All(mesh.Normals, n => Assert.True(Vector3.Dot(n, mesh.Facing) > 0.99f, mesh.Name));
    }
}
