using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Missions;
using CityDrive.Tests.Content;

namespace CityDrive.Tests.Missions;

public class MinimapTests
{
    [Theory]
    [InlineData(false, 0f, 0f, 80f, 0f, 0.5f)]     // north up: north is up
    [InlineData(false, 90f, 80f, 0f, 0.5f, 0f)]    // the car's heading does not turn a north-up map
    [InlineData(true, 0f, 0f, 80f, 0f, 0.5f)]      // heading up, facing north: the same
    [InlineData(true, 90f, 80f, 0f, 0f, 0.5f)]     // heading up, facing east: east is up
    [InlineData(true, 90f, 0f, 80f, -0.5f, 0f)]    // ... and north to the left
    [InlineData(true, 180f, 0f, 80f, 0f, -0.5f)]   // facing south: north is down
    public void World_points_land_where_a_map_reader_expects_and_back(bool headingUp, float yaw, float dx, float dz, float ex, float ey)
    {
        var centre = new Vector3(100f, 0f, -50f);
        var world = centre + new Vector3(dx, 3f, dz);
        var m = Minimap.ToMap(world, centre, yaw, headingUp, 160f);
        Assert.Equal(ex, m.X, 3);
        Assert.Equal(ey, m.Y, 3);
        var back = Minimap.ToWorld(m, centre, yaw, headingUp, 160f);
        Assert.Equal(world.X, back.X, 2);
        Assert.Equal(world.Z, back.Y, 2);
    }

    [Theory]
    [InlineData(-20f, 0f, 20f, 0f, true, -10f, 10f)]   // through the middle: cut at both rims
    [InlineData(-5f, 0f, 5f, 0f, true, -5f, 5f)]       // inside: unchanged
    [InlineData(-20f, 15f, 20f, 15f, false, 0f, 0f)]   // passes outside
    [InlineData(0f, 0f, 30f, 0f, true, 0f, 10f)]       // leaves the disc
    public void Route_segments_are_cut_to_the_disc(float ax, float ay, float bx, float by, bool inside, float x0, float x1)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        Assert.Equal(inside, Minimap.ClipToDisc(ref a, ref b, Vector2.Zero, 10f));
        if (!inside) return;
        Assert.Equal(x0, a.X, 3);
        Assert.Equal(x1, b.X, 3);
    }

    [Fact]
    public void In_the_city_the_map_shows_lights_and_every_missions_route_runs_along_streets_from_pickup_to_destination()
    {
        var host = GameRun.Load(GameContent.CityScene);
        host.RunFor(1f);
        var map = SceneObject.FindObjectOfType<Minimap>()!;
        var layout = CityScene.Layout!;
        Assert.NotNull(map.roads);
        Assert.NotEmpty(map.lights);
        var plans = MissionRoutes.Plan(layout);
        Assert.Equal(plans.Count, map.plans.Count);
        for (int i = 0; i < plans.Count; i++)
        {
            var route = map.plans[i].Route;
            Assert.Equal(plans[i].Pickup.Center, route[0]);
            Assert.Equal(plans[i].Destination.Center, route[^1]);
            Assert.Equal(plans[i].Route.Count + 1, route.Count);
            // Streets run north-south or east-west: every leg of the drawn route too (within the lane offset).
            for (int k = 0; k + 1 < route.Count; k++)
            {
                var d = route[k + 1] - route[k];
                Assert.True(MathF.Min(MathF.Abs(d.X), MathF.Abs(d.Z)) < CityLayout.RoadHalfWidth, $"mission {i} leg {k}: {route[k]} -> {route[k + 1]}");
            }
        }
        // No mission running yet: none is shown as the running one; starting one makes it so.
        Assert.Equal(-1, map.RunningMission());
        map.missions!.missions[2].ActivateMission();
        Assert.Equal(2, map.RunningMission());
    }
}
