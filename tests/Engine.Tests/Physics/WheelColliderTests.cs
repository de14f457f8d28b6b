/*
 * Checks wheel colliders from their defaults and friction curve up to whole cars that settle,
 * drive, brake, steer and hold on slopes. Most tests make a host, lay the ground, build a car and
 * run it until it rests, and only then set torque, brake or steering and measure. Later tests
 * cover wheel poses, mounts moved by code, and cars switched off, destroyed or added between
 * steps. The last ones check when wheels go to worker threads, and that sharing out the work
 * changes no result. Those comparisons are exact, so both runs of a pair must build and drive the
 * same scene in the same order.
 */
using System.Numerics;
using CityDrive.Engine;
using static CityDrive.Tests.Physics.PhysicsScene;

namespace CityDrive.Tests.Physics;

public class WheelColliderTests
{
    [Fact]
    public void Fresh_wheel_has_usable_defaults()
    {
        _ = new HeadlessHost();
        // No step is run, so the values must be in place as soon as the component is added.
        var w = new SceneObject("w").AddComponent<WheelCollider>();
        Assert.Equal(0.5f, w.Radius);
        Assert.Equal(0.3f, w.SuspensionDistance);
        Assert.Equal(35000f, w.SuspensionSpring.Spring);
        Assert.Equal(4500f, w.SuspensionSpring.Damper);
        Assert.Equal(0.5f, w.SuspensionSpring.TargetPosition);
        Assert.Equal(20f, w.Mass);
        Assert.True(w.ForwardFriction.Stiffness > 0f && w.SidewaysFriction.ExtremumValue > 0f);
    }

    /// <summary>
    /// The second row has its asymptote above its extremum, so settling may also mean rising: 4 at
    /// slip 0.1, then 10 at 0.2 and still 10 at 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1f, 0.8f, 0.5f)]
    [InlineData(0.1f, 4f, 0.2f, 10f)]
    public void Friction_curve_rises_to_the_extremum_then_settles_on_the_asymptote(float exSlip, float exValue, float asSlip, float asValue)
    {
        var c = new WheelFrictionCurve(exSlip, exValue, asSlip, asValue, 1f);
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.True(c.Evaluate(exSlip * 0.5f) < exValue && c.Evaluate(exSlip * 0.5f) > 0f);
        Assert.Equal(exValue, c.Evaluate(exSlip), 3);
        Assert.Equal(asValue, c.Evaluate(asSlip), 3);
        Assert.Equal(asValue, c.Evaluate(asSlip * 3f), 3);
        // Slip the other way must give the same value with its sign turned, so that friction
        // opposes motion in both directions.
        Assert.Equal(-c.Evaluate(exSlip), c.Evaluate(-exSlip), 3);
    }

