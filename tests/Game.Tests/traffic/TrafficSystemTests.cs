/*
 * Checks how TrafficSystem fills waypoint segments with cars, replaces them on a reload and
 * settles which road markings stay visible. Segment and Marker supply the roads and the car
 * templates. Segments must exist before the TrafficSystem is added, because its cars are expected
 * at once, without a host step in between.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

public class TrafficSystemTests
{
    /// <summary>
    /// Lays three waypoints along Z at 0, firstGap and firstGap + 10, so the whole path is 10 m
    /// longer than the gap passed in.
    /// </summary>
    private static KeltoWaypointsContainer Segment(string name, float x, float firstGap)
    {
        var seg = new SceneObject(name);
        var wps = new List<Transform>();
        foreach (float z in new[] { 0f, firstGap, firstGap + 10f })
        {
            var w = new SceneObject("wp", seg.Transform);
            w.Transform.Position = new Vector3(x, 0, z);
            wps.Add(w.Transform);
        }
        return seg.AddComponent<KeltoWaypointsContainer>(c => c.waypoints = wps);
    }

    /// <summary>
    /// Objects made from the template carry its name, which lets a test count afterwards how often
    /// each template was drawn.
    /// </summary>
    private static Template Marker(string name) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.AddComponent<TrafficCar>();
        return o;
    });

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void One_car_per_segment_and_a_second_on_segments_longer_than_50_m(bool intense, int onLong)
    {
        var host = new HeadlessHost();
        var longSeg = Segment("long", 0, 60f);
        // The boundary case: the first gap is exactly 50 m and the whole path 60 m, yet one car is
        // expected even in intense traffic. The 50 m limit is therefore exclusive and not measured
        // over the full path.
        var exact = Segment("exact", 10, 50f);
        var shortSeg = Segment("short", 20, 7f);
        var system = new SceneObject("traffic").AddComponent<TrafficSystem>(t =>
        {
            t.IaCars = new[] { Marker("a") };
            t.intenseTraffic = intense;
        });
        var container = SceneObject.Find(TrafficSystem.ContainerName)!;
        var cars = container.Transform.Children.Select(c => c.SceneObject.GetComponent<TrafficCar>()!).ToList();
        Assert.Equal(intense ? 4 : 3, cars.Count);
        Assert.Equal(cars.Count, system.SpawnedCars.Count);
        Assert.Equal(onLong, cars.Count(c => c.path == longSeg.SceneObject));
        Assert.Single(cars, c => c.path == exact.SceneObject);
        Assert.Single(cars, c => c.path == shortSeg.SceneObject);
        if (intense)
        {
            // Both cars stand on the same segment, so the one with the larger Z is the second; it
            // belongs 24 m along the 60 m first gap.
            var second = cars.Where(c => c.path == longSeg.SceneObject).Select(c => c.Transform.Position).OrderBy(p => p.Z).Last();
            Assert.Equal(new Vector3(0, 0, 24f), second);
        }
        host.Step(0.02f);
    }

    [Fact]
    public void Reloading_replaces_the_container_and_templates_are_drawn_alike()
    {
        var host = new HeadlessHost();
        for (int i = 0; i < 400; i++) Segment("s" + i, i * 5f, 10f);
        Rand.Init(2);
        var system = new SceneObject("traffic").AddComponent<TrafficSystem>(t => t.IaCars = new[] { Marker("a"), Marker("b"), Marker("c"), Marker("d") });
        var first = SceneObject.Find(TrafficSystem.ContainerName)!;
        var counts = system.SpawnedCars.GroupBy(c => c.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(4, counts.Count);
        // With 400 cars and four templates an even draw gives about 100 each; the range allows for
        // chance, and the fixed seed makes the result repeatable.
        Assert.All(counts.Values, n => Assert.InRange(n, 70, 130));
        system.LoadCars(false);
        var second = SceneObject.Find(TrafficSystem.ContainerName)!;
        Assert.NotSame(first, second);
        // Looking the container up by name already gives the new one, but the old one counts as
        // destroyed only after a frame has passed.
        host.Step(0.02f);
        Assert.True(first.IsDestroyed);
        Assert.Equal(400, second.Transform.ChildCount);
    }

    [Fact]
    public void With_both_marking_sets_shown_the_right_hand_one_wins()
    {
        var host = new HeadlessHost();
        var holder = new SceneObject("Road-Mark");
        var rm = new SceneObject("RoadMark", holder.Transform);
        var holderRev = new SceneObject("Road-Mark-Rev");
        var rmr = new SceneObject("RoadMarkRev", holderRev.Transform);
        new SceneObject("traffic").AddComponent<TrafficSystem>(t => t.IaCars = new[] { Marker("a") });
        Assert.True(rm.ActiveSelf);
        Assert.False(rmr.ActiveSelf);
        host.Step(0.02f);
    }
}
