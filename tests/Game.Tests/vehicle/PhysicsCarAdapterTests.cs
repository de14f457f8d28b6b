/*
 * Checks that PhysicsCarAdapter links a VehicleController to the input axes, the HUD and the
 * refuel and repair helpers. Scene builds all of these and runs a first frame so that the adapter
 * can connect. A test then changes an axis or a car reading, steps again and looks at the car's
 * inputs and the HUD. Refuel and repair come through the helpers' calls instead and act on the car
 * at once, while the HUD follows at the next step.
 */
using CityDrive.Damage;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Vehicle;

public class PhysicsCarAdapterTests
{
    /// <summary>Counts the adapter's calls, not just the engine's changes of state.</summary>
    private sealed class CountingCar : VehicleController
    {
        /// <summary>
        /// A second stop of a stopped engine would not show in EngineRunning, so the calls
        /// themselves are counted, and the base method still does the work.
        /// </summary>
        public int StopCalls, StartCalls;
        public override void StopEngine() { StopCalls++; base.StopEngine(); }
        public override void StartEngine() { StartCalls++; base.StartEngine(); }
    }

    private sealed class Hud
    {
        public Text Speed = null!, Fuel = null!;
        public SceneObject FuelButton = null!;
        public Image Rev = null!;
        public CarControllerHelper Refuel = null!;
        public CarDamageHelper Repair = null!;
    }

    private static (HeadlessHost Host, Hud Hud, VehicleController Car, AxisInput Pedal, AxisInput Steer) Scene(int adapters = 1)
    {
        var host = new HeadlessHost();
        var hud = new Hud();
        var helpers = new SceneObject("helpers");
        // Both helpers exist before any adapter starts, because the adapter connects its refuel
        // and repair handling to them.
        hud.Refuel = helpers.AddComponent<CarControllerHelper>();
        hud.Repair = helpers.AddComponent<CarDamageHelper>();
        // The HUD parts are given to nobody directly; their tags are what identifies them.
        hud.Speed = new SceneObject("speed") { Tag = "SpeedText" }.AddComponent<Text>();
        hud.Fuel = new SceneObject("fuel") { Tag = "FuelText" }.AddComponent<Text>();
        hud.FuelButton = new SceneObject("refuel") { Tag = "FuelButton" };
        hud.Rev = new SceneObject("rev") { Tag = "RevImage" }.AddComponent<Image>();
        VehicleController first = null!;
        for (int i = 0; i < adapters; i++)
        {
            // No rigid body: the car stands still and its readings are whatever the test sets.
            var car = new SceneObject("car " + i);
            // With a capacity of 100 the tank level can be read directly as the percentage on the
            // HUD.
            var vc = car.AddComponent<CountingCar>(v => { v.FuelTankCapacity = 100f; v.FuelTank = 50f; });
            car.AddComponent<PhysicsCarAdapter>();
            // With several adapters just the first car is returned; tests reach the others by
            // searching the scene.
            if (i == 0) first = vc;
        }
        var pedal = new AxisInput(NamedAxes.Vertical);
        var steer = new AxisInput(NamedAxes.Horizontal);
        pedal.Track();
        steer.Track();
        // This frame runs the starts, so a test receives a scene whose connections are already
        // made.
        host.Step(1f / 60f);
        return (host, hud, first, pedal, steer);
    }

    /// <summary>
    /// A signed axis splits into two pedals: -0.3 gives throttle 0 and brake 0.3. Speed text is
    /// speed x 1.5 cut to a whole number (33.3 gives 49.95, shown as 49), the rev image is rpm /
    /// max (1000 / 7000 = 0.142857), and the refuel button appears below 10, not at 10.
    /// </summary>
    [Theory]
    //          V     H     speed  tank   rpm    max    throttle brake  speedText fuelText button fill
    [InlineData(0.5f, 0.3f, 0f, 50f, 1000f, 7000f, 0.5f, 0f, "0", "50%", false, 0.142857f)]
    [InlineData(-0.3f, -1f, 80f, 50f, 3500f, 7000f, 0f, 0.3f, "120", "50%", false, 0.5f)]
    [InlineData(0f, 0f, 33.3f, 9.99f, 7000f, 7000f, 0f, 0f, "49", "9%", true, 1f)]
    [InlineData(1f, 0f, 0.5f, 10f, 0f, 6800f, 1f, 0f, "0", "10%", false, 0f)]
    public void Pedals_steering_and_the_HUD_follow_the_axes_and_the_car(float v, float h, float speed, float tank, float rpm, float max,
        float throttle, float brake, string speedText, string fuelText, bool button, float fill)
    {
        var (host, hud, car, pedal, steer) = Scene();
        pedal.Value = v;
        steer.Value = h;
        car.Speed = speed;
        car.FuelTank = tank;
        car.EngineRpm = rpm;
        car.Engine.MaxRpm = max;
        host.Step(1f / 60f);
        Assert.Equal(throttle, car.Inputs.Throttle, 5);
        Assert.Equal(brake, car.Inputs.Brake, 5);
        Assert.Equal(h, car.Inputs.Steering, 5);
        Assert.Equal(speedText, hud.Speed.Value);
        Assert.Equal(fuelText, hud.Fuel.Value);
        Assert.Equal(button, hud.FuelButton.ActiveSelf);
        Assert.Equal(fill, hud.Rev.FillAmount, 4);
    }