    [Fact]
    public void Dropped_car_settles_and_stays_at_rest()
    {
        var host = new HeadlessHost();
        Ground();
        var car = BuildCar(new Vector3(0f, 0.6f, 0f));
        Run(host, 3f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        var rest = car.Root.Transform.Position;
        Assert.InRange(rest.Y, -0.3f, 0.3f); // on its wheels, not on its belly
        // The worst values over the whole ten seconds are kept, because a car that rocks and
        // returns would look still at the end.
        float worstDrift = 0f, worstSpeed = 0f;
        Run(host, 10f, () =>
        {
            worstDrift = MathF.Max(worstDrift, Vector3.Distance(car.Root.Transform.Position, rest));
            worstSpeed = MathF.Max(worstSpeed, car.Body.Velocity.Length());
        });
        Assert.True(worstDrift < 0.01f, $"drifted {worstDrift} m");
        Assert.True(worstSpeed < 0.05f, $"moved at {worstSpeed} m/s");
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.Equal(1f, hit.Normal.Y, 3);
        // A quarter of the weight is about 3679 N. The band of 40 % either way, about 2207 to 5150
        // N, allows for front and rear wheels carrying unequal shares.
        Assert.InRange(hit.Force, 1500f * 9.81f / 4f * 0.6f, 1500f * 9.81f / 4f * 1.4f);
    }

    [Theory]
    [InlineData(700f)]
    [InlineData(1400f)]
    public void Motor_torque_drives_the_car_forwards(float torque)
    {
        var host = new HeadlessHost();
        Ground();
        var car = BuildCar(new Vector3(0f, 0.6f, 0f));
        // The car settles first, so the drop and the bounce do not count in the distance and speed
        // measured below.
        Run(host, 2f);
        var start = car.Root.Transform.Position;
        car.Motor(0f, torque);
        Run(host, 2f);
        // two driven wheels of radius 0.5 on 1500 kg
        float expected = 2f * torque / 0.5f / 1500f * 2f;
        // For 700 the drive force is 2 × 700 / 0.5 = 2800 N, or 1.87 m/s² and 3.73 m/s after two
        // seconds. The band is wider below than above, as losses can only slow the car.
        Assert.InRange(car.ForwardSpeed, expected * 0.7f, expected * 1.1f);
        var moved = car.Root.Transform.Position - start;
        // Steady acceleration over two seconds covers as many metres as the final speed in m/s, so
        // this asks for at least half the ideal distance.
        Assert.True(moved.Z > 0.5f * expected, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 0.05f * moved.Z, $"moved sideways {moved}");
        Assert.True(car.Wheels[2].Rpm > 0f);
        // Rolling without slip at 3.73 m/s is about 71 turns a minute. The upper bound is looser
        // because a driven wheel may spin faster than the road passes.
        Assert.InRange(car.Wheels[2].Rpm, 0.9f * car.ForwardSpeed / (2f * MathF.PI * 0.5f) * 60f, 1.5f * car.ForwardSpeed / (2f * MathF.PI * 0.5f) * 60f);
    }

    [Fact]
    public void Brake_torque_stops_a_moving_car_without_reversing()
    {
        var host = new HeadlessHost();
        Ground();
        var car = BuildCar(new Vector3(0f, 0.6f, 0f));
        Run(host, 1f);
        car.Motor(0f, 1400f);
        Run(host, 3f);
        // Guards the test itself: without real speed here, the stop checked below would prove
        // nothing.
        Assert.True(car.ForwardSpeed > 5f);
        car.Motor(0f, 0f);
        car.Brake(2000f);
        // The lowest speed is followed through the stop, since a brake that pushed the car
        // backwards for a moment could still end at rest.
        float minSpeed = float.MaxValue;
        Run(host, 3f, () => minSpeed = MathF.Min(minSpeed, car.ForwardSpeed));
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.05f, $"still at {car.ForwardSpeed} m/s");
        Assert.True(minSpeed > -0.1f, $"rolled back at {minSpeed} m/s");
    }

    [Fact]
    public void Positive_steer_angle_turns_right()
    {
        var host = new HeadlessHost();
        Ground();
        var car = BuildCar(new Vector3(0f, 0.6f, 0f));
        Run(host, 1f);
        car.Motor(0f, 700f);
        car.Steer(20f);
        Run(host, 3f);
        var fwd = car.Root.Transform.Forward;
        // The car starts out facing +Z, so a heading with positive X is a turn to the right.
        Assert.True(fwd.X > 0.2f, $"heading {fwd}");
        Assert.True(car.Root.Transform.Position.X > 0.2f);
        Assert.True(car.Root.Transform.Up.Y > 0.95f, "car tipped over");
        // a wheel steered right has its axle turned clockwise: it points a little backwards
        car.Wheels[0].GetWorldPose(out _, out var rot);
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        // Turned by 20°, the axle has a part of -sin 20°, about -0.342, along the car's forward
        // direction; the minus sign makes it positive for the comparison.
        Assert.Equal(MathF.Sin(20f * MathUtil.Deg2Rad), -Vector3.Dot(axle, fwd), 2);
    }

