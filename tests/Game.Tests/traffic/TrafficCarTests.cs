using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

public class TrafficCarTests
{
    private const float Step = TrafficCar.StepSeconds;

    private static KeltoWaypointsContainer Segment(string name, Vector3 start, int count, float spacing = 20f) =>
        TrafficFixtures.Segment(name, start, count, spacing);

    private static void Ground() => TestGround.Flat(600f);

    private static TrafficCar Car(KeltoWaypointsContainer path, bool pinned = false, CarSetting? setting = null) =>
        TrafficFixtures.Car(path, pinned, setting);

    [Theory]
    [InlineData(0f, 30f, 120f, 3600f)]
    [InlineData(15f, 30f, 120f, 1800f)]
    [InlineData(30f, 30f, 120f, 0f)]
    [InlineData(45f, 30f, 120f, 0f)]
    [InlineData(-5f, 30f, 120f, 3600f)]
    [InlineData(0f, 60f, 200f, 6000f)]
    public void Drive_torque_falls_from_thirty_times_power_at_standstill_to_nothing_at_the_limit(float speed, float limit, float power, float torque) =>
        Assert.Equal(torque, TrafficCar.DriveTorque(speed, limit, power), 2);

    [Theory]
    [InlineData(30f, 30f, 0f)]      // exactly at the limit: nothing
    [InlineData(30.5f, 30f, 145f)]
    [InlineData(35f, 30f, 550f)]
    [InlineData(40f, 30f, 1000f)]
    [InlineData(55f, 30f, 1000f)]
    [InlineData(20f, 30f, 0f)]
    public void Overspeed_demand_rises_from_100_to_1000_over_ten_kmh(float speed, float limit, float demand) =>
        Assert.Equal(demand, TrafficCar.OverspeedDemand(speed, limit), 2);

    [Theory]
    [InlineData(4f, true, Layers.Default, 1500f)]
    [InlineData(1f, true, Layers.Default, 6000f)]
    [InlineData(2f, false, Layers.Default, 3000f)]        // a solid obstacle counts like a barrier
    [InlineData(4f, true, Layers.IgnoreRaycast, 0f)]      // trigger volumes of other kinds stay out of the way
    [InlineData(8.5f, false, Layers.Default, 0f)]         // beyond the 8 m ray
    public void Obstacle_demand_is_6000_over_the_hit_distance(float gap, bool trigger, int layer, float demand)
    {
        var host = new HeadlessHost();
        var ray = new SceneObject("ray");
        var car = ray.AddComponent<TrafficCar>();
        car.mRayC = ray.Transform;
        var wall = new SceneObject("wall") { Layer = layer };
        wall.Transform.Position = new Vector3(0, 0, gap + 0.5f);
        wall.AddComponent<BoxCollider>(b => { b.Size = new Vector3(4, 4, 1); b.IsTrigger = trigger; });
        host.Step(Step);
        Assert.Equal(demand, car.FixedRaycasts(), 1);
        if (demand > 0) Assert.Equal(demand * 8f, car.FixedRaycasts() * new CarSetting().brakePower, 0);
    }

    [Fact]
    public void A_car_held_4_m_before_an_obstacle_brakes_every_wheel_with_12000()
    {
        var host = new HeadlessHost();
        Ground();
        var path = Segment("seg", Vector3.Zero, 4);
        var car = Car(path, pinned: true);
        var barrier = new SceneObject("barrier");
        barrier.Transform.Position = car.mRayC!.Position + new Vector3(0, 0, 4f + 0.3f);
        barrier.AddComponent<BoxCollider>(b => { b.Size = new Vector3(4, 3, 0.6f); b.IsTrigger = true; });
        // Some decisions fall in the ray's wait and report nothing: look once one has seen the barrier.
        for (int i = 0; i < 20 || (car.brake == 0f && i < 60); i++) host.Step(Step);
        Assert.Equal(1500f, car.brake, 0);
        Assert.All(car.wCollider, w => Assert.Equal(12000f, w!.BrakeTorque, 0));
        // The front wheels still drive against the brake.
        Assert.Equal(3600f, car.wCollider[0]!.MotorTorque, 0);
        Assert.Equal(0f, car.wCollider[2]!.MotorTorque, 0);
    }

