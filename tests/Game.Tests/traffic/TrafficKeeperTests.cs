using System.Numerics;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

public class TrafficKeeperTests
{
    /// <summary>A two-waypoint segment starting at <paramref name="start"/>, heading along <paramref name="dir"/>.</summary>
    private static KeltoWaypointsContainer Segment(string name, Vector3 start, Vector3 dir, float length = 20f)
    {
        var seg = new SceneObject(name);
        var wps = new List<Transform>();
        for (int i = 0; i < 2; i++)
        {
            var w = new SceneObject(i == 0 ? Tf01.PointName : "Waypoint 1", seg.Transform);
            w.Transform.Position = start + dir * (length * i);
            wps.Add(w.Transform);
        }
        return seg.AddComponent<KeltoWaypointsContainer>(c => c.waypoints = wps);
    }

    private static SceneObject OffCar(string name, Vector3 at)
    {
        var car = new SceneObject(name);
        car.Transform.Position = at;
        car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 1.4f, 4.5f); b.Center = new Vector3(0, 0.8f, 0); });
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        car.AddComponent<TrafficCar>();
        car.SetActive(false);
        return car;
    }

    private static Vector3 At(float bearing, float distance)
    {
        float r = bearing * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * distance;
    }

    // The camera stands at 1.5 m looking along +z (60° view, 16:9: the picture reaches about 46° to each side).
    // Spots: the segment starts a moved car may take, with where they lie and whether the keeper may use them.
    [Theory]
    [InlineData(60f, 100f, "", true)]            // off the screen, inside the culling cone, in range
    [InlineData(0f, 100f, "", false)]            // on the screen
    [InlineData(30f, 100f, "", false)]
    [InlineData(0f, 100f, "wall", true)]         // on the screen but behind a building
    [InlineData(60f, 40f, "", false)]            // too near
    [InlineData(60f, 250f, "", false)]           // too far
    [InlineData(80f, 100f, "", false)]           // outside the culling cone: culling would never switch it on
    [InlineData(60f, 100f, "car", false)]        // another car stands there
    [InlineData(60f, 100f, "off car", false)]    // a switched-off car stands there (not in the physics)
    [InlineData(60f, 100f, "off car behind", false)]  // close behind in the same lane
    [InlineData(60f, 100f, "off car alongside", false)] // right beside it in the next lane
    [InlineData(60f, 100f, "off car next lane", true)]  // in the next lane a car length on: a queue there is no bar
    public void A_far_long_off_car_goes_only_to_a_free_segment_start_the_camera_cannot_see(float bearing, float distance, string blocker, bool moved)
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1.5f, 0);
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        var spot = At(bearing, distance);
        var dir = Vector3.Normalize(At(bearing + 90f, 1f));
        var seg = Segment("seg", spot, dir);
        var car = OffCar("far car", new Vector3(0, 0, -400f));
        var cars = new List<SceneObject> { car };
        if (blocker == "wall")
        {
            var wall = new SceneObject("building");
            wall.Transform.Position = spot * 0.5f + new Vector3(0, 5f, 0);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(30f, 10f, 2f));
        }
        else if (blocker == "car")
        {
            var other = new SceneObject("active car");
            other.Transform.Position = spot + new Vector3(0, 0.8f, 0);
            other.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1.4f, 4.5f));
            other.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        }
        else if (blocker == "off car") cars.Add(OffCar("off car", spot + dir * 3f));
        else if (blocker == "off car behind") cars.Add(OffCar("off car", spot - dir * 7f));
        else if (blocker.StartsWith("off car ", StringComparison.Ordinal))
        {
            var beside = new Vector3(dir.Z, 0f, -dir.X) * 4f;
            cars.Add(OffCar("off car", spot + beside + dir * (blocker == "off car next lane" ? 6f : 0f)));
        }
        var keeper = new SceneObject("keeper").AddComponent<TrafficKeeper>(k =>
        {
            k.cars = cars;
            k.segments = new List<KeltoWaypointsContainer> { seg };
            k.mainCamera = cam;
        });
        int before = TrafficKeeper.KeptAlive;
        host.Step(0.02f);
        keeper.Pass();
        // Off for under ten seconds: nobody moves yet.
        Assert.Equal(new Vector3(0, 0, -400f), car.Transform.Position);
        host.RunFor(12f, 0.1f);
        keeper.Pass();
        if (moved)
        {
            Assert.Equal(spot.X, car.Transform.Position.X, 2);
            Assert.Equal(spot.Z, car.Transform.Position.Z, 2);
            Assert.True(Vector3.Dot(car.Transform.Forward, dir) > 0.99f); // facing along its lane
            Assert.Same(seg.SceneObject, car.GetComponent<TrafficCar>()!.path);
            Assert.False(car.ActiveSelf);                                  // culling switches it on, not the keeper
            Assert.True(TrafficKeeper.KeptAlive > before);
        }
        else
        {
            Assert.Equal(new Vector3(0, 0, -400f), car.Transform.Position);
            Assert.Equal(before, TrafficKeeper.KeptAlive);
        }
    }

    // A street straight ahead: its start is in the picture, but its far end runs out past the picture's edge. The
    // car goes there, on the stretch, heading for the segment's second waypoint like a car that drove that far.
    [Fact]
    public void A_car_may_be_moved_up_a_long_first_stretch_to_where_the_camera_cannot_see_it()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1.5f, 0);
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        var seg = Segment("street", new Vector3(0, 0, 100f), Vector3.UnitX, 150f);
        var car = OffCar("far car", new Vector3(0, 0, -400f));
        var keeper = new SceneObject("keeper").AddComponent<TrafficKeeper>(k =>
        {
            k.cars = new List<SceneObject> { car };
            k.segments = new List<KeltoWaypointsContainer> { seg };
            k.mainCamera = cam;
        });
        host.RunFor(12f, 0.1f);
        keeper.Pass();
        var p = car.Transform.Position;
        Assert.Equal(100f, p.Z, 2);
        Assert.InRange(p.X, 8f, 150f - keeper.stopMargin);
        Assert.False(TrafficKeeper.OnScreen(cam.Transform.Position, cam.Transform.Rotation, 60f, (float)Screen.Width / Screen.Height, p + new Vector3(0, 1.2f, 0)));
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.Same(seg.SceneObject, car.GetComponent<TrafficCar>()!.path);
    }

    // Two hidden streets: the longer one has a red light's barrier across it further on, the shorter one is open to
    // its junction. The car goes to the open one: put behind the barrier it would only wait there.
    [Fact]
    public void A_street_open_up_to_its_junction_is_taken_before_a_longer_one_held_at_red()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1.5f, 0);
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        var heldStart = At(60f, 100f);
        var heldDir = Vector3.Normalize(At(150f, 1f));
        var held = Segment("held", heldStart, heldDir, 60f);
        var open = Segment("open", At(-60f, 100f), Vector3.Normalize(At(-150f, 1f)), 40f);
        var barrier = new SceneObject("barrier");
        barrier.Transform.Position = heldStart + heldDir * 45f + new Vector3(0, 1.1f, 0);
        barrier.Transform.Rotation = held.waypoints[0].Rotation;
        barrier.AddComponent<BoxCollider>(b => { b.Size = new Vector3(4f, 2.2f, 0.3f); b.IsTrigger = true; });
        var car = OffCar("far car", new Vector3(0, 0, -400f));
        var keeper = new SceneObject("keeper").AddComponent<TrafficKeeper>(k =>
        {
            k.cars = new List<SceneObject> { car };
            k.segments = new List<KeltoWaypointsContainer> { held, open };
            k.mainCamera = cam;
        });
        host.RunFor(12f, 0.1f);
        keeper.Pass();
        Assert.Same(open.SceneObject, car.GetComponent<TrafficCar>()!.path);
    }

    // Two hidden streets run north into lights. The longer one's green is ending; the shorter one's light turns green
    // in a second. The car goes to the shorter one: it gets there on green, the other would wait out a whole red.
    [Fact]
    public void A_street_whose_light_will_be_green_when_the_car_gets_there_goes_first()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1.5f, 0);
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        var ending = Segment("green ending", At(60f, 100f), Vector3.UnitZ, 60f);
        var coming = Segment("green coming", At(-60f, 100f), Vector3.UnitZ, 40f);
        TrafficLights LightAt(KeltoWaypointsContainer seg)
        {
            var o = new SceneObject("light");
            o.Transform.Position = seg.waypoints[1].Position + new Vector3(0f, 0f, 10f);
            return o.AddComponent<TrafficLights>();
        }
        var endingLight = LightAt(ending);
        var comingLight = LightAt(coming);
        var car = OffCar("far car", new Vector3(0, 0, -400f));
        var keeper = new SceneObject("keeper").AddComponent<TrafficKeeper>(k =>
        {
            k.cars = new List<SceneObject> { car };
            k.segments = new List<KeltoWaypointsContainer> { ending, coming };
            k.lights = new List<TrafficLights> { endingLight, comingLight };
            k.mainCamera = cam;
        });
        host.Step(0.02f);
        // held where they are while the keeper waits out the car's ten seconds off
        endingLight.CancelInvoke();
        comingLight.CancelInvoke();
        (endingLight.tState.status, endingLight.countTime) = (31, 10f); // north-south green, one tick left
        (comingLight.tState.status, comingLight.countTime) = (41, 2f);  // red and yellow, green next tick
        host.RunFor(12f, 0.1f);
        keeper.Pass();
        Assert.Same(coming.SceneObject, car.GetComponent<TrafficCar>()!.path);
    }

    // The keeper's promise of a green against a running light: from a few moments, for arrivals up to 40 s on, a
    // margin clear of the light's tick (half a second either way) must match what the light then shows.
    [Theory]
    [InlineData(0.3f)]
    [InlineData(5.7f)]
    [InlineData(14.2f)]
    [InlineData(26.9f)]
    public void The_green_a_car_is_promised_is_the_green_the_light_shows_when_it_gets_there(float from)
    {
        var host = new HeadlessHost();
        var light = new SceneObject("light").AddComponent<TrafficLights>();
        host.RunFor(from + 4f, 0.05f); // past the light's random start delay
        var promised = new List<(float At, bool NorthSouth, float Margin)>();
        for (float at = 0.5f; at <= 40f; at += 0.5f)
            foreach (bool ns in new[] { true, false })
                promised.Add((at, ns, TrafficKeeper.GreenMargin(light.tState.status, light.countTime, ns, at)));
        float elapsed = 0f;
        int checkedOnes = 0;
        foreach (var (at, ns, margin) in promised)
        {
            while (elapsed < at - 1e-3f)
            {
                host.Step(0.05f);
                elapsed += 0.05f;
            }
            bool green = light.tState.status == (ns ? 31 : 13);
            if (margin > 0.6f) Assert.True(green, $"promised green {margin:F1} s clear at +{at} s, light shows {light.tState.status}");
            else if (margin < -TrafficKeeper.ClearBeforeRed - 0.6f) Assert.False(green, $"promised red at +{at} s, light shows {light.tState.status}");
            else continue;
            checkedOnes++;
        }
        Assert.True(checkedOnes > promised.Count / 2);
    }

    // A moved car stays off until culling's next look at it. Counted as on its way, it stops the keeper moving a
    // second one into the same gap on the next pass (uncounted, every pass moved more until the first came on);
    // once culling should have had it on, the gap is open again. The keeper's own once-a-second passes run here.
    [Fact]
    public void A_car_moved_but_not_yet_switched_on_counts_toward_the_cars_wanted()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1.5f, 0);
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        var left = Segment("left", At(-60f, 100f), Vector3.UnitZ);
        var right = Segment("right", At(60f, 100f), Vector3.UnitZ);
        var cars = new List<SceneObject> { OffCar("first", new Vector3(0, 0, -400f)), OffCar("second", new Vector3(20f, 0, -400f)) };
        new SceneObject("keeper").AddComponent<TrafficKeeper>(k =>
        {
            k.cars = cars;
            k.segments = new List<KeltoWaypointsContainer> { left, right };
            k.mainCamera = cam;
            k.wanted = 1;
            k.movesPerPass = 1;
        });
        int Moved() => cars.Count(c => c.Transform.Position.Z > -300f);
        host.RunFor(11.5f, 0.1f); // off for ten seconds by the pass at 11 s
        Assert.Equal(1, Moved());
        host.RunFor(1f, 0.1f);
        Assert.Equal(1, Moved());
        host.RunFor(TrafficKeeper.PendingSeconds + 1f, 0.1f);
        Assert.Equal(2, Moved());
    }

    [Fact]
    public void Enough_cars_near_the_camera_and_cars_switched_off_nearby_are_left_where_they_are()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var seg = Segment("seg", At(60f, 100f), Vector3.UnitX);
        var near = OffCar("near car", new Vector3(0, 0, -150f)); // off, but within 200 m: culling may want it back
        var keeper = new SceneObject("keeper").AddComponent<TrafficKeeper>(k =>
        {
            k.cars = new List<SceneObject> { near };
            k.segments = new List<KeltoWaypointsContainer> { seg };
            k.mainCamera = cam;
        });
        host.RunFor(12f, 0.1f);
        keeper.Pass();
        Assert.Equal(new Vector3(0, 0, -150f), near.Transform.Position);
        // A far car, but the camera already has its fill of running cars.
        near.Transform.Position = new Vector3(0, 0, -400f);
        keeper.wanted = 0;
        keeper.Pass();
        Assert.Equal(new Vector3(0, 0, -400f), near.Transform.Position);
    }
}