    [Fact]
    public void Braked_car_on_a_ten_percent_slope_does_not_creep()
    {
        var host = new HeadlessHost();
        float tilt = MathF.Atan(0.1f) * MathUtil.Rad2Deg;
        Ground(tilt);
        var rot = Transform.FromEuler(tilt, 0f, 0f);
        // The start point is turned with the slope, so the car hangs 0.6 m off the surface along
        // its normal and its wheels come down together.
        var car = BuildCar(Vector3.Transform(new Vector3(0f, 0.6f, 0f), rot), rot);
        car.Brake(2000f);
        Run(host, 3f);
        var rest = car.Root.Transform.Position;
        Run(host, 10f);
        float drift = Vector3.Distance(car.Root.Transform.Position, rest);
        Assert.True(drift < 0.01f, $"crept {drift} m");
    }

    /// <summary>
    /// Presses on the body in each physics step with about a fifth of the car's weight. This keeps
    /// it from falling asleep, so the wheels themselves must hold it still.
    /// </summary>
    private sealed class DownForce : Behaviour
    {
        public Rigidbody Body = null!;
        protected override void FixedUpdate() => Body.AddForce(new Vector3(0f, -3000f, 0f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5.71f)] // a 10 % slope, brakes on
    public void Car_kept_awake_by_a_steady_force_still_holds_still(float tilt)
    {
        var host = new HeadlessHost();
        Ground(tilt);
        var rot = Transform.FromEuler(tilt, 0f, 0f);
        var car = BuildCar(Vector3.Transform(new Vector3(0f, 0.6f, 0f), rot), rot);
        // On the flat the car must hold still with no brakes on; only the slope case gets them.
        car.Brake(tilt > 0f ? 2000f : 0f);
        car.Root.AddComponent<DownForce>(d => d.Body = car.Body);
        Run(host, 3f);
        var rest = car.Root.Transform.Position;
        float worstSpeed = 0f;
        Run(host, 10f, () => worstSpeed = MathF.Max(worstSpeed, car.Body.Velocity.Length()));
        // Makes sure the body really stayed awake, as a sleeping car would pass the two checks
        // below without any work from the wheels.
        Assert.False(car.Body.IsSleeping);
        Assert.True(Vector3.Distance(rest, car.Root.Transform.Position) < 0.01f);
        Assert.True(worstSpeed < 0.05f, $"moved at {worstSpeed} m/s");
    }

    [Fact]
    public void Wheel_pose_follows_suspension_and_spin()
    {
        var host = new HeadlessHost();
        Ground();
        var car = BuildCar(new Vector3(0f, 0.6f, 0f));
        Run(host, 2f);
        var w = car.Wheels[0];
        w.GetWorldPose(out var pos, out _);
        // the wheel stands on the ground: its centre one radius up
        Assert.Equal(w.Radius, pos.Y, 1);
        car.Motor(0f, 700f);
        Run(host, 1f);
        w.GetWorldPose(out _, out var spun);
        // Despite its name this is the wheel's own Y axis, which spin about the axle tips away
        // from the vertical. The limit of 0.999 is about 2.6° off upright, and upside down counts
        // as upright.
        var axleUp = Vector3.Transform(Vector3.UnitY, spun);
        Assert.True(MathF.Abs(axleUp.Y) < 0.999f, "wheel model does not spin");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(15f, 25f, 4f)]
    public void Local_pose_is_the_world_pose_seen_from_the_parent(float yaw, float steer, float pitch)
    {
        var host = new HeadlessHost();
        Ground();
        var car = BuildCar(new Vector3(3f, 0.6f, -2f), Transform.FromEuler(pitch, yaw, 0f));
        car.Steer(steer);
        car.Motor(300f, 0f);
        Run(host, 1f);
        var w = car.Wheels[0];
        // Turns the wheel's own object away from its parent, so a local pose that left out this
        // rotation would no longer match the world pose.
        w.Transform.LocalRotation = Transform.FromEuler(0f, 5f, 0f);
        w.GetWorldPose(out var pos, out var rot);
        Assert.True(w.GetLocalPose(out var local, out var localRot));
        var parent = w.Transform.Parent!;
        Assert.True(Vector3.Distance(pos, parent.TransformPoint(local)) < 1e-4f);
        // A quaternion and its negative are the same turn, hence the absolute value. The limit
        // allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, parent.Rotation * localRot)) > 0.99999f);
    }