    // The ray waits a random 0.006-0.02 s between decisions; while it waits it reports no obstacle (a brake of 0),
    // and the first call at or past the wait decides from the ray and starts a new wait.
    [Theory]
    [InlineData(0.02f, 0f, 1f / 60f, 0f)]          // waiting: nothing, though a wall is 2 m ahead
    [InlineData(0.02f, 0.004f, 1f / 60f, 3000f)]   // the wait runs out on this call
    [InlineData(0.02f, 0f, 0.02f, 3000f)]          // exactly at the wait: decides
    [InlineData(0.006f, 0f, 1f / 60f, 3000f)]
    [InlineData(0.019f, 0.002f, 1f / 60f, 0f)]
    public void The_ray_reports_nothing_while_it_waits_and_decides_after(float waitTime, float waited, float frame, float demand)
    {
        var host = new HeadlessHost();
        var ray = new SceneObject("ray");
        var car = ray.AddComponent<TrafficCar>(c => { c.mRayC = ray.Transform; c.brake = 2500f; });
        var wall = new SceneObject("car ahead");
        wall.Transform.Position = new Vector3(0, 0, 2.5f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 1));
        host.Step(frame);
        car.waitTime = waitTime;
        car.waitTimeDelta = waited;
        Assert.Equal(demand, car.FixedRaycasts(), 1);
        if (demand == 0f)
        {
            Assert.Equal(waited + frame, car.waitTimeDelta, 5);
            Assert.Equal(waitTime, car.waitTime);
        }
        else
        {
            Assert.Equal(0f, car.waitTimeDelta);
            Assert.InRange(car.waitTime, 0.006f, 0.02f);
        }
    }

    // A car held 2 m behind another, before it would back out: at 60 frames a second about a quarter of the ray's
    // decisions fall in its wait and report nothing; a slow machine's frames, caught up in several driving steps
    // each, must give the same share (counting each step as a whole long frame, the wait never ran out, so queued
    // cars stood still and all backed out).
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(0.09f)]
    public void The_share_of_decisions_without_a_brake_does_not_depend_on_the_frame_rate(float frame)
    {
        var host = new HeadlessHost();
        Ground();
        Rand.Init(3);
        var car = Car(Segment("seg", Vector3.Zero, 4), pinned: true);
        var wall = new SceneObject("car ahead");
        wall.Transform.Position = car.mRayC!.Position + new Vector3(0, 0, 2.5f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 1));
        // The brake between decisions is the last decision's: the share of frames without one is the share of
        // decisions without one.
        int frames = 0, none = 0;
        while (Time.TimeSinceStart < 1.9f)
        {
            host.Step(frame);
            if (Time.TimeSinceStart < 0.3f) continue;
            frames++;
            if (car.brake == 0f) none++;
        }
        Assert.False(car.isStuck);
        Assert.InRange(none / (float)frames, 0.08f, 0.45f);
    }

    [Theory]
    [InlineData(4.99f, 2)]
    [InlineData(5f, 1)]
    public void A_waypoint_counts_as_passed_only_closer_than_5_m(float distance, int expectedNode)
    {
        var host = new HeadlessHost();
        var path = Segment("seg", Vector3.Zero, 4);
        var car = new SceneObject("car").AddComponent<TrafficCar>(c => c.atualWay = path.SceneObject);
        car.atualWayScript = path;
        car.DefineNewPath();
        car.currentNode = 1;
        car.distance = distance;
        car.VerificaPoints();
        Assert.Equal(expectedNode, car.currentNode);
        host.Step(Step);
    }

    [Fact]
    public void Past_the_last_waypoint_the_car_heads_for_waypoint_0_of_a_successor_and_picks_each_alike()
    {
        var host = new HeadlessHost();
        var path = Segment("seg", Vector3.Zero, 3);
        var a = Segment("a", new Vector3(0, 0, 60), 2);
        var b = Segment("b", new Vector3(30, 0, 60), 3);
        path.nextWay.Clear();
        path.nextWay.AddRange(new[] { a.SceneObject, b.SceneObject, b.SceneObject });
        var car = new SceneObject("car").AddComponent<TrafficCar>();
        Rand.Init(3);
        int toB = 0;
        for (int i = 0; i < 3000; i++)
        {
            car.atualWay = path.SceneObject;
            car.atualWayScript = path;
            car.DefineNewPath();
            car.currentNode = 2;
            car.distance = 4.9f;
            car.VerificaPoints();
            Assert.Equal(0, car.currentNode);
            Assert.True(car.atualWay == a.SceneObject || car.atualWay == b.SceneObject);
            Assert.Equal(car.atualWay!.Transform.Children, car.nodes);
            Assert.Equal(car.nodes.Length, car.countWays);
            Assert.Same(car.atualWay.GetComponent<KeltoWaypointsContainer>(), car.atualWayScript);
            if (car.atualWay == b.SceneObject) toB++;
        }
        // Listed twice, chosen twice as often.
        Assert.InRange(toB / 3000f, 0.62f, 0.72f);
        host.Step(Step);
    }

    [Fact]
    public void A_car_standing_for_2_s_backs_out_for_about_a_second_and_goes_after_60_s()
    {
        var host = new HeadlessHost();
        Ground();
        TrafficCar.RemovedStuck = 0;
        var car = Car(Segment("seg", Vector3.Zero, 4), pinned: true);
        float firstStuck = -1, firstFree = -1;
        for (int i = 0; i < 200 && firstFree < 0; i++)
        {
            host.Step(Step);
            if (car.isStuck && firstStuck < 0)
            {
                firstStuck = Time.TimeSinceStart;
                Assert.All(car.wCollider, w => Assert.Equal(-3600f, w!.MotorTorque, 0));
                Assert.All(car.wCollider, w => Assert.Equal(0f, w!.BrakeTorque));
                Assert.All(car.wCollider, w => Assert.Equal(0f, w!.SteerAngle));
            }
            if (firstStuck >= 0 && !car.isStuck)
            {
                firstFree = Time.TimeSinceStart;
                Assert.All(car.wCollider, w => Assert.Equal(car.carSetting.brakePower, w!.BrakeTorque));
                Assert.All(car.wCollider, w => Assert.Equal(0f, w!.MotorTorque));
            }
        }
        // Each 0.02 s driving step counts as one 60 Hz frame (as at the game's frame rate), so the counted 2 s of
        // standing, 1 s of reverse and 60 s before removal take 1.2 times as long on the clock.
        const float Clock = Step / Time.NominalFrame;
        Assert.InRange(firstStuck, 2.0f * Clock, 2.1f * Clock);
        Assert.InRange(firstFree - firstStuck, 1.0f * Clock - 1e-3f, 1.06f * Clock);

        // Backing out of a blockage that does not give is no movement: the minute keeps running.
        host.RunFor(59.95f * Clock - Time.TimeSinceStart, Step);
        Assert.False(car.IsDestroyed);
        host.RunFor(0.2f * Clock, Step);
        Assert.True(car.IsDestroyed);
        Assert.Equal(1, TrafficCar.RemovedStuck);
    }

    [Theory]
    [InlineData(8f, 144f)]   // 28.8 km/h forwards, near the 30 km/h limit: the drive has almost faded out
    [InlineData(-8f, 3600f)] // the same speed rolling backwards after backing out: full drive to stop it
    public void Drive_fades_with_forward_speed_only(float forwardSpeed, float torque)
    {
        var host = new HeadlessHost();
        Ground();
        var car = Car(Segment("seg", Vector3.Zero, 4));
        host.Step(Step);
        car.myRigidbody!.Velocity = car.Transform.Forward * forwardSpeed;
        car.MoveCar();
        Assert.Equal(28.8f, car.speed, 1);
        Assert.Equal(torque, car.wCollider[0]!.MotorTorque, 0);
        Assert.Equal(torque, car.wCollider[1]!.MotorTorque, 0);
    }

    [Theory]
    [InlineData(0f, -3600f)]       // standing: the full reverse
    [InlineData(-2.5f, -1800f)]    // backing at 2.5 km/h: half
    [InlineData(-5f, 0f)]          // walking pace backwards: no more reverse drive
    [InlineData(-20f, 0f)]
    [InlineData(3f, -3600f)]       // still rolling forwards: the full reverse stops it
    public void A_back_out_reverses_from_standstill_and_fades_out_at_walking_pace(float kmhAlong, float torque)
    {
        var host = new HeadlessHost();
        Ground();
        var car = Car(Segment("seg", Vector3.Zero, 4));
        host.Step(Step);
        car.isStuck = true;
        car.myRigidbody!.Velocity = car.Transform.Forward * (kmhAlong / 3.6f);
        car.MoveCar();
        Assert.All(car.wCollider, w => Assert.Equal(torque, w!.MotorTorque, 0));
        Assert.All(car.wCollider, w => Assert.Equal(0f, w!.BrakeTorque));
    }

    [Fact]
    public void A_switched_off_car_keeps_its_standing_time_and_is_not_removed()
    {
        var host = new HeadlessHost();
        Ground();
        var car = Car(Segment("seg", Vector3.Zero, 4), pinned: true);
        host.RunFor(1f, Step);
        car.SceneObject.SetActive(false);
        float stood = car.timeStoped;
        host.RunFor(70f, Step);
        Assert.False(car.IsDestroyed);
        Assert.Equal(stood, car.timeStoped);
        car.SceneObject.SetActive(true);
        host.RunFor(0.5f, Step);
        Assert.True(car.timeStoped > stood);
    }

    [Fact]
    public void A_free_car_drives_its_segment_towards_the_limit_and_on_into_a_successor()
    {
        var host = new HeadlessHost();
        Ground();
        var path = Segment("seg", Vector3.Zero, 4);
        var next = Segment("next", new Vector3(0, 0, 80), 4);
        path.nextWay.Add(next.SceneObject);
        next.nextWay.Add(path.SceneObject);
        var car = Car(path);
        host.RunFor(12f, Step);
        Assert.InRange(car.speed, 24f, 30.01f);
        Assert.Equal(next.SceneObject, car.atualWay);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.3f);
        Assert.InRange(car.Transform.Position.Y, -0.2f, 0.3f);
    }

    [Fact]
    public void Scare_raises_the_limit_by_half_for_10_s_once_and_restores_the_start_limit_in_the_record_in_force()
    {
        var host = new HeadlessHost();
        Ground();
        var car = Car(Segment("seg", Vector3.Zero, 4), pinned: true, setting: new CarSetting { limitSpeed = 40f });
        host.Step(Step);
        Assert.Equal(40f, car.defaultSpeedLimit);
        car.ScareCar();
        Assert.True(car.isScared);
        Assert.Equal(60f, car.carSetting.limitSpeed);
        host.RunFor(6f, Step);
        car.ScareCar(); // does not extend
        var swapped = new CarSetting { limitSpeed = 99f };
        car.carSetting = swapped;
        host.RunFor(4.1f, Step);
        Assert.False(car.isScared);
        Assert.Equal(40f, swapped.limitSpeed);
        Assert.Equal(40f, car.defaultSpeedLimit);
    }

    [Theory]
    [InlineData(2.4f, 35f)]
    [InlineData(3.4f, 40f)]
    [InlineData(4.05f, 48f)]
    [InlineData(7f, 72f)]
    public void Configure_sets_steering_from_the_wheelbase_radius_from_the_wheel_mesh_and_a_heavy_body(float wheelBase, float steer)
    {
        var host = new HeadlessHost();
        var root = new SceneObject("car");
        Transform Wheel(string name, float x, float z)
        {
            var o = Shapes.CreateObject(name, Shapes.Wheel(0.4f, 0.25f), new Material("w"), new Vector3(x, 0.45f, z), root.Transform);
            return o.Transform;
        }
        Wheel("Wheel FR", 0.8f, wheelBase * 0.5f);
        Wheel("Wheel FL", -0.8f, wheelBase * 0.5f);
        Wheel("Wheel RR", 0.8f, -wheelBase * 0.5f);
        Wheel("Wheel RL", -0.8f, -wheelBase * 0.5f);
        root.AddComponent<Rigidbody>(b => b.Mass = 1200f);
        var car = root.AddComponent<TrafficCar>();
        car.Configure();
        Assert.Equal(steer, car.carSetting.maxSteerAngle);
        Assert.Equal(4000f, root.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal("Wheel FR", car.wheelsTransforms.frontRight!.SceneObject.Name);
        Assert.Equal("Wheel RL", car.wheelsTransforms.backLeft!.SceneObject.Name);
        Assert.NotNull(car.mRayC);
        Assert.Equal(new Vector3(0, 0.5f, wheelBase * 0.5f + 0.6f), car.mRayC!.LocalPosition);
        for (int i = 0; i < 4; i++)
        {
            var wc = car.wCollider[i]!;
            Assert.Equal(car.wheel[i]!.SceneObject.Name + TrafficCar.ColliderSuffix, wc.SceneObject.Name);
            Assert.Equal(0.4f, wc.Radius, 2);
            Assert.Equal(0.05f, wc.SuspensionDistance);
            Assert.Equal(25000f, wc.SuspensionSpring.Spring);
            Assert.Equal(1500f, wc.SuspensionSpring.Damper);
            Assert.Equal(1500f, wc.Mass);
        }
        // Mean ground contact: wheel height minus radius.
        Assert.Equal(0.05f, car.shiftCentre.Y, 2);
        Assert.Equal(0f, car.shiftCentre.Z, 3);
        // Configuring again replaces the colliders rather than stacking them.
        car.Configure();
        host.Step(Step);
        Assert.Equal(4, root.GetComponentsInChildren<WheelCollider>().Count);
    }

    [Fact]
    public void The_six_wheeler_poses_both_extra_rear_wheels_like_the_right_rear_one()
    {
        var host = new HeadlessHost();
        Ground();
        var truck = TrafficContent.Civilians.First(s => s.Kind == TrafficBodyKind.Truck);
        var path = Segment("seg", Vector3.Zero, 4);
        var obj = new Template("truck", () => TrafficCarBuilder.Build(truck, new CarSetting())).Instantiate(Vector3.Zero, Quaternion.Identity);
        var car = obj.GetComponent<TrafficCar>()!;
        car.path = path.SceneObject;
        Assert.NotNull(car.wheelsTransforms.backRight2);
        Assert.NotNull(car.wheelsTransforms.backLeft2);
        host.RunFor(3f, Step);
        Assert.True(car.speed > 5f);
        var r = car.wheelsTransforms.backRight!.Rotation;
        Assert.Equal(r, car.wheelsTransforms.backRight2!.Rotation);
        Assert.Equal(r, car.wheelsTransforms.backLeft2!.Rotation);
    }
}
