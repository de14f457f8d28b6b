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
        var occluder = Assert.Single(SceneObject.FindObjectsOfType<Occluder>());
        var buildings = holder.GetComponents<BoxCollider>().Select(c => Bounds.FromMinMax(c.Center - c.Size * 0.5f, c.Center + c.Size * 0.5f)).ToList();
        Assert.NotEmpty(buildings);
        Assert.NotEmpty(occluder.Boxes);
        // A box poking out of its building would hide what stands in front of that building.
        foreach (var box in occluder.Boxes)
            Assert.Contains(buildings, b => Vector3.Max(b.Min, box.Min) == box.Min && Vector3.Min(b.Max, box.Max) == box.Max);
    }
}
