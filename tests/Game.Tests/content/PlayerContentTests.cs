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
        Rand.Init(3);
        CarSettings.controlOption = option;
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(GameContent.CityScene);
        return host;
    }

    [Fact]
    public void TiltOptionKeepsTiltOnAndShowsOnlyItsPedals()
    {
        var host = City(ControlOption.Tilt);
        host.RunFor(0.3f);
        Assert.True(TiltSteering.isTiltActive);
        Assert.Null(SceneObject.Find("arrows"));
        Assert.Null(SceneObject.Find("wheel"));
        Assert.NotNull(SceneObject.Find("Tilt Pedals"));
    }

    [Fact]
    public void PlayStartsWithTheFirstCarAndPageUpSwitchesToTheNext()
    {
        var host = City(ControlOption.Arrows);
        host.RunFor(0.3f);
        Assert.NotNull(SceneObject.Find("Driving UI"));
        Assert.Null(SceneObject.Find("Car Select UI"));
        var active = SceneObject.FindObjectsOfType<VehicleController>().Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Single(active);
        Assert.Equal(PlayerContent.Cars[0].Name, active[0].Name);
        Input.SetKey(Key.PageUp, true);
        host.Step(1 / 60f);
        Input.SetKey(Key.PageUp, false);
        host.Step(1 / 60f);
        active = SceneObject.FindObjectsOfType<VehicleController>().Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Single(active);
        Assert.Equal(PlayerContent.Cars[1].Name, active[0].Name);
    }

    [Fact]
    public void NitroKeyLeavesThePackageCarsAloneWithoutAnError()
    {
        // The nitro reaches only cars of the game's own model; the city's cars are package cars.
        var host = City(ControlOption.Arrows);
        host.RunFor(0.3f);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<CarController>(), c => c.SceneObject.ActiveInHierarchy);
        var car = SceneObject.FindObjectsOfType<VehicleController>().Single(c => c.SceneObject.ActiveInHierarchy);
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
