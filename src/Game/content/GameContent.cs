using CityDrive.Engine;

namespace CityDrive.Content;

/// <summary>Registers the game's scenes by build index and its templates.</summary>
public static class GameContent
{
    public const int GarageScene = 0;
    public const int LoadingScene = 1;
    public const int CityScene = 2;

    public static void Register(RunOptions options)
    {
        PlayerContent.AutoDrive = options.Has("--autodrive");
        Net.NetworkManager.joinOnStart = options.Has("--join");
        SceneManager.Register(GarageScene, "garage", DemoScene.Build);
        SceneManager.Register(LoadingScene, "loading", PlaceholderScene.Build);
        SceneManager.Register(CityScene, "city", Content.CityScene.Build);
    }
}
