/*
 * Registers the game's content in a headless process and checks two consequences. The JSON run
 * report must carry the live graphics settings, with the garage as scene 0. A city-only flag must
 * draw a log line when the run starts in another scene. Both tests act through
 * GameContent.Register and then read static state.
 */
using System.Text.Json;
using CityDrive.Content;
using CityDrive.Engine;

namespace CityDrive.Tests.Content;

public class GameContentTests
{
    [Fact]
    public void Report_carries_the_display_settings_and_the_garage_is_the_start_scene()
    {
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        Graphics.RenderScale = 0.7f;
        Graphics.TargetFrameRate = 45;
        var json = JsonSerializer.Serialize(RunReport.Build());
        using var doc = JsonDocument.Parse(json);
        var settings = doc.RootElement.GetProperty("settings");
        // 0.7f and the double 0.7 are different numbers, so only three decimals are compared.
        Assert.Equal(0.7, settings.GetProperty("renderScale").GetDouble(), 3);
        Assert.Equal(45, settings.GetProperty("targetFps").GetInt32());
        // These settings are static and would otherwise carry over into whatever runs next in the
        // process.
        Graphics.RenderScale = 1f;
        Graphics.TargetFrameRate = 60;

        host.World.LoadSceneNow(0);
        Assert.Equal("garage", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.FindObjectOfType<CityDrive.Garage.GarageMenuScript>());
        Assert.True(SceneManager.IsRegistered(GameContent.DemoScene));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(GameContent.CityScene, false)]
    public void A_city_flag_given_to_a_run_that_starts_elsewhere_is_mentioned(int scene, bool mentioned)
    {
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, line) => lines.Add(line);
        Log.ToConsole = false;
        Log.Written += capture;
        try
        {
            // Scene 0 with --join must produce the line, and the city scene with --join must not;
            // the flag is set either way.
            var options = RunOptions.Parse(new[] { "--scene", scene.ToString(), "--join" }, ContentFlags.Names);
            Assert.Empty(options.Errors);
            GameContent.Register(options);
        }
        finally
        {
            Log.Written -= capture;
        }
        Assert.Equal(mentioned, lines.Any(l => l.StartsWith("--join acts in the city only", StringComparison.Ordinal)));
        Assert.True(GameContent.Flags.JoinOnStart);
    }
}
