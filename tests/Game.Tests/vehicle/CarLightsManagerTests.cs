/*
 * Checks the brake lamps at two levels. The decision itself, IsBraking, is a static function fed
 * with pedal and velocity rows. The second test builds a car with a body, a lamp and two
 * materials, then steps frames to see the decision reach the lamp and the garage colour reach both
 * materials.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Vehicle;

public class CarLightsManagerTests
{
    /// <summary>
    /// The pedal's sign picks the rule. Released, the lamp is lit below a speed of 1.5, with 1.5
    /// itself excluded; pressed forwards it is dark; negative, it is lit while travel stays within
    /// about 10 degrees of the heading, whatever the pedal's strength.
    /// </summary>
    [Theory]
    // pedal, velocity (car faces +Z) -> lit
    [InlineData(0f, 0f, 0f, 0f, true)]        // at rest, pedal released
    [InlineData(0f, 0f, 0f, 1.4f, true)]
    [InlineData(0f, 0f, 0f, 1.5f, false)]      // rolling on
    [InlineData(1f, 0f, 0f, 0f, false)]        // throttle
    [InlineData(-1f, 0f, 0f, 10f, true)]       // braking while going forwards
    [InlineData(-1f, 0f, 0f, -3f, false)]      // reversing
    [InlineData(-1f, 0f, 0f, 0f, true)]        // no motion counts as straight ahead
    [InlineData(-1f, 1.6f, 0f, 10f, true)]     // 9.1 degrees off the heading
    [InlineData(-1f, 1.8f, 0f, 10f, false)]    // 10.2 degrees: a slide, not a stop
    [InlineData(-0.2f, 0f, 0f, 5f, true)]
    public void Brake_light_decision(float pedal, float vx, float vy, float vz, bool lit) =>
        Assert.Equal(lit, CarLightsManager.IsBraking(pedal, Vector3.UnitZ, new Vector3(vx, vy, vz)));

    [Fact]
    public void Lamps_switch_material_on_the_car_and_the_garage_colour_can_tint_both()
    {
        var host = new HeadlessHost();
        CarSettings.carColor = new Color(0.2f, 0.9f, 0.3f, 1f);
        var car = new SceneObject("car");
        // Gravity, air drag and downforce are switched off so that the velocity written below is
        // not altered by them.
        var body = car.AddComponent<Rigidbody>(r => r.UseGravity = false);
        car.AddComponent<VehicleController>(v => { v.AirDrag = 0f; v.Downforce = 0f; });
        var lamp = new SceneObject("lamp", car.Transform).AddComponent<MeshRenderer>();
        Material on = new("on", Color.White), off = new("off", Color.Black);
        var lights = car.AddComponent<CarLightsManager>(l =>
        {
            l.breakLightsMeshes = new[] { lamp };
            l.mat_breakLightsOn = on;
            l.mat_breakLightsOff = off;
            l.overrideMaterialColorFromSettings = true;
        });
        host.Step(0.02f);
        Assert.Same(on, lamp.SharedMaterial); // at rest, pedal released
        Assert.Equal(CarSettings.carColor, on.MainColor);
        Assert.Equal(CarSettings.carColor, off.MainColor);

        var pedal = new AxisInput(NamedAxes.Vertical) { Value = -1f };
        // The axis has to be tracked before the step for the car to see its value.
        pedal.Track();
        body.Velocity = new Vector3(0, 0, -4f); // rolling backwards on the brake pedal: reversing
        host.Step(0.02f);
        // Tracking is shared state, so it is undone before the assertions; a failing assertion
        // then cannot leave a pressed pedal for later tests.
        pedal.Untrack();
        Assert.False(lights.isBreaking);
        Assert.Same(off, lamp.SharedMaterial);
    }
}
