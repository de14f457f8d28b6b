/*
 * Checks how a stuck or stray car gets back to the road. FindSpot is tested on three hand-made
 * lanes with a replaceable test for free space, and the box query that can answer that question is
 * tested with real colliders. StuckDetector is fed speed, throttle and time step by step. The last
 * test joins the parts in the loaded city: request, countdown, then placement on a lane.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Tests.Content;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Vehicle;

public class ResetToRoadTests
{
    // Two lanes of one street: northbound at x = 2, southbound at x = -2, and an east-west lane further off.
    private static readonly IReadOnlyList<IReadOnlyList<Vector3>> Lanes = new IReadOnlyList<Vector3>[]
    {
        new[] { new Vector3(2, 0, -50), new Vector3(2, 0, 0), new Vector3(2, 0, 50) },
        new[] { new Vector3(-2, 0, 50), new Vector3(-2, 0, -50) },
        new[] { new Vector3(-60, 0, 80), new Vector3(60, 0, 80) },
    };

    /// <summary>
    /// The nearest point is clamped to the lane, so z = 60 ends at 50. Yaw 0 faces +Z and 90 faces
    /// +X, in the order of the lane's points. At (30, 75) the cross street is 5 away and the
    /// northbound lane 28, so the cross street wins.
    /// </summary>
    [Theory]
    [InlineData(9f, 10f, 2f, 10f, 0f)]      // east of the street: the northbound lane, facing north
    [InlineData(-7f, -20f, -2f, -20f, 180f)] // west: the southbound lane, facing south
    [InlineData(30f, 75f, 30f, 80f, 90f)]   // near the cross street: its lane, facing east
    [InlineData(2f, 60f, 2f, 50f, 0f)]      // past a lane's end: its last point
    public void The_spot_is_the_nearest_point_of_the_nearest_lane_facing_along_it(float x, float z, float ex, float ez, float eyaw)
    {
        Assert.True(ResetToRoad.FindSpot(Lanes, new Vector3(x, 0, z), (_, _) => true, 6f, 5, out var spot, out float yaw));
        Assert.Equal(ex, spot.X, 3);
        Assert.Equal(ez, spot.Z, 3);
        // Comparing through DeltaAngle treats 180 and -180 as the same heading.
        Assert.Equal(0f, MathF.Abs(MathUtil.DeltaAngle(eyaw, yaw)), 2);
    }

    [Fact]
    public void A_taken_spot_is_refused_and_the_next_free_one_along_the_lane_is_used()
    {
        var taken = new List<Vector3>();
        bool Free(Vector3 p, Quaternion r)
        {
            // The list records each point asked about, whether free or refused, so its first entry
            // shows where the search began.
            taken.Add(p);
            return MathF.Abs(p.Z - 10f) > 7f; // a car stands around z = 10
        }
        Assert.True(ResetToRoad.FindSpot(Lanes, new Vector3(9, 0, 10), Free, 6f, 5, out var spot, out _));
        Assert.Equal(2f, spot.X, 3);
        // The taken zone reaches 7 either side of z = 10, so a shift of 6 is still refused and one
        // of 12, twice the 6 passed in, is accepted.
        Assert.True(MathF.Abs(spot.Z - 10f) > 7f && MathF.Abs(spot.Z - 10f) <= 12f, $"spot {spot}");
        Assert.Equal(10f, taken[0].Z, 3); // the nearest point was asked first

        // Everything taken: no spot, and the car is left where it was.
        Assert.False(ResetToRoad.FindSpot(Lanes, new Vector3(9, 0, 10), (_, _) => false, 6f, 5, out var none, out _));
        Assert.Equal(new Vector3(9, 0, 10), none);
    }

    [Fact]
    public void The_overlap_query_sees_a_car_body_on_the_spot_but_not_the_ground_or_the_car_itself()
    {
        var host = new HeadlessHost();
        TestGround.Flat();
        var other = new SceneObject("other car");
        other.Transform.Position = new Vector3(2, 0.8f, 10);
        other.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        other.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1.2f, 4.2f));
        var self = new SceneObject("self");
        self.Transform.Position = new Vector3(2, 0.8f, 30);
        var body = self.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        self.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1.2f, 4.2f));
        host.Step(0.02f);
        // These are half sizes, somewhat wider and longer than the car's 0.9 and 2.1. Centred at y
        // = 0.8 the box ends at 0.2, above the ground.
        var half = new Vector3(1.2f, 0.6f, 2.6f);
        var spin = Transform.FromEuler(0, 90, 0);
        // The box reaches back to z = 9.4 and the other car extends to 12.1, so they overlap.
        Assert.True(Physics.CheckBox(new Vector3(2, 0.8f, 12), half, Quaternion.Identity, ignore: body));
        // Turned, the box reaches x = 1.9, inside the car's edge at 2.9. Unturned it would stop at
        // 3.3 and miss, so this row proves that the rotation is used.
        Assert.True(Physics.CheckBox(new Vector3(4.5f, 0.8f, 10), half, spin, ignore: body));   // turned across, nose into it
        // Here the box spans z = 15.4 to 20.6, clear of the other car and of the car itself, which
        // begins at 27.9.
        Assert.False(Physics.CheckBox(new Vector3(2, 0.8f, 18), half, Quaternion.Identity, ignore: body));
        Assert.False(Physics.CheckBox(new Vector3(2, 0.8f, 30), half, Quaternion.Identity, ignore: body)); // only itself there
    }

    [Theory]
    [InlineData(1f, 1f, 2.9f, false)]   // not quite three seconds
    [InlineData(1f, 1f, 3.1f, true)]
    [InlineData(1.9f, 0.5f, 3.1f, true)]
    [InlineData(2.5f, 1f, 10f, false)]  // moving: not stuck
    [InlineData(0f, 0f, 10f, false)]    // standing with no throttle: parked, not stuck
    public void Stuck_means_throttle_held_below_2_kmh_for_3_s(float kmh, float throttle, float seconds, bool stuck)
    {
        var d = new StuckDetector();
        // The small margin keeps rounding in the summed time from adding a step; 2.9 s is meant to
        // be 145 steps of 0.02.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.02f) d.Step(kmh, throttle, 0.02f);
        Assert.Equal(stuck, d.Stuck);
    }

    [Fact]
    public void Stuck_holds_when_the_pedal_is_let_go_and_ends_when_the_car_moves()
    {
        var d = new StuckDetector();
        // 200 steps make 4 s, safely past the three-second limit.
        for (int i = 0; i < 200; i++) d.Step(0.5f, 1f, 0.02f);
        Assert.True(d.Stuck);
        // A full second without throttle would not set the flag, but it must not clear it either.
        for (int i = 0; i < 50; i++) d.Step(0f, 0f, 0.02f);
        Assert.True(d.Stuck);
        d.Step(5f, 1f, 0.02f);
        Assert.False(d.Stuck);
    }

    [Fact]
    public void In_the_city_a_car_off_the_road_is_put_on_a_lane_at_rest_after_the_countdown_and_a_car_on_the_road_is_not()
    {
        var host = GameRun.Load(GameContent.CityScene);
        // The car gets time to settle on the road before its position is taken as the start.
        host.RunFor(1.5f);
        var reset = SceneObject.FindObjectOfType<ResetToRoad>()!;
        var car = SceneObject.FindObjectOfType<ChangeCar>()!.cars.First(c => c.ActiveInHierarchy);
        var start = car.Transform.Position;

        // On its lane at the start: refused.
        reset.Request();
        Assert.False(reset.CountingDown);

        // Into a lot beside the road, turned across and rolling.
        var layout = CityScene.Layout!;
        // Only road lanes count, so a lane of another kind nearby cannot make the car seem to be
        // on the road.
        var lanes = layout.Lanes.Where(l => l.Kind == LaneKind.Road).Select(l => (IReadOnlyList<Vector3>)l.Points).ToList();
        var off = start + car.Transform.Right * 18f;
        car.Transform.SetPositionAndRotation(off + Vector3.UnitY * 0.6f, Transform.FromEuler(0, car.Transform.EulerAngles.Y + 70f, 0));
        host.RunFor(1f);
        // This confirms the precondition: a car closer than offRoadDistance would have its request
        // refused, as above.
        Assert.True(ResetToRoad.DistanceToRoad(lanes, car.Transform.Position) > reset.offRoadDistance);
        reset.Request();
        Assert.True(reset.CountingDown);
        host.RunFor(0.5f);
        Assert.True(ResetToRoad.DistanceToRoad(lanes, car.Transform.Position) > reset.offRoadDistance); // still counting
        // Two seconds have now passed since the request, enough for the countdown to end and the
        // car to be placed.
        host.RunFor(1.5f);
        Assert.Equal(1, ResetToRoad.Resets);
        var pos = car.Transform.Position;
        Assert.True(ResetToRoad.DistanceToRoad(lanes, pos) < 0.5f, $"{ResetToRoad.DistanceToRoad(lanes, pos):F2} m from a lane centre");
        var vc = car.GetComponent<VehicleController>()!;
        // Some time has run since the placement, so a little settling movement is tolerated
        // instead of demanding exactly zero.
        Assert.True(vc.Speed < 3f, $"{vc.Speed} km/h");
        Assert.True(car.Transform.Up.Y > 0.95f);
        // Facing along the lane it stands on.
        var nearest = lanes.OrderBy(l => ResetToRoad.NearestOn(l, pos).Distance).First();
        // The middle value is the index of the segment's first point, so seg and seg + 1 give the
        // lane's direction there.
        var (_, seg, _) = ResetToRoad.NearestOn(nearest, pos);
        var dir = Vector3.Normalize(nearest[seg + 1] - nearest[seg]);
        // A dot product above 0.98 allows about 11 degrees of deviation and rules out facing
        // against the traffic.
        Assert.True(Vector3.Dot(car.Transform.Forward, dir) > 0.98f, $"facing {car.Transform.Forward}, lane {dir}");
    }
}
