using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>Registers the game's scenes by build index and its templates.</summary>
public static class GameContent
{
    public const int GarageScene = 0;
    public const int LoadingScene = 1;
    public const int CityScene = 2;
    public const int DemoScene = 9;

    /// <summary>The run's switches, read by the builders (auto driver, crash look, joining, settings panel, stuck reset).</summary>
    public static ContentFlags Flags { get; private set; } = new();

    public static void Register(RunOptions options)
    {
        Flags = ContentFlags.From(options);
        // every flag of the game acts when the city is built: a run that starts elsewhere says so
        if (options.Scene != CityScene)
            foreach (var flag in ContentFlags.Names)
                if (options.Has(flag)) Log.Info($"{flag} acts in the city only; this run starts at scene {options.Scene}, it takes effect when the city loads");
        AssemblyContent.Register();
        SceneManager.Register(GarageScene, "garage", Content.GarageScene.Build);
        SceneManager.Register(LoadingScene, "loading", Content.LoadingScene.Build);
        SceneManager.Register(CityScene, "city", Content.CityScene.Build);
        SceneManager.Register(DemoScene, "demo", Content.DemoScene.Build);
        RunReport.AddSection("settings", () => new Dictionary<string, object>
        {
            ["renderScale"] = Math.Round(Graphics.RenderScale, 3),
            ["targetFps"] = Graphics.TargetFrameRate,
        });
    }
}
