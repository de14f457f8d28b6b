/*
 * Tests AutoDriver from single decisions up to whole drives. ChooseNext and StopSpeed are called
 * directly on small hand-made lane sets, where the answer can be worked out on paper. The other
 * tests step a host for 15 to 30 simulated seconds and judge the car by distance, position and
 * uprightness: once in the full city scene, once round a square of lanes and once behind a
 * standing car. Random choices are seeded where lanes are drawn, and lane numbers are indices into
 * the lanes array, which next and routeLanes use too.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;
using Xunit.Abstractions;

namespace CityDrive.Tests.Vehicle;

public class AutoDriverTests
{
    private readonly ITestOutputHelper _out;

    public AutoDriverTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Scripted_driver_moves_the_car_on_its_wheels_through_the_city()
    {
        Rand.Init(0);
        var host = new HeadlessHost();
        var options = new RunOptions();
        // The flag has to be in the options before Register reads them, and the content has to be
        // registered before the city scene is loaded.
        options.Flags.Add("--autodrive");
        GameContent.Register(options);
        host.World.LoadSceneNow(GameContent.CityScene);
        host.Step(1f / 60f);
        // This run is about the scripted driver and the car on its wheels: an empty road and no red lights,
        // so no queue holds it.
        SceneObject.Destroy(SceneObject.Find("CarContainer"));
        SceneObject.Find("Traffic Lights")?.SetActive(false);
        float lowest = float.MaxValue;
        bool sawStartCamera = false;
        float lowestFuel = float.MaxValue;
        VehicleController? car = null;
        // 20 seconds at 60 frames a second.
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            host.Step(1f / 60f);
            // No active car may exist in the first frames, so the search is repeated until one
            // turns up and that car is then kept. The measurements below start with it.
            car ??= SceneObject.FindObjectsOfType<VehicleController>().FirstOrDefault(c => c.IsActiveAndEnabled);
            if (car == null) continue;
            lowest = MathF.Min(lowest, car.Transform.Position.Y);
            sawStartCamera |= SceneObject.Find("Start Camera") != null;
            lowestFuel = MathF.Min(lowestFuel, car.FuelTank);
            if (frame % 60 == 0)
            {
                var d = SceneObject.FindObjectOfType<AutoDriver>();
                _out.WriteLine($"start cam {SceneObject.Find("Start Camera") != null} driving {SceneObject.Find("Driving Camera") != null} main {SceneObject.Find("Main Camera") != null}");
                _out.WriteLine($"{frame / 60}s pos {car.Transform.Position} {car.Speed:F0} km/h gear {car.Gear} rpm {car.EngineRpm:F0} lane {d?.CurrentLane} dist {car.Odometer:F1} fuel {car.FuelTank:F1}");
            }
        }
        Assert.NotNull(car);
        Assert.True(car!.Odometer > 50f, $"drove only {car.Odometer:F1} m");
        Assert.True(car.Shifts >= 1, "never changed gear");
        Assert.True(lowest > -0.5f, $"sank to {lowest:F2}");
        Assert.True(car.Wheels.Any(w => w.Collider.IsGrounded), "not on its wheels");
        Assert.True(car.Transform.Up.Y > 0.7f, "not upright");
        Assert.False(sawStartCamera, "the swap volume reacted to a package car"); // only the game's own driving model swaps it
        Assert.Null(SceneObject.Find("Main Camera"));          // the intro handed over
        Assert.NotNull(SceneObject.Find("Driving Camera"));
        Assert.True(lowestFuel < PackageCarBuilder.StartFuel - 1f, "no fuel burnt");
    }

    [Fact]
    public void Next_lane_comes_from_the_graph_or_from_nearby_starts_without_u_turns()
    {
        _ = new HeadlessHost();
        Rand.Init(5);
        // Lane 0 ends at (0, 0, 50) heading north. Lane 1 starts 5 m on, lanes 2 and 3 about 3.6 m
        // away. Distance alone would therefore admit all three; lane 3 drops out because it runs
        // back south.
        var lanes = new IReadOnlyList<System.Numerics.Vector3>[]
        {
            new[] { new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(0, 0, 50) },
            new[] { new System.Numerics.Vector3(0, 0, 55), new System.Numerics.Vector3(0, 0, 100) },   // straight on
            new[] { new System.Numerics.Vector3(3, 0, 52), new System.Numerics.Vector3(40, 0, 52) },   // right turn
            new[] { new System.Numerics.Vector3(-3, 0, 52), new System.Numerics.Vector3(-3, 0, 0) },   // back the way we came
        };
        var free = new SceneObject("free").AddComponent<AutoDriver>(a => a.lanes = lanes);
        // Forty draws, so that both permitted lanes turn up and a forbidden one would be noticed.
        var seen = Enumerable.Range(0, 40).Select(_ => free.ChooseNext(0)).ToHashSet();
        Assert.Equal(new HashSet<int> { 1, 2 }, seen);

        var graph = new SceneObject("graph").AddComponent<AutoDriver>(a =>
        {
            a.lanes = lanes;
            // Lane 3 is the U-turn refused above, yet it is chosen here: a given graph decides
            // alone, without the check of directions. Lane 1 has an empty list, which yields -1
            // for no next lane.
            a.next = new IReadOnlyList<int>[] { new[] { 3 }, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() };
        });
        Assert.Equal(3, graph.ChooseNext(0));
        Assert.Equal(-1, graph.ChooseNext(1));
    }

    [Fact]
    public void With_a_route_the_junction_turn_is_the_routes_and_the_car_stops_on_the_pad()
    {
        _ = new HeadlessHost();
        Rand.Init(3);
        // One approach (0) with a straight turn (1) into road 3 and a right turn (2) into road 4; road 5 is off the way.
        var lanes = new IReadOnlyList<Vector3>[]
        {
            new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 50) },
            new[] { new Vector3(0, 0, 52), new Vector3(0, 0, 70) },
            new[] { new Vector3(0, 0, 52), new Vector3(10, 0, 61) },
            new[] { new Vector3(0, 0, 75), new Vector3(0, 0, 120) },
            new[] { new Vector3(15, 0, 61), new Vector3(60, 0, 61) },
            new[] { new Vector3(-50, 0, 0), new Vector3(-50, 0, -50) },
        };
        // Lane 0 forks into 1 and 2, which lead on to 3 and 4. Lane 5 is linked to nothing.
        var next = new IReadOnlyList<int>[] { new[] { 1, 2 }, new[] { 3 }, new[] { 4 }, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() };
        var d = new SceneObject("driver").AddComponent<AutoDriver>(a => { a.lanes = lanes; a.next = next; });
        Assert.Equal(new HashSet<int> { 1, 2 }, Enumerable.Range(0, 40).Select(_ => d.ChooseNext(0)).ToHashSet());

        // The route names roads and leaves out the turns between them. Lane 4 can be reached from
        // 0 only through 2, so the draw that gave both turns above must now give 2 each time.
        d.routeLanes = new[] { 0, 4 };
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(2, d.ChooseNext(0)));
        d.routeLanes = new[] { 0, 3 };
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(1, d.ChooseNext(0)));
        // Starting off the route: the shortest way to its last lane.
        d.routeLanes = new[] { 5, 4 };
        // Lane 0 is not on this route, so the choice rests on reaching lane 4, which again means
        // turn 2.
        Assert.Equal(2, d.ChooseNext(0));

        var pad = new Vector3(0, 0, 30);
        // The car always faces +Z here, so z alone sets the distance to the pad at z 30: -20 is 50
        // m short, 10 is 20 m short, 29 is 1 m short and 36 is 6 m past. The optional x moves the
        // car sideways off the line to the pad. MaxValue means that the pad sets no limit on
        // speed.
        float Stop(float z, float x = 0f) => d.StopSpeed(new Vector3(x, 0, z), Vector3.UnitZ, pad);
        Assert.Equal(float.MaxValue, Stop(-20f));      // beyond reach
        Assert.InRange(Stop(10f), 1f, 12f);            // braking towards it
        Assert.True(Stop(20f) < Stop(10f));
        Assert.Equal(0f, Stop(29f));                   // on it: stand
        Assert.Equal(float.MaxValue, Stop(20f, 8f));   // beside the road, not ours
        Assert.Equal(float.MaxValue, Stop(36f));       // well past it
    }

    [Fact]
    public void Drives_a_car_of_the_game_model_round_a_square_of_lanes()
    {
        var host = new HeadlessHost();
        Rand.Init(1);
        TestGround.Flat();
        // A 60 m square driven clockwise: north, east, south, west, each lane leading into the next.
        Vector3[] corners = { new(0, 0, 0), new(0, 0, 60), new(60, 0, 60), new(60, 0, 0) };
        var lanes = new IReadOnlyList<Vector3>[4];
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            // Nine points per 60 m side, 7.5 m apart. Both corners are included, so each lane ends
            // exactly where the next begins.
            lanes[i] = Enumerable.Range(0, 9).Select(k => Vector3.Lerp(a, b, k / 8f)).ToArray();
        }
        var next = Enumerable.Range(0, 4).Select(i => (IReadOnlyList<int>)new[] { (i + 1) % 4 }).ToArray();
        // Placed 5 m into lane 0 and facing north along it, to match startLane below.
        var car = PlayerCarBuilder.Build(PlayerCarBuilder.Hatch, new Vector3(0, 0.05f, 5f), 0f).GetComponent<CarController>()!;
        car.fuelRemaining = 100f;
        new SceneObject("driver").AddComponent<AutoDriver>(d => { d.lanes = lanes; d.next = next; d.startLane = 0; });
        float worst = 0f;
        for (int frame = 0; frame < 30 * 60; frame++)
        {
            host.Step(1f / 60f);
            var p = car.Transform.Position;
            // distance to the square's outline
            float off = MathF.Min(MathF.Min(MathF.Abs(p.X), MathF.Abs(p.X - 60f)), MathF.Min(MathF.Abs(p.Z), MathF.Abs(p.Z - 60f)));
            // The first two seconds are left out of the measure.
            if (frame > 120) worst = MathF.Max(worst, off);
        }
        _out.WriteLine($"distance {car.distance:F1} worst off the lanes {worst:F2} at {car.Transform.Position}");
        // One lap is 240 m. From 5 m into the first side, 200 m takes the car round three corners,
        // at 55, 115 and 175 m.
        Assert.True(car.distance > 200f, $"drove only {car.distance:F1} m");
        Assert.True(worst < 3f, $"strayed {worst:F2} m from the lanes");
        Assert.True(car.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void Stops_behind_a_car_standing_in_its_lane()
    {
        var host = new HeadlessHost();
        TestGround.Flat();
        var blocker = new SceneObject("parked car");
        blocker.Transform.Position = new Vector3(0, 0.8f, 60f);
        // A body with mass can be shoved, so the last assertion can tell a proper stop from a
        // collision that moved the parked car.
        var rb = blocker.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        var hull = blocker.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.8f, 1.4f, 4.2f);
        // The lane runs on to z 200, far beyond the parked car at 60, so the end of the lane
        // cannot be what stops the driver.
        var lanes = new IReadOnlyList<Vector3>[] { Enumerable.Range(0, 21).Select(k => new Vector3(0, 0, k * 10f)).ToArray() };
        var car = PlayerCarBuilder.Build(PlayerCarBuilder.Hatch, new Vector3(0, 0.05f, 0f), 0f).GetComponent<CarController>()!;
        car.fuelRemaining = 100f;
        new SceneObject("driver").AddComponent<AutoDriver>(d => { d.lanes = lanes; d.startLane = 0; });
        host.RunFor(15f);
        // Bumper to bumper: 2.1 m is half the 4.2 m hull, and the driven car is measured with the
        // same half length. With the centres at 60 and 52 the gap is 57.9 - 54.1 = 3.8 m.
        float gap = blocker.Transform.Position.Z - 2.1f - (car.Transform.Position.Z + 2.1f);
        _out.WriteLine($"gap {gap:F2}, speed {car.car!.Velocity.Length():F2}, blocker at {blocker.Transform.Position}");
        Assert.InRange(gap, 0.5f, 8f);
        Assert.True(car.car.Velocity.Length() < 0.5f);
        Assert.True(blocker.Transform.Position.Z > 59f, "pushed the parked car");
    }
}
