/*
 * Loads the generated city and compares the links between its road segments with the layout they
 * were built from. The settings and content registration come before the load, since they decide
 * what is built. The first test loads in one go and compares every segment's successors for
 * several sizes and both driving sides; the second spreads the load over frames and compares the
 * number of links.
 */
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

/// <summary>The real city's road segments after scene start: the connection search and the saved lists agree with the layout.</summary>
public class CityNetworkTests
{
    [Theory]
    [InlineData(6, false)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(20, true)]
    public void Every_segment_continues_only_into_its_true_successors_and_reaches_all_of_them(int blocks, bool leftHand)
    {
        Settings.ApplyOverride($"city.blocks={blocks}");
        Settings.ApplyOverride($"city.leftHand={(leftHand ? "true" : "false")}");
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        var layout = CityScene.Layout!;
        var segments = CityScene.Builder!.Segments;
        var lanes = layout.TrafficLanes.ToList();
        // Segments and lanes are paired by index from here on, so the counts must match first.
        Assert.Equal(lanes.Count, segments.Count);
        Assert.Equal(lanes.Count, SceneObject.FindObjectsOfType<KeltoWaypointsContainer>().Count);
        var byObject = new Dictionary<SceneObject, int>();
        // The links point to scene objects while the layout speaks of lane ids; this map
        // translates between them.
        for (int i = 0; i < segments.Count; i++) byObject[segments[i].SceneObject] = lanes[i].Id;
        for (int i = 0; i < segments.Count; i++)
        {
            var c = segments[i];
            var lane = lanes[i];
            var truth = layout.TrafficNext(lane).ToHashSet();
            Assert.Equal(leftHand, c.inLeft);
            // There are no dead ends: a car must find a way on from every segment.
            Assert.NotEmpty(c.nextWay);
            var next = c.nextWay.Select(o => byObject[o]).ToHashSet();
            // Compared as sets, so neither order nor repeats matter. The failure text gives the
            // gap from this lane's last point to the start of each linked lane, which shows a
            // wrong match by distance.
            if (!next.SetEquals(truth))
            {
                var from = lane.Points[^1];
                Assert.Fail($"{lane.Name} -> {string.Join(", ", next.Select(n => $"{layout.Lanes[n].Name} at {System.Numerics.Vector3.Distance(from, layout.Lanes[n].Points[0]):F2} m"))}");
            }
            // The car reads the children, the container reads the list: they must agree.
            Assert.Equal(c.waypoints, c.Transform.Children);
            Assert.Equal(Tf01.PointName, c.waypoints[0].SceneObject.Name);
        }
        // Just one of these two objects exists, depending on the driving side, whereas the two
        // hyphenated ones below are expected in both cases.
        Assert.Equal(!leftHand, SceneObject.Find("RoadMark") != null);
        Assert.Equal(leftHand, SceneObject.Find("RoadMarkRev") != null);
        Assert.NotNull(SceneObject.Find("Road-Mark"));
        Assert.NotNull(SceneObject.Find("Road-Mark-Rev"));
        Assert.NotNull(SceneObject.FindWithTag("MainCamera"));
    }

    [Fact]
    public void Loading_the_city_asynchronously_links_the_segments_the_same_way()
    {
        Settings.ApplyOverride("city.blocks=2");
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        var load = SceneManager.LoadSceneAsync(GameContent.CityScene)!;
        var seen = new List<float>();
        // The limit of 100 frames turns a load that never finishes into a failed assertion instead
        // of a hang.
        for (int i = 0; i < 100 && !load.IsDone; i++)
        {
            host.Step(1f / 60f);
            seen.Add(load.Progress);
        }
        Assert.True(load.IsDone);
        // A value strictly between 0 and 1 proves that the load was spread over several frames.
        Assert.Contains(seen, p => p > 0f && p < 1f);
        var layout = CityScene.Layout!;
        var segments = CityScene.Builder!.Segments;
        var lanes = layout.TrafficLanes.ToList();
        // Only the number of different successors is compared here, after repeats are dropped.
        for (int i = 0; i < segments.Count; i++)
            Assert.Equal(layout.TrafficNext(lanes[i]).Count(), segments[i].nextWay.Distinct().Count());
        // Exactly one index object may exist once loading is done, however many containers there
        // are.
        Assert.Single(host.World.AllObjects(), o => o.Name == KeltoWaypointsContainer.IndexObjectName);
    }
}
