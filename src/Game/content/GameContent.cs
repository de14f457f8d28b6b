using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>Registers the game's scenes by build index and its templates.</summary>
public static class GameContent
{
    public const int GarageScene = 0;
    public const int LoadingScene = 1;
    public const int CityScene = 2;
    public const int DemoScene = 9;

    public static void Register(RunOptions options)
    {
        PlayerContent.AutoDrive = options.Has("--autodrive");
        DamageContent.CrashLook = options.Has("--crash-look");
        PlayerContent.StuckReset = options.Has("--stuck-reset");
        Net.NetworkManager.joinOnStart = options.Has("--join");
        AssemblyContent.Register();
        CityMenusContent.OpenSettings = options.Has("--settings");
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
