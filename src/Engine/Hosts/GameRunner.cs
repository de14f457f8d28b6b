namespace CityDrive.Engine;

/// <summary>
/// Starts a run from the command line: settings, log, seed, the host, the start scene, the report.
/// The game passes a function that registers its scenes and templates.
/// </summary>
public static class GameRunner
{
    public static int Run(string[] args, Action<RunOptions> registerContent)
    {
        var options = RunOptions.Parse(args);
        Settings.LoadFile(Path.Combine(Application.BaseDirectory, "settings.json"));
        foreach (var kv in options.Sets) Settings.ApplyOverride(kv);
        Log.OpenFile(ResolvePath(Settings.GetString("log.file", "citydrive.log")));
        foreach (var e in options.Errors) Log.Error(e);
        Rand.Init(options.Seed);
        Log.Info($"CityDrive starting ({(options.Headless ? "headless" : "window")}, scene {options.Scene}, seed {options.Seed})");

        registerContent(options);
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Log.Error($"no scene with build index {options.Scene}; starting at 0");
            options.Scene = 0;
        }

        try
        {
            if (options.Headless)
            {
                var host = new HeadlessHost();
                host.World.LoadSceneNow(options.Scene);
                host.Run(options.Seconds, options.Fast);
            }
            else
            {
                var host = new WindowHost { FixedFrameTime = options.Fast ? 1f / 60f : null };
                host.Run(options.Seconds, options.Screenshot, () => host.World.LoadSceneNow(options.Scene));
            }
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an unexpected error: {e}");
            if (options.Report != null) RunReport.Write(options.Report);
            Log.CloseFile();
            return 1;
        }

        if (options.Report != null) RunReport.Write(options.Report);
        Log.Info("CityDrive stopped");
        Log.CloseFile();
        return 0;
    }

    private static string ResolvePath(string path) => Path.IsPathRooted(path) ? path : Path.Combine(Application.BaseDirectory, path);
}
