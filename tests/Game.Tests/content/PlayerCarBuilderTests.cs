/*
 * Checks the car built by PlayerCarBuilder on its CarController: settling, driving, righting
 * itself, lamps, paint and the torques handed to the wheels. Most tests put a car on flat ground,
 * feed it through AxisInput objects tracked on the "Vertical" and "Horizontal" axes, step the host
 * and read the car's state. An input acts only from the frames after Track, so a host step always
 * lies between changing a pedal and checking its effect.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Content;

public class PlayerCarBuilderTests
{
    /// <summary>
    /// The car is placed 5 cm above the ground and has not been stepped yet, so callers run the
    /// host first when they need it at rest.
    /// </summary>
    private static (HeadlessHost Host, CarController Car) Flat()
    {
        var host = new HeadlessHost();
        TestGround.Flat();
        var car = PlayerCarBuilder.Build(PlayerCarBuilder.Hatch, new Vector3(0, 0.05f, 0), 0f);
        return (host, car.GetComponent<CarController>()!);
    }

    [Fact]
    public void Settles_on_its_wheels_and_stays_put_without_input()
    {
        var (host, car) = Flat();
        host.RunFor(3f);
        var p = car.Transform.Position;
        Assert.InRange(p.Y, -0.1f, 0.3f);
        // Height is left out here, so only sideways or lengthwise creep counts as drift.
        Assert.True(new Vector2(p.X, p.Z).Length() < 0.5f, $"drifted to {p}");
        Assert.True(car.brake);
        Assert.True(car.wheelFL!.IsGrounded && car.wheelRR!.IsGrounded);
    }

    [Fact]
    public void Throttle_drives_forwards_and_steering_turns()
    {
        var (host, car) = Flat();
        host.RunFor(1f);
        // The car has had a second to settle, so the distance below comes from the throttle and
        // not from the drop.
        var pedal = new AxisInput("Vertical") { Value = 0.6f };
        pedal.Track();
        host.RunFor(4f);
        var p = car.Transform.Position;
        Assert.True(p.Z > 15f, $"only reached {p}");
        Assert.True(MathF.Abs(p.X) < 2f, $"pulled sideways to {p}");
        var steer = new AxisInput("Horizontal") { Value = 1f };
        steer.Track();
        host.RunFor(2f);
        // Compared with the position before steering, as the car may already be up to 2 m off the
        // centre line; +X is to the right of a car heading along +Z.
        Assert.True(car.Transform.Position.X > p.X + 2f, $"did not turn right: {car.Transform.Position}");
        Assert.True(car.Transform.Up.Y > 0.8f);
    }

    [Fact]
    public void A_car_on_its_roof_rolls_back_with_the_steering_keys()
    {
        var host = new HeadlessHost();
        TestGround.Flat();
        var root = PlayerCarBuilder.Build(PlayerCarBuilder.Hatch, new Vector3(0, 2.2f, 0), 0f);
        // Rolled by 180° about the length axis and dropped from 2.2 m, which leaves room for the
        // body to land on its roof.
        root.Transform.Rotation = Transform.FromEuler(0, 0, 180);
        var car = root.GetComponent<CarController>()!;
        host.RunFor(2f);
        Assert.True(car.Transform.Up.Y < -0.7f, "did not land on its roof");
        var steer = new AxisInput("Horizontal") { Value = 1f };
        steer.Track();
        host.RunFor(3f);
        // The steering is released before the last two seconds, so the car has to stay upright by
        // itself and is not judged in the middle of a roll.
        steer.Untrack();
        host.RunFor(2f);
        Assert.True(car.Transform.Up.Y > 0.7f, $"still not upright: up {car.Transform.Up}");
    }

    [Fact]
    public void Brake_lights_light_at_rest_and_signals_blink_together_once_per_second()
    {
        var host = new HeadlessHost();
        TestGround.Flat();
        var car = PlayerCarBuilder.Build(PlayerCarBuilder.Coupe, new Vector3(0, 0.05f, 0), 0f, PlayerCarLooks.Dress).GetComponent<CarController>()!;
        host.Step(0.05f);
        Assert.Equal(4, car.zmigavci.Length);
        Assert.Equal(2, car.brakeLights.Length);
        Assert.NotEmpty(car.carBodyMeshes);
        foreach (var name in new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" })
            Assert.NotNull(car.Transform.Find(name));

        Material? Lamp(SceneObject o) => o.GetComponent<MeshRenderer>()!.SharedMaterial;
        // The checks fall at about 0.05, 0.65, 1.15 and 2.15 s. The signals are off, off, on and
        // off there, which fits a switch after every full second; all four must show the same
        // material each time.
        Assert.All(car.zmigavci, z => Assert.Same(car.zmigavciOff, Lamp(z)));   // first pass: unlit
        host.RunFor(0.6f);
        Assert.All(car.brakeLights, r => Assert.Same(car.brakeMatOn, r.SharedMaterial));
        Assert.All(car.zmigavci, z => Assert.Same(car.zmigavciOff, Lamp(z)));
        host.RunFor(0.5f);
        Assert.All(car.zmigavci, z => Assert.Same(car.zmigavciOn, Lamp(z)));
        host.RunFor(1f);
        Assert.All(car.zmigavci, z => Assert.Same(car.zmigavciOff, Lamp(z)));

        var pedal = new AxisInput("Vertical") { Value = 1f };
        pedal.Track();
        host.RunFor(0.3f);
        // Full throttle has to swap the brake lamps to the unlit material, where at rest they were
        // lit.
        Assert.All(car.brakeLights, r => Assert.Same(car.brakeMatOff, r.SharedMaterial));
    }

    [Fact]
    public void Repainting_one_car_leaves_the_other()
    {
        _ = new HeadlessHost();
        var a = PlayerCarBuilder.Build(PlayerCarBuilder.Hatch, Vector3.Zero, 0f, PlayerCarLooks.Dress).GetComponent<CarController>()!;
        var b = PlayerCarBuilder.Build(PlayerCarBuilder.Hatch, new Vector3(10, 0, 0), 0f, PlayerCarLooks.Dress).GetComponent<CarController>()!;
        var green = new Color(0.1f, 0.9f, 0.2f, 1f);
        a.PaintCar(green);
        Assert.Equal(green, a.GetColor());
        // Material is read per renderer on both cars: if the two shared one material, painting the
        // first would turn the second green and the last assert would fail.
        Assert.All(a.carBodyMeshes, r => Assert.Equal(green, r.Material.MainColor));
        Assert.All(b.carBodyMeshes, r => Assert.NotEqual(green, r.Material.MainColor));
    }

    [Fact]
    public void Pedals_reach_the_wheel_colliders_and_the_body()
    {
        var (host, car) = Flat();
        // The torques expected below are 10 times this value at the front and 20 times at the
        // rear.
        car.speed = 70f;
        host.RunFor(1f);
        Assert.Equal(2000f, car.wheelFL!.BrakeTorque);          // at rest: held on the brakes
        var pedal = new AxisInput("Vertical") { Value = 1f };
        pedal.Track();
        // A single frame is enough for the pedal to reach the wheels, and the car has hardly moved
        // by then.
        host.Step(1 / 60f);
        Assert.Equal(700f, car.wheelFL.MotorTorque);
        Assert.Equal(700f, car.wheelFR!.MotorTorque);
        Assert.Equal(1400f, car.wheelRL!.MotorTorque);
        Assert.Equal(1400f, car.wheelRR!.MotorTorque);
        Assert.Equal(0f, car.wheelRR.BrakeTorque);
        Assert.True(car.car!.Drag < 0.01f);
        // Two seconds of throttle get the car rolling, which the coasting and braking checks need;
        // at rest the brakes would be held on.
        host.RunFor(2f);

        pedal.Value = 0f;                                        // coasting: torque stays, drag 0.35, no brake
        host.Step(1 / 60f);
        Assert.Equal(1400f, car.wheelRL.MotorTorque);
        Assert.Equal(0.35f, car.car.Drag, 3);
        Assert.False(car.brake);

        pedal.Value = -1f;                                       // rolling forwards: brakes, no reverse torque
        host.Step(1 / 60f);
        Assert.True(car.brake);
        Assert.Equal(2000f, car.wheelFR.BrakeTorque);
        // The rear wheels still show the 1400 from the earlier throttle: braking while rolling
        // forwards adds brake torque and leaves the motor torque as it was.
        Assert.Equal(1400f, car.wheelRL.MotorTorque);
    }
}