    [Fact]
    public void An_empty_tank_stops_the_engine_once_and_a_refuel_fills_it_and_starts_it_even_when_running()
    {
        var (host, hud, vc, _, _) = Scene();
        var car = (CountingCar)vc;
        car.FuelTank = 0f;
        host.Step(1f / 60f);
        Assert.False(car.EngineRunning);
        Assert.True(hud.FuelButton.ActiveSelf);
        Assert.Equal("0%", hud.Fuel.Value);
        // A further second of frames with the tank still empty would expose a stop repeated every
        // frame.
        host.RunFor(1f);
        Assert.Equal(1, car.StopCalls);   // not again while it stays stopped

        hud.Refuel.FuelUp();
        Assert.Equal(100f, car.FuelTank);
        Assert.True(car.EngineRunning);
        Assert.Equal(1, car.StartCalls);
        // FuelUp changes the car immediately, but the button and the text are refreshed by the
        // adapter's next frame.
        host.Step(1f / 60f);
        Assert.False(hud.FuelButton.ActiveSelf);
        Assert.Equal("100%", hud.Fuel.Value);

        // Refuel while running: filled, and the start is still called.
        car.FuelTank = 42f;
        hud.Refuel.FuelUp();
        Assert.Equal(100f, car.FuelTank);
        Assert.Equal(2, car.StartCalls);
        Assert.True(car.EngineRunning);
        Assert.Equal(1, car.StopCalls);
    }

    [Fact]
    public void The_repair_signal_repairs_the_package_car_and_two_adapters_share_the_HUD()
    {
        var (host, hud, car, pedal, _) = Scene(adapters: 2);
        int repaired = 0;
        // Each car adds one to the shared counter, so a total of 2 after one signal means that
        // both were reached.
        foreach (var vc in SceneObject.FindObjectsOfType<VehicleController>()) vc.Repaired += () => repaired++;
        hud.Repair.RepairCars();
        Assert.Equal(2, repaired);
        pedal.Value = 1f;
        host.Step(1f / 60f);
        // There is one pedal for the scene, and each adapter copies it to its own car.
        Assert.All(SceneObject.FindObjectsOfType<VehicleController>(), vc => Assert.Equal(1f, vc.Inputs.Throttle));
    }

    [Fact]
    public void Without_the_repair_holder_neither_signal_is_connected_and_an_error_is_logged()
    {
        var host = new HeadlessHost();
        // The holder is static and may survive from an earlier test, so it is cleared to make sure
        // none is found.
        CarDamageHelper.Instance = null;
        var helper = new SceneObject("helpers").AddComponent<CarControllerHelper>();
        var car = new SceneObject("car");
        var vc = car.AddComponent<VehicleController>(v => v.FuelTank = 5f);
        car.AddComponent<PhysicsCarAdapter>();
        // The error count runs on across tests, so it is compared with its value before the step.
        int errors = Log.ErrorCount;
        // The error is expected; console output is muted for this step while the counter still
        // registers it.
        Log.ToConsole = false;
        host.Step(1f / 60f);
        Log.ToConsole = true;
        Assert.Equal(errors + 1, Log.ErrorCount);
        helper.FuelUp();
        // The refuel helper does exist here, yet the tank stays at 5: without the repair holder
        // the adapter connects neither signal.
        Assert.Equal(5f, vc.FuelTank);
    }
}
