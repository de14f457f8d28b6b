using System.Text.Json;
using CityDrive.Content;
using CityDrive.Engine;

namespace CityDrive.Tests.Content;

public class GameContentTests
{
    [Fact]
    public void ReportCarriesTheDisplaySettingsAndTheGarageIsTheStartScene()
    {
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        Graphics.RenderScale = 0.7f;
        Graphics.TargetFrameRate = 45;
        var json = JsonSerializer.Serialize(RunReport.Build());
        using var doc = JsonDocument.Parse(json);
        var settings = doc.RootElement.GetProperty("settings");
        Assert.Equal(0.7, settings.GetProperty("renderScale").GetDouble(), 3);
        Assert.Equal(45, settings.GetProperty("targetFps").GetInt32());
        Graphics.RenderScale = 1f;
        Graphics.TargetFrameRate = 60;

        host.World.LoadSceneNow(0);
        Assert.Equal("garage", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.FindObjectOfType<CityDrive.Garage.GarageMenuScript>());
        Assert.True(SceneManager.IsRegistered(GameContent.DemoScene));
    }
}
