using CityDrive.Content;
using CityDrive.Controls;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Content;

public class PlayerContentTests
{
    private static HeadlessHost City(ControlOption option)
    {
        Settings.Clear();
        Rand.Init(3);
        NamedAxes.Reset();
        Input.Reset();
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
        CarSettings.controlOption = ControlOption.Arrows;
        TiltSteering.isTiltActive = false;
    }

    [Fact]
    public void PlayStartsWithTheFirstCarAndPageUpSwitchesToTheNext()
    {
        var host = City(ControlOption.Arrows);
        host.RunFor(0.3f);
        Assert.NotNull(SceneObject.Find("Driving UI"));
        Assert.Null(SceneObject.Find("Car Select UI"));
        var active = SceneObject.FindObjectsOfType<CarController>().Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Single(active);
        Assert.Equal(PlayerContent.Cars[0].Name, active[0].Name);
        Input.SetKey(Key.PageUp, true);
        host.Step(1 / 60f);
        Input.SetKey(Key.PageUp, false);
        host.Step(1 / 60f);
        active = SceneObject.FindObjectsOfType<CarController>().Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Single(active);
        Assert.Equal(PlayerContent.Cars[1].Name, active[0].Name);
        Input.Reset();
    }

    [Fact]
    public void NitroKeyDoublesThePullOfTheActiveCarOnly()
    {
        var host = City(ControlOption.Arrows);
        host.RunFor(0.3f);
        var car = SceneObject.FindObjectsOfType<CarController>().Single(c => c.SceneObject.ActiveInHierarchy);
        float before = car.speed;
        int errors = Log.ErrorCount;
        Input.SetKey(Key.N, true);
        host.Step(1 / 60f);
        Input.SetKey(Key.N, false);
        Assert.Equal(before * 2f, car.speed);
        Assert.Equal(errors, Log.ErrorCount);
        host.RunFor(2.1f);
        Assert.Equal(before, car.speed);
        Input.Reset();
    }
}
