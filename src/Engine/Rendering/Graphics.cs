using Raylib_cs;

namespace CityDrive.Engine;

/// <summary>Draws a world into the window. Settings such as frame-rate target live here.</summary>
public static class Graphics
{
    private static int _targetFrameRate = 60;
    private static bool _vsync;
    private static float _renderScale = 1f;
    private static readonly List<string> PendingCaptures = new();
    private static double _uiMsTotal;
    private static long _uiFrames;
    // The scene renderer of the open window (its host owns it); none without a window.
    private static SceneRenderer? _scene;

    /// <summary>Whether the window host is running (GPU calls are only made then).</summary>
    internal static bool WindowOpen { get; private set; }

    /// <summary>Size of the window in pixels (the same as <see cref="Screen"/>); 1280 x 720 without a window.</summary>
    public static int ScreenWidth => Screen.Width;

    public static int ScreenHeight => Screen.Height;

    /// <summary>Frames per second the loop waits for; 0 runs uncapped.</summary>
    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = Math.Max(0, value);
            if (WindowOpen) Raylib.SetTargetFPS(Uncapped ? 0 : _targetFrameRate);
        }
    }

    /// <summary>Set by a fixed-step window run: the frame-rate target is kept but not waited for.</summary>
    internal static bool Uncapped { get; set; }

    /// <summary>Wait for the display refresh before showing a frame.</summary>
    public static bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            if (WindowOpen) ApplyVSync();
        }
    }

    /// <summary>Fraction of the window resolution the 3D scene is drawn at (then scaled up); the UI stays sharp.</summary>
    public const float MinRenderScale = 0.25f;

    public static float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? MathUtil.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    /// <summary>The "render.scale" setting; a value outside 0.25..1 is reported and the nearest allowed one used.</summary>
    public static float RenderScaleSetting(float fallback) => Settings.GetFloat("render.scale", fallback, MinRenderScale, 1f);

    /// <summary>Draw calls of the last frame (shadow pass included).</summary>
    public static int DrawCalls => _scene?.DrawCalls ?? 0;

    /// <summary>Milliseconds the last frame's 3D drawing took on the CPU side (the GPU may still be busy after).</summary>
    public static double SceneCpuMs => _scene?.CpuMs ?? 0;

    /// <summary>Renderers inside the view in the last frame.</summary>
    public static int VisibleRenderers => _scene?.VisibleRenderers ?? 0;

    internal static void OnWindowOpened(SceneRenderer scene)
    {
        WindowOpen = true;
        _scene = scene;
        _uiMsTotal = 0;
        _uiFrames = 0;
        // Settings given to the run win over values set in code before the window opened.
        if (Settings.Has("render.scale")) RenderScale = RenderScaleSetting(1f);
        if (Settings.Has("render.targetFps")) TargetFrameRate = Settings.GetInt("render.targetFps", 60);
        else TargetFrameRate = _targetFrameRate;
        if (Settings.Has("render.vsync")) _vsync = Settings.GetBool("render.vsync", false);
        ApplyVSync();
        RenderSettings.Occlusion = Settings.GetBool("render.occlusion", true);
        scene.Load();
        RunReport.AddSection("render", () =>
        {
            var d = new Dictionary<string, object>
            {
                ["renderScale"] = _renderScale,
                ["drawCalls"] = scene.DrawCalls,
                ["visibleRenderers"] = scene.VisibleRenderers,
                ["sceneCpuMsMean"] = Math.Round(scene.CpuMsMean, 2),
                ["uiMsMean"] = Math.Round(_uiFrames == 0 ? 0 : _uiMsTotal / _uiFrames, 2),
                ["shadows"] = scene.ShadowsDrawn,
            };
            foreach (var (k, v) in scene.FrameMeans()) d[k] = v;
            return d;
        });
    }

    internal static void OnWindowClosing()
    {
        _scene?.Unload();
        _scene = null;
        WindowOpen = false;
    }

    private static void ApplyVSync()
    {
        if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Draws the frame: the 3D scene, then the UI.</summary>
    internal static void DrawFrame(World world)
    {
        _scene?.Draw(RenderRegistry.ShownCamera(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _renderScale);

        // UI layer, drawn over the 3D scene at full window resolution.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        UiSystem.Draw();
        _uiMsTotal += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _uiFrames++;

        foreach (var path in PendingCaptures) CaptureScreen(path);
        PendingCaptures.Clear();
    }

    /// <summary>Culls the next frame's scene ahead of <see cref="DrawFrame"/> (the window host does it while the last frame is rasterized).</summary>
    internal static void PrepareFrame() =>
        _scene?.Prepare(RenderRegistry.ShownCamera(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _renderScale);

    /// <summary>
    /// Sends what the frame drew to the GL driver and starts it: a software rasterizer begins only then, so the
    /// next frame's update can run beside it until the frame is shown.
    /// </summary>
    internal static void FlushFrame()
    {
        Rlgl.DrawRenderBatchActive();
        if (_noGlFlush) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noGlFlush = true; }
    }

    private static bool _noGlFlush = !OperatingSystem.IsLinux();

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    /// <summary>Saves the next finished frame to a file (PNG or JPEG by extension); usable from game code at any time.</summary>
    public static void CaptureScreenAtEndOfFrame(string path)
    {
        if (!WindowOpen)
        {
            Log.Info($"no window: screenshot {path} not taken");
            return;
        }
        PendingCaptures.Add(path);
    }

    /// <summary>Saves what the window shows (PNG or JPEG by extension). Call between begin and end of drawing.</summary>
    public static bool CaptureScreen(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // 2D drawing sits in raylib's batch until the frame ends; flush it so the capture holds the UI.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"screenshot saved to {path}");
            else Log.Error($"screenshot {path} could not be written");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }
}
