using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace CityDrive.Engine;

/// <summary>Runs the frame loop in a resizable desktop window and draws each frame.</summary>
public sealed class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "CityDrive";

    public WindowHost(World? world = null)
    {
        Application.IsHeadless = false;
        Application.ResetQuit();
        World = world ?? new World();
    }

    public World World { get; }

    // The 3D drawing state of this window: shaders, shadow map, GPU meshes, per-frame lists.
    private readonly SceneRenderer _scene = new();

    /// <summary>Every frame advances this much game time and the frame-rate cap is off: repeatable runs for measuring.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Opens the window and runs until it is closed, the game quits, or <paramref name="seconds"/> of game time passed.</summary>
    public void Run(float? seconds, string? screenshotPath, Action? afterOpen = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling quadruples the pixel work, which software GL cannot afford; it is opt-in.
        var flags = ConfigFlags.ResizableWindow;
        if (Settings.GetBool("render.msaa", false)) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Graphics.Uncapped = FixedFrameTime != null;
        Raylib.SetTargetFPS(Graphics.Uncapped ? 0 : Graphics.TargetFrameRate);
        Graphics.OnWindowOpened(_scene);
        AudioSystem.Start(World, new RaylibAudioOutput());
        _clicks = X11ClickListener.TryOpen();
        _shortClicksOn = _clicks != null;
        Input.Reset();
        RunReport.AddSection("input", InputReport);
        afterOpen?.Invoke();
        long lastTick = Stopwatch.GetTimestamp(), frameEnd = lastTick;
        try
        {
            // The first frame's update; after that each frame's update and culling run while the rasterizer draws the one before.
            bool stop = Raylib.WindowShouldClose() || Application.QuitRequested || TimeUp(seconds);
            if (!stop) Update(FixedFrameTime ?? 1f / 60f);
            if (!stop) Graphics.PrepareFrame();
            while (!stop)
            {
                long t0 = Stopwatch.GetTimestamp();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                double c0 = RunReport.ThreadCpuMs();
                Raylib.BeginDrawing();
                Graphics.DrawFrame(World);
                bool last = Application.QuitRequested || TimeUp(seconds);
                if (last && screenshotPath != null) Graphics.CaptureScreen(screenshotPath);
                // Hands the whole frame to the rasterizer's threads; showing it waits for them, the update need not.
                Graphics.FlushFrame();
                World.EndFrame();
                long t1 = Stopwatch.GetTimestamp();
                stop = Raylib.WindowShouldClose() || Application.QuitRequested || TimeUp(seconds);
                double nextUpdateMs = 0, prepareMs = 0;
                if (!stop)
                {
                    long now = Stopwatch.GetTimestamp();
                    float dt = FixedFrameTime ?? (float)Math.Min(Stopwatch.GetElapsedTime(lastTick, now).TotalSeconds, 0.1);
                    lastTick = now;
                    Raylib.PollInputEvents();
                    nextUpdateMs = Update(dt);
                    long tp = Stopwatch.GetTimestamp();
                    Graphics.PrepareFrame();
                    prepareMs = Stopwatch.GetElapsedTime(tp).TotalMilliseconds;
                }
                long t2 = Stopwatch.GetTimestamp();
                Raylib.SwapScreenBuffer();
                WaitForFrameRate(frameEnd);
                frameEnd = Stopwatch.GetTimestamp();
                // Draw counts the next frame's culling; present what the update and culling left of the wait for the
                // rasterizer, and the copy to the screen.
                RunReport.RecordFrame(Stopwatch.GetElapsedTime(t0, frameEnd).TotalMilliseconds);
                RunReport.RecordFrameParts(nextUpdateMs, Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds + prepareMs,
                    Stopwatch.GetElapsedTime(t1, frameEnd).TotalMilliseconds - nextUpdateMs - prepareMs,
                    GC.GetAllocatedBytesForCurrentThread() - a0, RunReport.ThreadCpuMs() - c0);
            }
        }
        finally
        {
            World.RunApplicationQuit();
            AudioSystem.Stop();
            _clicks?.Dispose();
            _clicks = null;
            Graphics.OnWindowClosing();
            Raylib.CloseWindow();
        }
    }

    private static bool TimeUp(float? seconds) => seconds != null && Time.TimeSinceStartPrecise >= seconds.Value - 1e-9;

    /// <summary>Input, then the world's update; milliseconds taken.</summary>
    private double Update(float dt)
    {
        long t = Stopwatch.GetTimestamp();
        PollInput(dt);
        if (Input.GetKeyDown(Key.F11)) Raylib.ToggleFullscreen();
        World.Tick(dt);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    /// <summary>Sleeps out the rest of the frame under the frame-rate target (none when uncapped).</summary>
    private static void WaitForFrameRate(long lastFrameEnd)
    {
        if (Graphics.Uncapped || Graphics.TargetFrameRate <= 0) return;
        double left = 1.0 / Graphics.TargetFrameRate - Stopwatch.GetElapsedTime(lastFrameEnd).TotalSeconds;
        if (left > 0) Raylib.WaitTime(left);
    }

    // Presses the game read, for checking by script that a tap counts once.
    private static readonly Key[] ReportedKeys = { Key.Space, Key.N, Key.F, Key.PageUp, Key.PageDown, Key.Escape, Key.H, Key.R };

    private static object InputReport()
    {
        var keys = new Dictionary<string, int>();
        foreach (var k in ReportedKeys) keys[k.ToString()] = Input.PressCount(k);
        return new Dictionary<string, object> { ["keyPresses"] = keys, ["leftClicks"] = Input.ClickCount(0), ["shortClicksSeen"] = _shortClicksOn };
    }

    private static readonly Key[] PolledKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private static bool _cursorLocked;
    private static X11ClickListener? _clicks;
    // Kept for the report, which is written after the listener closed with the window.
    private static bool _shortClicksOn;
    private static readonly List<(int, Vector2)> Touches = new();

    private static void PollInput(float dt)
    {
        int h = Raylib.GetScreenHeight();
        Screen.SetSize(Raylib.GetScreenWidth(), h);
        // Key states alone lose a tap shorter than a frame; the library's queue of presses keeps it.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) Input.AddKeyPress((Key)code);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.AddTypedChar((char)c);
        foreach (var k in PolledKeys) Input.SetKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));

        // The game sees screen y growing upward; the window library counts it downward.
        var mouse = Raylib.GetMousePosition();
        Input.SetMousePosition(new Vector2(mouse.X, h - mouse.Y));
        var move = Raylib.GetMouseDelta();
        Input.AddMouseMovement(new Vector2(move.X, -move.Y));
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        PollShortClicks();

        // On desktops the library reports the held left button as one touch point; that is the mouse, not a finger.
        int n = Raylib.GetTouchPointCount();
        var touches = Touches;
        touches.Clear();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            touches.Add((Raylib.GetTouchPointId(i), new Vector2(p.X, h - p.Y)));
        }
        if (n == 1 && Raylib.IsMouseButtonDown(MouseButton.Left) && Vector2.DistanceSquared(touches[0].Item2, new Vector2(mouse.X, h - mouse.Y)) < 1f)
            touches.Clear();
        Input.SetTouches(touches);
        if (!Raylib.IsWindowFocused() && Input.TouchCount > 0) Input.CancelTouches();

        PollGamepad();

        if (Input.CursorLocked != _cursorLocked)
        {
            _cursorLocked = Input.CursorLocked;
            if (_cursorLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
        }
        Input.NewFrame(dt);
    }

    // A press and release that both came since the last frame left no trace in the library's button states.
    private static void PollShortClicks()
    {
        if (_clicks == null) return;
        _clicks.Poll();
        if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen()) return;
        for (int b = 0; b < 3; b++)
        {
            var button = b switch { 0 => MouseButton.Left, 1 => MouseButton.Right, _ => MouseButton.Middle };
            bool seenByLibrary = Raylib.IsMouseButtonDown(button) || Raylib.IsMouseButtonPressed(button) || Raylib.IsMouseButtonReleased(button);
            if (_clicks.Presses(b) > 0 && _clicks.Releases(b) > 0 && !seenByLibrary) Input.AddMouseClick(b);
        }
    }

    private static readonly (GamepadButton, Raylib_cs.GamepadButton)[] PadButtons =
    {
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown), (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
    };

    private static void PollGamepad()
    {
        Gamepad.IsConnected = Raylib.IsGamepadAvailable(0);
        if (!Gamepad.IsConnected) return;
        Gamepad.SetAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        Gamepad.SetAxis(GamepadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
        Gamepad.SetAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
        Gamepad.SetAxis(GamepadAxis.RightY, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
        // Triggers rest at -1 in the window library; the game reads 0 released to 1 pressed.
        Gamepad.SetAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        Gamepad.SetAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        foreach (var (ours, theirs) in PadButtons) Gamepad.SetButton(ours, Raylib.IsGamepadButtonDown(0, theirs));
    }
}
