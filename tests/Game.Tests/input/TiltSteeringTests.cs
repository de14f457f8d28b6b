/*
 * Checks how TiltSteering turns device acceleration into steering. Shape makes a value from -1 to
 * 1 out of the sideways acceleration, the curve then bends it, and the result goes to the named
 * axis "Horizontal" while isTiltActive is set. The same flag switches the car's counter steering
 * off, and the car comes from ChangeCar.
 */
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Tests.Controls;

public class TiltSteeringTests
{
    /// <summary>
    /// The factor is 1.6: 0.05 gives 0.08, which is kept, and 0.625 gives exactly 1. The clamp
    /// comes into play above that, as with 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.04f, 0f)]      // 0.064: inside the dead zone
    [InlineData(-0.04f, 0f)]
    [InlineData(0.05f, 0.08f)]   // passes
    [InlineData(-0.05f, -0.08f)]
    [InlineData(0.5f, 0.8f)]
    [InlineData(0.625f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.9f, -1f)]
    public void Tilt_scales_clamps_and_ignores_the_dead_zone(float accelX, float expected) =>
        Assert.Equal(expected, TiltSteering.Shape(accelX), 4);

    [Fact]
    public void Tilt_feeds_the_axis_through_the_curve_only_while_active_and_switches_counter_steering()
    {
        var host = new HeadlessHost();
        var car = new SceneObject("car");
        var controller = car.AddComponent<VehicleController>();
        var root = new SceneObject("ui");
        root.AddComponent<ChangeCar>(c => c.cars = new[] { car });
        var tilt = root.AddComponent<TiltSteering>(t => t.curve = Curve.Linear((-1f, -0.5f), (1f, 0.5f)));
        // Shape gives 1 for 0.625 and the curve halves it, hence the 0.5 expected below.
        Input.SetAcceleration(new System.Numerics.Vector3(0.625f, 0f, -1f));
        host.Step(0.02f);
        Assert.Same(controller, tilt.vehicleController);
        Assert.False(TiltSteering.isTiltActive);   // start clears it
        host.Step(0.02f);
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
        Assert.True(controller.CounterSteering);

        tilt.EnableTilt();
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Equal(0.5f, NamedAxes.GetAxis("Horizontal"), 4);
        Assert.False(controller.CounterSteering);

        tilt.DisableTilt();
        host.Step(0.02f);
        Assert.Equal(0f, NamedAxes.GetAxis("Horizontal"));
        Assert.True(controller.CounterSteering);
    }
}
