namespace CityDrive.Engine;

/// <summary>
/// Starts a run from the command line: settings, log, seed, the host, the start scene, the report.
/// The game passes a function that registers its scenes and templates.
/// </summary>
public static class GameRunner
{
    public const string DefaultLogFile = "citydrive.log";

    /// <summary>
    /// Runs the game; <paramref name="gameFlags"/> are the flags its content reads. A bad command line stops the run
    /// with exit code 2; a headless run that logged errors ends with exit code 1.
    /// </summary>
    public static int Run(string[] args, Action<RunOptions> registerContent, IReadOnlyCollection<string>? gameFlags = null)
    {
        var options = RunOptions.Parse(args, gameFlags);
        Settings.LoadFile(Path.Combine(Application.BaseDirectory, "settings.json"));
        foreach (var kv in options.Sets) Settings.ApplyOverride(kv);
        OpenLog();
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Log.Error(e);
            Log.Error("bad command line; not starting");
            Log.CloseFile();
            return 2;
        }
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
        int errors = Log.ErrorCount;
        bool failed = options.Headless && errors > 0;
        Log.Info(failed ? $"CityDrive stopped; {errors} error(s) logged, exit code 1" : "CityDrive stopped");
        Log.CloseFile();
        return failed ? 1 : 0;
    }

    /// <summary>The "log.file" setting; one whose folder does not exist is reported, and the default is used.</summary>
    internal static void OpenLog()
    {
        string path = ResolvePath(Settings.GetString("log.file", DefaultLogFile));
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder))
        {
            Log.OpenFile(path);
            return;
        }
        string fallback = ResolvePath(DefaultLogFile);
        Log.OpenFile(fallback);
        Log.Error($"setting log.file: the folder {folder} does not exist; logging to {fallback}");
    }

    private static string ResolvePath(string path) => Path.IsPathRooted(path) ? path : Path.Combine(Application.BaseDirectory, path);
}
