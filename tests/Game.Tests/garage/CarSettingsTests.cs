/*
 * Plays one round trip through the real scenes: garage, loading scene, city and back to the
 * garage. Paint and control option are chosen through the menu, then looked for in CarSettings,
 * which carries them between scenes, and on the objects of each scene. The host has to be stepped
 * after each scene request, because the change takes effect during later frames.
 */
using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Tests.Content;
using CityDrive.Garage;
using CityDrive.Packages.TouchInput;
using CityDrive.Vehicle;

namespace CityDrive.Tests.Garage;

public class CarSettingsTests
{
    [Fact]
    public void Paint_and_wheel_option_chosen_in_the_garage_reach_the_city_through_the_loading_scene()
    {
        var host = GameRun.Load(GameContent.GarageScene);
        host.Step(1f / 60f);

        var menu = SceneObject.FindObjectOfType<GarageMenuScript>();
        Assert.NotNull(menu);
        var green = new Color(0.15f, 0.75f, 0.3f, 1f);
        // Raises the picker's event directly, which stands in for a player's pick and runs the
        // same listeners.
        menu!.colorPicker!.OnColorChanged.Invoke(green);
        // One step of the cycle leads from Arrows to Wheel.
        menu.ChangeOption();
        Assert.Equal(green, menu.carPainter!.carBodyMeshes[0].Material.MainColor);
        menu.Play();

        bool sawLoading = false;
        string lastText = "";
        // The limit of 600 frames, ten seconds of game time, turns a load that never finishes into
        // a failed assertion instead of an endless loop.
        for (int frame = 0; frame < 600 && SceneManager.ActiveScene.BuildIndex != GameContent.CityScene; frame++)
        {
            host.Step(1f / 60f);
            if (SceneManager.ActiveScene.BuildIndex == GameContent.LoadingScene)
            {
                sawLoading = true;
                // The text is remembered while the loading scene is active, since its objects
                // cannot be asked once the city has replaced it.
                lastText = SceneObject.FindObjectOfType<LoadingScreen>()?.progressText?.Value ?? lastText;
            }
        }
        Assert.True(sawLoading);
        Assert.StartsWith("Loading - ", lastText);
        Assert.Equal(GameContent.CityScene, SceneManager.ActiveScene.BuildIndex);
        for (int i = 0; i < 30; i++) host.Step(1f / 60f);

        Assert.Equal(green, CarSettings.carColor);
        Assert.Equal(ControlOption.Wheel, CarSettings.controlOption);
        var painters = SceneObject.FindObjectsOfType<CarPainter>(includeInactive: true);
        Assert.NotEmpty(painters);
        // Cars not chosen yet paint themselves when first shown.
        var active = painters.First(p => p.SceneObject.ActiveInHierarchy);
        Assert.NotEmpty(active.carBodyMeshes);
        Assert.All(active.carBodyMeshes, r => Assert.Equal(green, r.Material.MainColor));
        Assert.NotNull(SceneObject.Find("wheel"));
        Assert.Null(SceneObject.Find("arrows"));

        // Back to the garage: it keeps the paint and the option chosen before (the profile), with one ad manager.
        SceneObject.FindObjectOfType<GarageScript>()!.BackToGarage();
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        Assert.Equal(GameContent.GarageScene, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(ControlOption.Wheel, CarSettings.controlOption);
        Assert.Equal(green, CarSettings.carColor);
        Assert.Equal(green, SceneObject.FindObjectOfType<GarageMenuScript>()!.carPainter!.GetColor());
        host.RunFor(0.5f);
        // The garage has been loaded twice by now, so a manager that survives scene changes would
        // show up here beside a newly made one.
        Assert.Single(SceneObject.FindObjectsOfType<CityDrive.Services.AdsManager>());
    }
}
