using CityDrive.Content;
using CityDrive.Engine;
using CityDrive.Packages.TouchInput;

namespace CityDrive.Tests.Content;

/// <summary>The real game in a fresh headless host: default settings, seed 0, every scene registered, one scene loaded.</summary>
internal static class GameRun
{
    public static HeadlessHost Load(int scene, params (string Key, string Value)[] settings)
    {
        foreach (var (key, value) in settings) Settings.Set(key, value);
        Rand.Init(0);
        var host = new HeadlessHost();
        GameContent.Register(new RunOptions());
        host.World.LoadSceneNow(scene);
        return host;
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public static void Press(HeadlessHost host, Key key)
    {
        Engine.Input.SetKey(key, true);
        host.Step(1f / 60f);
        Engine.Input.SetKey(key, false);
        host.Step(1f / 60f);
    }
}
