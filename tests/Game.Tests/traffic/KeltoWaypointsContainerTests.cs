/*
 * Checks how a road segment finds the segments that follow it, measures bearings, and copies or
 * reverses its own waypoints. Successors can come from the scan that runs by the time EndBuild
 * returns, which appends to nextWay, or from a direct ResiPuteve call, which replaces the list.
 * Scan tests therefore place every object, and any driving-side marker, between BeginBuild and
 * EndBuild. Segment builds two-point segments in which only the first point carries the indexed
 * name, and At turns a distance and bearing into a position.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

public class KeltoWaypointsContainerTests
{
    /// <summary>A segment whose last waypoint stands at the origin looking along +Z.</summary>
    private static KeltoWaypointsContainer Segment(string name, Vector3 first, Vector3 last, Transform? parent = null)
    {
        // Both positions come from the caller. The scan tests pass zero as the last point and (0,
        // 0, -10) as the first, which gives the +Z heading that their bearings are counted from.
        var seg = new SceneObject(name, parent);
        // Only this first point has the name the index collects; "Waypoint 1" is left out of it. A
        // segment is thus found by its start and not by its end.
        var a = new SceneObject(Tf01.PointName, seg.Transform);
        a.Transform.Position = first;
        var b = new SceneObject("Waypoint 1", seg.Transform);
        b.Transform.Position = last;
        return seg.AddComponent<KeltoWaypointsContainer>(c => c.waypoints = new List<Transform> { a.Transform, b.Transform });
    }

    /// <summary>
    /// Bearings are in degrees from +Z towards +X, so 90 at 20 m is (20, 0, 0) and 340.1 lies 19.9
    /// degrees to the left.
    /// </summary>
    private static Vector3 At(float distance, float bearing) =>
        new(MathF.Sin(bearing * MathF.PI / 180f) * distance, 0, MathF.Cos(bearing * MathF.PI / 180f) * distance);

    [Theory]
    // right-hand traffic: window from 20 degrees left to 80 right, ring strictly between 8 and 35 m
    [InlineData(false, 8f, 0f, false)]
    [InlineData(false, 8.01f, 0f, true)]
    [InlineData(false, 35f, 0f, false)]
    [InlineData(false, 34.99f, 0f, true)]
    [InlineData(false, 20f, 79.9f, true)]
    [InlineData(false, 20f, 80.1f, false)]
    [InlineData(false, 20f, 340.1f, true)]
    [InlineData(false, 20f, 339.9f, false)]
    [InlineData(false, 20f, 290f, false)]
    [InlineData(false, 20f, 180f, false)]
    // left-hand traffic: from 80 left to 20 right
    [InlineData(true, 20f, 0f, true)]
    [InlineData(true, 20f, 19.9f, true)]
    [InlineData(true, 20f, 20.1f, false)]
    [InlineData(true, 20f, 280.1f, true)]
    [InlineData(true, 20f, 279.9f, false)]
    [InlineData(true, 20f, 60f, false)]
    [InlineData(true, 35f, 300f, false)]
    public void Connection_points_qualify_inside_the_ring_and_the_window_of_the_driving_side(bool leftHand, float distance, float bearing, bool accepted)
    {
        var host = new HeadlessHost();
        host.World.BeginBuild();
        // An empty object with this name is enough to select left-hand traffic. It has to exist
        // before EndBuild, when the segment works out inLeft and its window.
        if (leftHand) new SceneObject(KeltoWaypointsContainer.LeftHandMarksName);
        // The second point lies 10 m further out on the same bearing, but only the first one
        // decides whether the target qualifies.
        var target = Segment("target", At(distance, bearing), At(distance + 10f, bearing));
        // Its own start is 10 m behind the origin: inside the ring but at bearing 180, outside
        // both windows, so it cannot appear in its own list.
        var seg = Segment("from", new Vector3(0, 0, -10), Vector3.Zero);
        host.World.EndBuild();
        Assert.Equal(leftHand, seg.inLeft);
        // The exact comparison also rules out duplicates and the segment itself.
        if (accepted) Assert.Equal(new[] { target.SceneObject }, seg.nextWay);
        else Assert.DoesNotContain(target.SceneObject, seg.nextWay);
    }

    [Fact]
    public void Saved_successors_stay_first_and_points_of_one_parent_count_twice()
    {
        var host = new HeadlessHost();
        host.World.BeginBuild();
        var target = Segment("target", new Vector3(0, 0, 15), new Vector3(0, 0, 30));
        var extra = new SceneObject(Tf01.PointName, target.Transform);
        // About 12.2 m away at a bearing of about 9.5 degrees, so it qualifies by itself. Being a
        // child of target, it adds target a second time.
        extra.Transform.Position = new Vector3(2, 0, 12);
        var late = new SceneObject(Tf01.PointName);
        late.Transform.Position = new Vector3(0, 0, 20);
        late.SetActive(false); // inactive at start: never a successor
        var seg = Segment("from", new Vector3(0, 0, -10), Vector3.Zero);
        // The saved entry goes in before the scan. One saved entry plus two qualifying points
        // under target makes the three entries expected below.
        seg.nextWay.Add(target.SceneObject);
        host.World.EndBuild();
        late.SetActive(true);
        Assert.Equal(new[] { target.SceneObject, target.SceneObject, target.SceneObject }, seg.nextWay);
        // Three points were active at the scan; the late one stays unseen.
        Assert.Equal(3, SceneObject.Find(KeltoWaypointsContainer.IndexObjectName)!.GetComponent<Tf01>()!.getTF01().Length);
    }

    /// <summary>
    /// The expected value is the world bearing minus the origin's yaw, wrapped into 0 to 360: a
    /// point straight along +Z seen from yaw 200 gives -200, which becomes 160.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 10f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 0f, -10f, 180f)]
    [InlineData(0f, -10f, 0f, 0f, 270f)]
    [InlineData(90f, 0f, 0f, 10f, 270f)]   // facing +X, the +Z point is on the left
    [InlineData(90f, 10f, 0f, 0f, 0f)]
    [InlineData(200f, 0f, 0f, 10f, 160f)]
    [InlineData(0f, 10f, 5f, 10f, 45f)]    // height does not change the bearing
    [InlineData(0f, -1f, 0f, 10f, 354.29f)]
    public void GetAngulo_reads_the_bearing_in_the_origin_frame_for_every_quadrant(float originYaw, float x, float y, float z, float expected)
    {
        var host = new HeadlessHost();
        var origin = new SceneObject("origin");
        origin.Transform.Rotation = Transform.FromEuler(0, originYaw, 0);
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(x, y, z);
        var c = new SceneObject("seg").AddComponent<KeltoWaypointsContainer>();
        float a = c.GetAngulo(origin.Transform, target.Transform);
        Assert.InRange(a, 0f, 359.9999f);
        // DeltaAngle compares around the circle, so a result just under 360 still matches an
        // expected 0.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(a, expected)) < 0.05f, $"{a} vs {expected}");
        // The measurement must leave nothing behind: no child on the origin right after the call,
        // and no object named "Compass" after a step.
        Assert.Empty(origin.Transform.Children);
        host.Step(0.02f);
        Assert.Null(SceneObject.Find("Compass"));
    }

    [Fact]
    public void ResiPuteve_takes_the_two_nearest_starts_first_found_on_ties_and_skips_itself_and_related_names()
    {
        var host = new HeadlessHost();
        // ResiPuteve is called while the build is still open, so nextWay holds only its own
        // result. The scan in EndBuild would add further entries.
        host.World.BeginBuild();
        var roadsA = new SceneObject("roads A").Transform;
        var roadsB = new SceneObject("roads B").Transform;
        var self = Segment("Lane 7", new Vector3(0, 0, -20), Vector3.Zero, roadsA);
        var nameContainsOwn = Segment("Lane 7 back", new Vector3(0, 0, 1), new Vector3(0, 0, 9), roadsA);
        var ownContainsName = Segment("Lane", new Vector3(0, 0, 1.5f), new Vector3(0, 0, 9), roadsA);
        // Both ties start 3 m from the end of self. The order of checkRoadParents settles it:
        // roadsA is searched before roadsB.
        var tieFirst = Segment("Lane 12", new Vector3(3, 0, 0), new Vector3(3, 0, 9), roadsA);
        var tieLater = Segment("Lane 13", new Vector3(-3, 0, 0), new Vector3(-3, 0, 9), roadsB);
        var far = Segment("Lane 14", new Vector3(0, 0, 30), new Vector3(0, 0, 40), roadsB);
        self.checkRoadParents = new[] { roadsA, roadsB };
        self.ResiPuteve();
        // The two nearer starts are skipped by name: "Lane 7 back" contains "Lane 7", "Lane 7" contains "Lane".
        Assert.Equal(new[] { tieFirst.SceneObject, tieLater.SceneObject }, self.nextWay);
        Assert.DoesNotContain(nameContainsOwn.SceneObject, self.nextWay);
        Assert.DoesNotContain(ownContainsName.SceneObject, self.nextWay);

        // Saved entries are replaced, not extended; one candidate gives one entry.
        tieLater.checkRoadParents = new[] { roadsB };
        // far is also the only candidate, so extending the list instead of replacing it would show
        // far twice.
        tieLater.nextWay.Add(far.SceneObject);
        tieLater.ResiPuteve();
        Assert.Equal(new[] { far.SceneObject }, tieLater.nextWay);
        host.World.EndBuild();
    }

    /// <summary>
    /// An odd count keeps its middle waypoint in place, an even count has none, and 2 is a single
    /// swap.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(4)]
    [InlineData(2)]
    public void InvertNodesDirection_swaps_positions_end_for_end_and_keeps_order_and_names(int n)
    {
        var host = new HeadlessHost();
        var seg = new SceneObject("seg");
        var list = new List<Transform>();
        for (int i = 0; i < n; i++)
        {
            var w = new SceneObject($"w{i}", seg.Transform);
            // The squared z makes the spacing uneven, so each position is distinct and a wrong
            // swap shows. With n = 5, w0 moves from (0, 0, 0) to (12, 0, 16) and w2 stays at (6,
            // 0, 4).
            w.Transform.Position = new Vector3(i * 3, 0, i * i);
            list.Add(w.Transform);
        }
        // ToArray takes the positions now; a lazy Select would read them after the swap.
        var before = list.Select(t => t.Position).ToArray();
        var c = seg.AddComponent<KeltoWaypointsContainer>(k => k.waypoints = list);
        c.InvertNodesDirection();
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(before[n - 1 - i], c.waypoints[i].Position);
            Assert.Equal($"w{i}", c.waypoints[i].SceneObject.Name);
            Assert.Same(seg.Transform.GetChild(i), c.waypoints[i]);
        }
    }

    [Fact]
    public void CopyAndOffset_makes_a_sibling_lane_four_and_a_half_metres_to_the_left()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("roads");
        var c = Segment("Lane 1", new Vector3(0, 0, 0), new Vector3(0, 0, 10), parent.Transform);
        host.Step(0.02f); // initialised: waypoints look along +Z
        c.CopyAndOffset();
        Assert.Equal(2, parent.Transform.ChildCount);
        var copy = parent.Transform.GetChild(1);
        Assert.Equal("Lane 1", copy.SceneObject.Name);
        // Left of +Z is -X, hence -4.5 on X with Z unchanged. The source lane must stay where it
        // was.
        Assert.Equal(new Vector3(-4.5f, 0, 0), copy.GetChild(0).Position);
        Assert.Equal(new Vector3(-4.5f, 0, 10), copy.GetChild(1).Position);
        Assert.Equal(new Vector3(0, 0, 0), c.waypoints[0].Position);
    }

    [Fact]
    public void Segments_missing_their_index_object_create_one_and_share_it()
    {
        var host = new HeadlessHost();
        host.World.BeginBuild();
        Segment("a", new Vector3(0, 0, 0), new Vector3(0, 0, 5));
        Segment("b", new Vector3(0, 0, 20), new Vector3(0, 0, 25));
        host.World.EndBuild();
        // Searching all objects by name catches a second index object even if no segment refers to
        // it.
        var all = host.World.AllObjects().Where(o => o.Name == KeltoWaypointsContainer.IndexObjectName).ToList();
        Assert.Single(all);
        Assert.All(SceneObject.FindObjectsOfType<KeltoWaypointsContainer>(), c => Assert.Same(all[0], c.tf01IDX));
    }
}
