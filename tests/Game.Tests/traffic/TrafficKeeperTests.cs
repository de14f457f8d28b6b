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
