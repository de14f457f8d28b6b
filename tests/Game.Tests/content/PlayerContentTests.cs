/*
 * Loads the city scene without a window and checks which controls, car, HUD buttons and camera the
 * player ends up with. The first class sets a control option and registers the content itself. The
 * second starts through GameRun and first gets past the intro, so that its tests begin with the
 * driving camera in charge. Time moves only when the host steps, so every key change has to be
 * followed by a step before its effect can be checked.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Content;

public class PlayerContentTests
{
    private static HeadlessHost City(ControlOption option)
    {
        // The random seed and the control option are static state, so both are set before the
        // scene loads and reads them.
        Rand.Init(3);
        CarSettings.controlOption = option;
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        return host;
    }

    [Fact]
    public void Tilt_option_keeps_tilt_on_and_shows_only_its_pedals()
    {
        var host = City(ControlOption.Tilt);
        host.RunFor(0.3f);
        Assert.True(TiltSteering.isTiltActive);
        Assert.Null(SceneObject.Find("arrows"));
        Assert.Null(SceneObject.Find("wheel"));
        Assert.NotNull(SceneObject.Find("Tilt Pedals"));
    }

    [Fact]
    public void Play_starts_with_the_first_car_and_page_up_switches_to_the_next()
    {
        var host = City(ControlOption.Arrows);
        host.RunFor(0.3f);
        Assert.NotNull(SceneObject.Find("Driving UI"));
        Assert.Null(SceneObject.Find("Car Select UI"));
        // Inactive cars are filtered out, so a switch that left the old car on would give two
        // entries here and fail.
        var active = SceneObject.FindObjectsOfType<VehicleController>().Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Single(active);
        Assert.Equal(PlayerContent.Cars[0].Name, active[0].Name);
        // One step with the key down and one with it up make a single press, which moves the
        // choice from car 0 to car 1.
        Input.SetKey(Key.PageUp, true);
        host.Step(1 / 60f);
        Input.SetKey(Key.PageUp, false);
        host.Step(1 / 60f);
        active = SceneObject.FindObjectsOfType<VehicleController>().Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Single(active);
        Assert.Equal(PlayerContent.Cars[1].Name, active[0].Name);
    }

    [Fact]
    public void Nitro_key_leaves_the_package_cars_alone_without_an_error()
    {
        // The nitro reaches only cars of the game's own model; the city's cars are package cars.
        var host = City(ControlOption.Arrows);
        host.RunFor(0.3f);
        // Precondition for the rest: with no active CarController, the key press finds no car of
        // the own model to boost.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<CarController>(), c => c.SceneObject.ActiveInHierarchy);
        var car = SceneObject.FindObjectsOfType<VehicleController>().Single(c => c.SceneObject.ActiveInHierarchy);
        // Torque at one fixed engine speed serves as a fingerprint of the engine, and the error
        // count is a baseline, since only new errors matter.
        float peak = car.Engine.TorqueAt(4200f);
        int errors = Log.ErrorCount;
        Input.SetKey(Key.N, true);
        host.Step(1 / 60f);
        Input.SetKey(Key.N, false);
        host.Step(1 / 60f);
        Assert.Equal(errors, Log.ErrorCount);
        Assert.Equal(peak, car.Engine.TorqueAt(4200f));
    }
}

/// <summary>The chooser's car of the game's own driving model in the real city: camera, HUD buttons and nitro.</summary>
public class OwnModelCarInTheCityTests
{
    private static HeadlessHost DrivingCity()
    {
        var host = GameRun.Load(GameContent.CityScene);
        host.RunFor(0.3f);
        // The first pedal input hands the intro over to the driving camera.
        var pedal = new AxisInput(NamedAxes.Vertical) { Value = 1f };
        // The axis feeds input only between Track and Untrack; left tracked, it would hold the
        // pedal down for the rest of the test.
        pedal.Track();
        host.RunFor(0.2f);
        pedal.Untrack();
        host.RunFor(0.2f);
        Assert.Null(SceneObject.Find("Main Camera"));
        return host;
    }

    /// <summary>
    /// Looked up afresh on each call, so it follows the selection after every switch.
    /// </summary>
    private static SceneObject Driven() => SceneObject.FindObjectOfType<ChangeCar>()!.cars[SceneObject.FindObjectOfType<ChangeCar>()!.selectedCar];

    [Fact]
    public void Hud_buttons_follow_the_car_kind_and_the_camera_follows_each_new_car()
    {
        var host = DrivingCity();
        var nitro = SceneObject.FindObjectsOfType<HudControls>().Single().nitro!;
        var repair = SceneObject.FindObjectsOfType<HudControls>().Single().repair!;
        var camera = SceneObject.FindObjectOfType<DrivingCamera>()!;
        var seen = new List<string>();
        // One round more than there are package cars: three of them plus the Roadster give the
        // four expected entries. The step comes before the checks so that camera and HUD can catch
        // up with the new car.
        for (int i = 0; i < PlayerContent.Cars.Length + 1; i++)
        {
            var car = Driven();
            host.Step(1 / 60f);
            Assert.Same(car.Transform, camera.Target);
            float distance = Vector3.Distance(camera.Transform.Position, car.Transform.Position);
            Assert.InRange(distance, 2f, 12f);
            seen.Add($"{car.Name}:{(nitro.ActiveSelf ? "nitro" : "-")}/{(repair.ActiveSelf ? "repair" : "-")}");
            GameRun.Press(host, Key.PageUp);
        }
        Assert.Equal(new[] { "Coupe:-/repair", "Hatch:-/repair", "Truck:-/repair", "Roadster:nitro/repair" }, seen);
    }

    [Fact]
    public void Nitro_key_boosts_the_own_model_car_once_and_the_button_dims_while_it_reloads()
    {
        var host = DrivingCity();
        // Three presses from the first car reach index 3, the own-model car.
        for (int i = 0; i < PlayerContent.Cars.Length; i++) GameRun.Press(host, Key.PageUp);
        var model = Driven().GetComponent<CarController>()!;
        Assert.True(model.IsActiveAndEnabled);
        float speed = model.speed;
        Engine.Input.SetKey(Key.N, true);
        Engine.Input.SetKey(Key.N, false); // a tap shorter than a frame
        host.Step(1 / 60f);
        host.Step(1 / 60f);
        // Exactly double also proves a single boost, since a second one would give four times the
        // speed.
        Assert.Equal(speed * 2f, model.speed);
        Assert.False(model.isNitroReady);
        var image = SceneObject.FindObjectsOfType<HudControls>().Single().nitro!.GetComponent<Image>()!;
        Assert.Equal(HudControls.ReloadingAlpha, image.Color.A, 3);
        host.RunFor(2.2f);
        Assert.Equal(speed, model.speed);
    }
}