    [Fact]
    public void Local_pose_is_refused_under_a_scaled_parent()
    {
        var host = new HeadlessHost();
        Ground();
        var car = BuildCar(new Vector3(0f, 0.6f, 0f));
        car.Root.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // Even an equal scale on all axes is refused, so callers have to check the result before
        // they use the local pose.
        Assert.False(car.Wheels[0].GetLocalPose(out _, out _));
    }

    [Theory]
    [InlineData("local")]
    [InlineData("world")]
    [InlineData("holder")]
    [InlineData("center")]
    public void Wheels_moved_up_on_a_resting_car_let_it_sit_lower(string how)
    {
        // the step keeps each wheel's mount until the wheel's own transform or centre is written, or it moves elsewhere
        var host = new HeadlessHost();
        Ground();
        var car = BuildCar(new Vector3(0f, 0.6f, 0f));
        Run(host, 2f);
        float before = car.Root.Transform.Position.Y;
        var raise = new Vector3(0f, 0.15f, 0f);
        // Made in all four cases but used only by "holder", where the wheels are hung under it.
        var holder = new SceneObject("holder", car.Root.Transform);
        holder.Transform.LocalPosition = raise;
        foreach (var w in car.Wheels)
        {
            var t = w.Transform;
            if (how == "local") t.LocalPosition += raise;
            else if (how == "world") t.Position += raise;
            else if (how == "center") w.Center += raise;
            else t.SetParent(holder.Transform, worldPositionStays: false);
        }
        // The car has come to rest and may be asleep, so it is woken to let the suspension find
        // its new height.
        car.Body.WakeUp();
        Run(host, 2f);
        // Wheels mounted 0.15 m higher on the body still stand on the same ground, so the body
        // must drop by that much; the last argument is a tolerance in metres.
        Assert.Equal(before - 0.15f, car.Root.Transform.Position.Y, 0.03f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Car_switched_off_and_on_comes_back_on_its_wheels_and_drives()
    {
        var host = new HeadlessHost();
        Ground();
        var car = BuildCar(new Vector3(0f, 0.6f, 0f));
        Run(host, 1f);
        car.Root.SetActive(false);
        Run(host, 0.5f);
        car.Root.SetActive(true);
        car.Motor(0f, 700f);
        Run(host, 2f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.ForwardSpeed > 1.5f, $"speed {car.ForwardSpeed}");
        Assert.InRange(car.Root.Transform.Position.Y, -0.3f, 0.3f);
    }

    [Fact]
    public void Cars_coming_and_going_leave_the_other_cars_wheels_as_they_were()
    {
        // the step keeps the wheels of its cars packed together: cars leaving and joining repack them
        Vector3[] Drive(bool churn)
        {
            var host = new HeadlessHost();
            Ground();
            var cars = Enumerable.Range(0, 5).Select(i => BuildCar(new Vector3(i * 6f, 0.6f, 0f))).ToArray();
            Run(host, 0.5f);
            for (int i = 0; i < cars.Length; i++)
            {
                // Each car gets its own torque, 300 to 900, and its own steering, -2° to 2°, so
                // wheels mixed up in repacking would show in the final positions.
                cars[i].Motor(0f, 300f + 150f * i);
                cars[i].Steer(i - 2f);
            }
            Run(host, 0.5f);
            if (churn)
            {
                float rpm = cars[1].Wheels[2].Rpm;
                cars[1].Root.SetActive(false);
                SceneObject.Destroy(cars[3].Root);
                Run(host, 0.3f);
                // a switched-off car's wheel keeps what it had and what code sets meanwhile
                Assert.Equal(rpm, cars[1].Wheels[2].Rpm);
                // Car 1 was given 300 + 150 × 1.
                Assert.Equal(450f, cars[1].Wheels[2].MotorTorque);
                cars[1].Wheels[0].SteerAngle = 5f;
                // A car joins while car 1 is off, so the wheels are packed anew before car 1's
                // values are read again.
                BuildCar(new Vector3(-12f, 0.6f, 0f));
                Run(host, 0.3f);
                Assert.Equal(5f, cars[1].Wheels[0].SteerAngle);
                Assert.Equal(rpm, cars[1].Wheels[2].Rpm);
                // Brings this branch to 0.3 + 0.3 + 0.4 = 1 s, the time the undisturbed run takes.
                Run(host, 0.4f);
            }
            else Run(host, 1f);
            return new[] { cars[0], cars[2], cars[4] }.Select(c => c.Root.Transform.Position).ToArray();
        }
        // Exact equality: cars 0, 2 and 4 must end in the very same places, whatever the others
        // did.
        Assert.Equal(Drive(false), Drive(true));
    }

    [Theory]
    // setting, active cars, wheels on the pool
    [InlineData("auto", 40, false)]
    [InlineData("auto", PhysicsWorld.AutoThreadsCars, true)]
    [InlineData("true", 40, true)]
    [InlineData("true", 10, false)] // too few to hand over
    [InlineData("false", PhysicsWorld.AutoThreadsCars + 10, false)]
    [InlineData("bad", PhysicsWorld.AutoThreadsCars + 10, false)] // a bad value logs and falls back to off
    public void The_wheel_pool_follows_the_setting_and_in_auto_the_car_count(string setting, int count, bool pool)
    {
        // Applied before the host is made, so that its physics world starts out under this
        // setting.
        Settings.ApplyOverride($"physics.threads={setting}");
        var host = new HeadlessHost();
        Ground();
        // Ten cars to a row, 6 m apart, with rows 9 m apart: car 37 stands at x = 42, z = 27. The
        // division is between integers.
        for (int i = 0; i < count; i++) BuildCar(new Vector3(i % 10 * 6f, 0.6f, i / 10 * 9f));
        host.Step(0.02f);
        Assert.Equal(pool, host.World.Physics.WheelPoolUsed);
    }

    /// <summary>
    /// Notes the name of each entering object in the order the calls arrive, so two runs can be
    /// compared for order as well as content.
    /// </summary>
    private sealed class EnterLog : Behaviour
    {
        public readonly List<string> Entered = new();
        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.SceneObject.Name);
    }

    [Fact]
    public void Wheels_and_world_step_on_worker_threads_match_the_frame_thread()
    {
        (Vector3[], List<string>) Drive(bool threads)
        {
            var host = new HeadlessHost();
            host.World.Physics.MultiThreaded = threads;
            Ground();
            // Forty-eight cars is above the 40 that the test before this one expects to be handed
            // to the pool, while 10 are too few.
            var cars = Enumerable.Range(0, 48).Select(i => BuildCar(new Vector3(i % 8 * 6f, 0.6f, i / 8 * 9f))).ToArray();
            for (int i = 0; i < cars.Length; i++) cars[i].Root.Name = $"car{i}";
            // a zone every car drives into: the enter calls come in one order however the step was shared out
            var zone = Box("zone", new Vector3(21f, 1f, 30f), new Vector3(60f, 2f, 4f));
            // As a trigger the zone reports the cars without blocking them. It reaches from x = -9
            // to 51, wide enough for all eight columns, which stand at 0 to 42.
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            var log = zone.AddComponent<EnterLog>();
            Run(host, 0.5f);
            for (int i = 0; i < cars.Length; i++)
            {
                cars[i].Motor(0f, 300f + 20f * i);
                cars[i].Steer(i % 5 - 2f);
            }
            Run(host, 1.5f);
            return (cars.Select(c => c.Root.Transform.Position).ToArray(), log.Entered);
        }
        var (onePositions, oneEntered) = Drive(false);
        var (poolPositions, poolEntered) = Drive(true);
        Assert.Equal(onePositions, poolPositions);
        // Without this, two empty logs would count as a match; eight is one full row of cars.
        Assert.True(oneEntered.Count >= 8, $"{oneEntered.Count} cars entered the zone");
        Assert.Equal(oneEntered, poolEntered);
    }
}
