/*
 * Drives a complete car through scenarios in simulated time and checks its gears, reversing,
 * engine, fuel, handling and damage. Each test starts from Flat, directly or through Flick, then
 * sets car.Inputs, advances the host and reads the car's state. An input stays in force until a
 * test changes it. The host has to be created before the ground and the car, which join the
 * current world without being given it.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;
using Xunit.Abstractions;

namespace CityDrive.Tests.VehiclePhysics;

public class VehicleControllerTests
{
    private readonly ITestOutputHelper _out;

    public VehicleControllerTests(ITestOutputHelper output) => _out = output;

    /// <summary>A 1200 kg rear-driven car on a large flat box.</summary>
    internal static (HeadlessHost Host, VehicleController Car) Flat(Action<VehicleController>? tune = null)
    {
        var host = new HeadlessHost();
        TestGround.Flat(2000f);
        var car = TestCars.PackageCar(tune: tune);
        // Gives the car a second to settle on its wheels, so that tests don't start with it still
        // dropping or bouncing.
        host.RunFor(1f);
        return (host, car);
    }

    [Fact]
    public void Full_throttle_pulls_away_and_climbs_through_the_gears()
    {
        var (host, car) = Flat();
        var shifts = new List<(int From, int To)>();
        car.GearShifted += (a, b) => shifts.Add((a, b));
        car.Inputs.Throttle = 1f;
        for (int i = 0; i < 10; i++)
        {
            host.RunFor(1f);
            _out.WriteLine($"{i + 1}s z {car.Transform.Position.Z:F1} {car.Speed:F0} km/h gear {car.Gear} rpm {car.EngineRpm:F0}");
        }
        Assert.True(car.Transform.Position.Z > 150f, $"only reached {car.Transform.Position}");
        Assert.True(car.Gear >= 3, $"still in gear {car.Gear}");
        Assert.Equal((1, 2), shifts[0]);
        // Under steady full throttle only upshifts are accepted, one gear at a time; skipping a
        // gear or hunting back down fails here.
        Assert.All(shifts, s => Assert.Equal(s.From + 1, s.To));
        Assert.InRange(car.EngineRpm, car.IdleEngineRpm, car.MaxEngineRpm);
        Assert.True(MathF.Abs(car.Transform.Position.X) < 3f, $"pulled sideways to {car.Transform.Position}");
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses_and_throttle_goes_forward_again()
    {
        var (host, car) = Flat();
        car.Inputs.Brake = 1f;
        host.RunFor(0.1f);
        Assert.False(car.Reversing); // not at once: a short press only brakes
        host.RunFor(3f);
        Assert.True(car.Reversing);
        Assert.True(car.Transform.Position.Z < -2f, $"did not back up: {car.Transform.Position}");
        Assert.True(car.ForwardSpeed < -1f);
        // Throttle while rolling back brakes first, then drives forward.
        car.Inputs.Brake = 0f;
        car.Inputs.Throttle = 1f;
        // Three seconds have to cover both phases, stopping the backward roll and then gaining
        // more than 1 m/s forwards.
        host.RunFor(3f);
        Assert.False(car.Reversing);
        Assert.True(car.ForwardSpeed > 1f, $"forward speed {car.ForwardSpeed}");
    }

    [Fact]
    public void A_stopped_engine_gives_no_drive_and_winds_down_to_zero()
    {
        var (host, car) = Flat();
        car.Inputs.Throttle = 1f;
        host.RunFor(0.5f);
        Assert.True(car.EngineRpm > car.IdleEngineRpm);
        int stops = 0;
        car.EngineStopped += () => stops++;
        car.StopEngine();
        // The second call finds the engine already stopped and must not raise the event again.
        car.StopEngine();
        Assert.Equal(1, stops);
        float z = car.Transform.Position.Z;
        host.RunFor(4f);
        Assert.False(car.EngineRunning);
        // The raw speed must reach exactly zero, while EngineRpm only has to come within 1 rpm of
        // it.
        Assert.Equal(0f, car.RawEngineRpm);
        Assert.True(car.EngineRpm < 1f);
        Assert.Equal(0f, car.WheelTorque);
        float coasted = car.Transform.Position.Z - z;
        car.StartEngine();
        host.RunFor(2f);
        Assert.True(car.Speed > 10f, $"no drive after the restart: {car.Speed} km/h (coasted {coasted:F1} m)");
    }

    [Fact]
    public void Fuel_burns_faster_with_throttle_and_engine_speed_and_an_empty_tank_gives_no_drive()
    {
        // The rates act per second: idling for 2 s at 0.01 burns about 0.02, the middle of the
        // range checked below. Full load could burn up to 2 in the same time, so the tenfold
        // comparison leaves a wide margin.
        var (host, car) = Flat(v => { v.FuelTankCapacity = 100f; v.FuelTank = 100f; v.IdleConsumption = 0.01f; v.FullLoadConsumption = 1f; });
        float start = car.FuelTank;
        host.RunFor(2f);
        float idle = start - car.FuelTank;
        Assert.InRange(idle, 0.015f, 0.025f);
        car.Inputs.Throttle = 1f;
        float before = car.FuelTank;
        host.RunFor(2f);
        float full = before - car.FuelTank;
        Assert.True(full > idle * 10f, $"idle {idle}, full throttle {full}");
        car.FuelTank = 0f;
        host.RunFor(0.1f);
        Assert.Equal(0f, car.WheelTorque);
        // The tank must stay at exactly zero and not go negative while the simulation runs on.
        Assert.Equal(0f, car.FuelTank);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Full_lock_at_speed_slides_a_little_but_does_not_spin(bool aid)
    {
        var (host, car) = Flat(v => v.CounterSteering = aid);
        car.Inputs.Throttle = 1f;
        host.RunFor(5f);
        Assert.True(car.Speed > 60f, $"{car.Speed} km/h");
        car.Inputs.Steering = 1f;
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Step(0.02f);
            var v = car.Body!.Velocity;
            // Near standstill the direction of the velocity means little and could give a huge
            // false slide angle, so measuring stops there.
            if (v.Length() < 2f) break;
            // The slide is the angle between where the car points and where it moves, both
            // flattened to the ground so that pitch and slope don't count.
            float slide = MathUtil.SignedAngle(car.Transform.Forward with { Y = 0 }, new Vector3(v.X, 0, v.Z), Vector3.UnitY);
            worst = MathF.Max(worst, MathF.Abs(slide));
        }
        _out.WriteLine($"aid {aid}: worst slide {worst:F1} deg, speed now {car.Speed:F0}");
        Assert.True(worst < 25f, $"spun: slide reached {worst:F1} deg");
        // The lower bound shows that the steering really upset the car; without it, a car that
        // ignored the steering would pass.
        Assert.True(worst > 1f, "no slide at all");
        Assert.True(car.Transform.Up.Y > 0.8f, "rolled over");
    }

    /// <summary>A flick of the tail at speed: worst and final slide in degrees.</summary>
    private (float Worst, float End) Flick(bool aid)
    {
        var (host, car) = Flat(v => v.CounterSteering = aid);
        car.Inputs.Throttle = 1f;
        host.RunFor(5f);
        car.Inputs.Throttle = 0.5f;
        // Only the body turns; its velocity is left alone, so the car keeps its course and starts
        // with a slide of roughly 30 degrees. The added yaw rate of 1.5 rad/s is about 86 degrees
        // per second.
        car.Body!.Rotation = Transform.FromEuler(0, 30f, 0);
        car.Body.AngularVelocity = new Vector3(0, 1.5f, 0);
        float worst = 0f, slide = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Step(0.02f);
            var v = car.Body.Velocity;
            slide = MathUtil.Angle(new Vector3(v.X, 0, v.Z), car.Transform.Forward with { Y = 0 });
            worst = MathF.Max(worst, slide);
        }
        _out.WriteLine($"aid {aid}: worst {worst:F1}, end {slide:F1}, {car.Speed:F0} km/h");
        // After 150 steps of 0.02 s, slide holds the angle at the end of the 3 s, which may be far
        // below the worst one.
        return (worst, slide);
    }

    [Fact]
    public void The_counter_steering_aid_catches_a_slide_that_the_bare_car_lets_grow()
    {
        var with = Flick(true);
        var without = Flick(false);
        Assert.True(with.End < 8f, $"still sliding {with.End:F1} deg with the aid");
        // Both runs start with the same flick, so the difference in their worst angle comes from
        // the aid.
        Assert.True(with.Worst < without.Worst, $"aid {with.Worst:F1} vs bare {without.Worst:F1}");
    }

    [Fact]
    public void Knocks_cost_power_until_repair()
    {
        var (host, car) = Flat();
        var wall = new SceneObject("wall");
        // The near face is at z = 39.5, straight ahead and well within reach of six seconds at
        // full throttle.
        wall.Transform.Position = new Vector3(0, 1, 40);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 2, 1));
        car.Inputs.Throttle = 1f;
        host.RunFor(6f);
        Assert.True(car.Condition < 1f, $"condition {car.Condition}");
        car.Repair();
        Assert.Equal(1f, car.Condition);
    }
}
