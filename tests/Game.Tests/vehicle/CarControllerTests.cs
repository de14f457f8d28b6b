/*
 * Checks CarController in two ways. Its static formulas for pedal, steering, camera, speed and
 * fuel text are called directly with rows of inputs and expected results. Behaviour that needs a
 * living component, such as fuel burn, nitro and the fleet calls, runs on a car in a HeadlessHost
 * whose frames the test steps by hand, so elapsed time is exact. The cars also register in the
 * static list CarController._carControllers, which outlives a single test.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Vehicle;

public class CarControllerTests
{
    /// <summary>
    /// The rows fit a drag of velocity / 500 under forward throttle: 15 gives 0.03 and 50 gives
    /// 0.1. With the pedal released the brake depends on speed, on at 1.49 and off at 10, while a
    /// negative pedal brakes or reverses depending on the rolling direction.
    /// </summary>
    [Theory]
    // v, |velocity|, rolls forwards, vehSpeed -> drag, brake, motor written, fuel burnt, front, rear
    [InlineData(0f, 0f, true, 0f, 0.35f, true, false, false, 0f, 0f)]          // at rest, no input: held on the brakes
    [InlineData(0f, 1.49f, true, 4.47f, 0.35f, true, false, false, 0f, 0f)]
    [InlineData(0f, 10f, true, 30f, 0.35f, false, false, false, 0f, 0f)]       // coasting keeps the last torque
    [InlineData(1f, 0f, true, 0f, 0f, false, true, false, 700f, 1400f)]        // full throttle from rest
    [InlineData(1f, 15f, true, 45f, 0.03f, false, true, false, 700f, 1400f)]
    [InlineData(0.5f, 50f, true, 150f, 0.1f, false, true, false, 350f, 700f)]
    [InlineData(-1f, 10f, true, 30f, 0.35f, true, false, false, 0f, 0f)]       // negative pedal rolling forwards brakes
    [InlineData(-1f, 0f, true, 0f, 0.35f, true, false, false, 0f, 0f)]         // standing exactly still brakes too
    [InlineData(-1f, 2f, false, 6f, 0f, false, true, true, -700f, -1400f)]     // rolling back: reverse, burns fuel
    public void Pedal_cases(float v, float velocity, bool rollsForward, float vehSpeed,
        float drag, bool brake, bool writesMotor, bool burns, float front, float rear)
    {
        var p = CarController.Pedal(v, velocity, rollsForward, vehSpeed);
        Assert.Equal(drag, p.Drag, 4);
        Assert.Equal(brake, p.Brake);
        Assert.Equal(writesMotor, p.WriteMotor);
        Assert.Equal(burns, p.BurnFuel);
        // Torque is compared only in rows that write the motor; the zero torques in the other rows
        // are not checked against anything.
        if (writesMotor)
        {
            // Front torque is pedal x 70 x 10 and rear is twice that, so a pedal of 0.5 gives 350
            // and 700, and a negative pedal keeps its sign.
            var (f, r) = CarController.MotorTorques(v, 70f);
            Assert.Equal(front, f, 3);
            Assert.Equal(rear, r, 3);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]      // standing still counts as forwards
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(9f, 0f, 5f, true)]
    [InlineData(10.5f, 0f, 5f, false)]  // sideways by 10 degrees or more reverses
    [InlineData(180f, 0f, 0.01f, false)]
    public void Rolls_forward_within_ten_degrees(float degrees, float unused, float speed, bool expected)
    {
        // The second column has no influence on the result; the discard just marks the parameter
        // as used.
        _ = unused;
        // Turning +Z about the vertical axis makes the angle between heading and travel equal to
        // the row's degrees. A speed of 0 collapses the vector to zero, which has no direction and
        // must count as forwards.
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad));
        Assert.Equal(expected, CarController.RollsForward(Vector3.UnitZ, dir * speed));
    }

    [Theory]
    [InlineData(6f, 4f, 60f)]
    [InlineData(30f, 15f, 60f)]
    [InlineData(40f, 20f, 60f)]
    [InlineData(100f, 50f, 75f)]
    [InlineData(120f, 60f, 80f)]
    [InlineData(130f, 60f, 80f)]
    public void Camera_multiplier_and_field_of_view_by_speed(float vehSpeed, float multiplier, float fov)
    {
        // The multiplier is half the speed held between 4 and 60: 6 gives 3, raised to 4, and 130
        // gives 65, cut to 60.
        Assert.Equal(multiplier, CarController.CameraMultiplier(vehSpeed), 4);
        // The rows fit 50 + speed / 4 held between 60 and 80: 100 gives 75, 40 gives exactly 60,
        // and 130 would give 82.5 but stops at 80.
        Assert.Equal(fov, CarController.FieldOfView(vehSpeed), 4);
    }

    /// <summary>
    /// The readout is speed x 1.5 with the fraction dropped: 33.9 gives 50.85 and shows 50, 0.66
    /// gives 0.99 and shows 0. Rounding would show 51 and 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.66f, 0)]
    [InlineData(33.9f, 50)]
    [InlineData(100f, 150)]
    public void Speed_readout_truncates(float vehSpeed, int shown) => Assert.Equal(shown, CarController.SpeedReadout(vehSpeed));

    /// <summary>
    /// Each step covers the fraction rate x dt of the gap to h x 30, capped at 1. From 10 towards 0
    /// with 2 x 0.02 = 0.04, the angle loses 0.4 and becomes 9.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.02f, 1.2f)]    // 4 % of the gap at 50 frames per second
    [InlineData(10f, 0f, 0.02f, 9.6f)]
    [InlineData(0f, -1f, 0.02f, -1.2f)]
    [InlineData(0f, 1f, 0.5f, 30f)]      // factor reaches 1: at the target at once
    [InlineData(5f, 1f, 2f, 30f)]        // and never overshoots
    public void Steering_approaches_per_frame(float current, float h, float dt, float expected) =>
        Assert.Equal(expected, CarController.SteerStep(current, h, 30f, 2f, dt), 4);

    /// <summary>
    /// Burn is 3 units per second and stops at zero: 10.4 - 3 x 0.2 = 9.8, while 0.5 - 0.6 ends at
    /// 0. The last row leaves 0.99, which reads 0% and already forbids moving, so canMove follows
    /// the whole number and not the exact remainder.
    /// </summary>
    [Theory]
    [InlineData(10.4f, 0.2f, 9.8f, "9%", true, true)]
    [InlineData(0.5f, 0.2f, 0f, "0%", true, false)]
    [InlineData(0f, 0.2f, 0f, "0%", true, false)]
    [InlineData(100f, 1f / 60f, 99.95f, "99%", false, true)]
    [InlineData(10.1f, 0.02f, 10.04f, "10%", false, true)]
    [InlineData(1.05f, 0.02f, 0.99f, "0%", true, false)]
    public void Fuel_burn_readout_and_refuel_button(float fuel, float dt, float after, string readout, bool buttonShown, bool canMove)
    {
        var host = new HeadlessHost();
        var button = new SceneObject("Fuel button") { Tag = "FuelButton" };
        var c = new SceneObject("car").AddComponent<CarController>(c => c.fuelRemaining = fuel);
        // Besides running the start, this sets the frame length: FuelUpdate takes no argument, so
        // the expected burn depends on the dt stepped here.
        host.Step(dt);
        // the first frame's start shows the tank; burn one more frame as the throttle would
        c.fuelRemaining = fuel;
        InvokeFuelUpdate(c);
        Assert.Equal(after, c.fuelRemaining, 3);
        Assert.Equal(readout, CarController.FuelReadout(c.fuelRemaining));
        Assert.Equal(buttonShown, button.ActiveSelf);
        Assert.Equal(canMove, c.canMove);
    }

    /// <summary>
    /// The method is private and looked up by its name as text. Renaming it still compiles, but the
    /// lookup then returns null and the call throws when the test runs.
    /// </summary>
    private static void InvokeFuelUpdate(CarController c) =>
        typeof(CarController).GetMethod("FuelUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(c, null);

    /// <summary>
    /// In the first row the shot at 1 s falls inside the 10 s reload and changes nothing. In the
    /// second the reload is over at 1.5 s, so two boosts overlap: 70 becomes 140, then 280, and
    /// each one halves the speed again when its own two seconds end.
    /// </summary>
    [Theory]
    // reload, second shot at, checks (time, speed, ready)
    [InlineData(10f, 1f, new[] { 0.5f, 1.5f, 2.5f, 9.5f, 10.5f }, new[] { 140f, 140f, 70f, 70f, 70f }, new[] { false, false, false, false, true })]
    [InlineData(1f, 1.5f, new[] { 0.5f, 1.7f, 2.5f, 3.7f }, new[] { 140f, 280f, 140f, 70f }, new[] { false, false, true, true })]
    public void Nitro_doubles_for_two_seconds_and_overlaps_undo_themselves(float reload, float secondShot, float[] times, float[] speeds, bool[] ready)
    {
        var host = new HeadlessHost();
        var c = new SceneObject("car").AddComponent<CarController>(c => c.nitroReloadSeconds = reload);
        // One frame runs before the first shot so that the car has been started when the nitro
        // fires.
        host.Step(0.01f);
        c.FireNitro();
        bool fired = false;
        for (int i = 0; i < times.Length; i++)
        {
            while (Time.TimeSinceStart < times[i])
            {
                host.Step(0.01f);
                // The flag limits this to one further attempt, made in the first frame at or after
                // secondShot, even when that moment lies between two check times.
                if (!fired && Time.TimeSinceStart >= secondShot) { fired = true; c.FireNitro(); }
            }
            Assert.Equal(speeds[i], c.speed, 3);
            Assert.Equal(ready[i], c.isNitroReady);
        }
    }

    [Fact]
    public void Fleet_operations_skip_destroyed_cars_and_reach_switched_off_ones()
    {
        var host = new HeadlessHost();
        // The list is static and may hold cars from earlier tests, or be null before any car
        // exists. Emptying it makes the count of 3 below mean just these cars.
        CarController._carControllers?.Clear();
        var gone = new SceneObject("gone").AddComponent<CarController>();
        var off = new SceneObject("off").AddComponent<CarController>();
        off.Enabled = false;
        var on = new SceneObject("on").AddComponent<CarController>(c => c.fuelRemaining = 5f);
        host.Step(0.02f);
        SceneObject.Destroy(gone.SceneObject);
        // This extra frame lets the destruction take effect, so the fleet calls meet a car that is
        // already gone.
        host.Step(0.02f);
        CarController.ActivateNitroToAll();
        CarController.FuelUpAllCars();
        Assert.Equal(140f, on.speed);
        Assert.True(on.fuelRemaining > 99f);
        Assert.True(off.fuelRemaining > 99f);
        // The destroyed car keeps its entry in the list, which is why the fleet calls have to skip
        // it themselves.
        Assert.Equal(3, CarController._carControllers!.Count);
    }

    [Fact]
    public void Paint_without_body_meshes_only_stores_the_colour()
    {
        _ = new HeadlessHost();
        var c = new SceneObject("car").AddComponent<CarController>();
        var red = new Color(1, 0, 0, 1);
        // The car has no meshes assigned and no frame has run, so the colour read back can come
        // only from what PaintCar stored.
        c.PaintCar(red);
        Assert.Equal(red, c.GetColor());
    }
}
