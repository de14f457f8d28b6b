/*
 * Loads the city once and checks that the options panel, its handlers and the cars' accessories
 * are all connected. After the reference checks it opens the menu and sets the toggles and sliders
 * by value, then reads the effect from the scene and from Graphics.
 */
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Packages.VehiclePhysics;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Content;

public class CityMenusContentTests
{
    [Fact]
    public void City_carries_the_panel_with_every_handler_bound_and_the_accessories()
    {
        var host = GameRun.Load(GameContent.CityScene);
        host.RunFor(0.5f);

        var d = SceneObject.FindObjectOfType<OptimizationDisplay>();
        Assert.NotNull(d);
        // Gathered in one array so that a single unbound reference fails the test before the
        // controls below are used.
        Assert.All(new object?[] { d!.restext, d.fpsText, d.distText, d.reflectionProbe, d.CarContainer, d.pp, d.cam, d.sun, d.menu }, Assert.NotNull);
        Assert.NotNull(SceneObject.FindObjectOfType<FpsManager>());
        Assert.NotNull(SceneObject.FindObjectOfType<FPSDisplay>());
        Assert.NotNull(SceneObject.FindObjectOfType<MusicManager>()?.audioSource?.Clip);
        Assert.NotNull(SceneObject.FindObjectOfType<GarageScript>());
        Assert.NotNull(SceneObject.FindObjectOfType<ParkingIndikator>()?.indikator);

        // The panel's own toggles reach the handlers.
        d.MenuOnOff(true);
        host.Step(1f / 60f);
        // The controls are looked up by their object names directly under the menu, so renaming or
        // nesting them breaks this test.
        var traffic = d.menu!.Transform.Find("Traffic Toggle")!.SceneObject.GetComponent<Toggle>()!;
        traffic.IsOn = false;
        Assert.False(d.CarContainer!.ActiveSelf);
        traffic.IsOn = true;
        Assert.True(d.CarContainer.ActiveSelf);
        var scale = d.menu.Transform.Find("Render scale Slider")!.SceneObject.GetComponent<Slider>()!;
        scale.Value = 0.65f;
        Assert.Equal("0.65", d.restext!.Value);
        Assert.Equal(0.65f, Graphics.RenderScale, 3);
        var fps = d.menu.Transform.Find("Frame-rate target Slider")!.SceneObject.GetComponent<Slider>()!;
        fps.Value = 45f;
        // The frame-rate target is read only after another step, which gives the manager a frame
        // to apply it.
        host.Step(1f / 60f);
        Assert.Equal(45, Graphics.TargetFrameRate); // the manager took the new target too

        var cars = CityScene.Player!.Cars;
        Assert.All(cars, c => Assert.NotEmpty(c.GetComponent<CarPainter>()!.carBodyMeshes));
        // Cars without a VehicleController are left out here, as this check does not require brake
        // light meshes of them.
        Assert.All(cars.Where(c => c.GetComponent<VehicleController>() != null), c => Assert.NotEmpty(c.GetComponent<CarLightsManager>()!.breakLightsMeshes));
        Assert.Single(cars, c => c.GetComponent<LightsWhenFast>() != null);
        // A car without the component yields null, which is not equal to 2, so exactly one car
        // must have the component with two entries.
        Assert.Single(cars, c => c.GetComponent<TruckTockoviOkretanje>()?.tockovi.Length == 2);
    }
}
