using System.Diagnostics;

namespace CityDrive.Engine;

/// <summary>Runs the frame loop without a window, on a manual clock (tests, benchmarks, --headless).</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World? world = null)
    {
        Application.IsHeadless = true;
        Application.ResetQuit();
        Input.Reset();
        Screen.Reset();
        World = world ?? new World();
        AudioSystem.Start(World, device: null);
    }

    public World World { get; }

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        Input.NewFrame(dt);
        World.Frame(dt);
        RunReport.RecordFrame(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    /// <summary>Steps fixed frames until <paramref name="seconds"/> of game time have passed (or the game asks to quit).</summary>
    public void RunFor(float seconds, float frameDt = 1f / 60f)
    {
        double end = Time.TimeSinceStartPrecise + seconds - 1e-9;
        while (Time.TimeSinceStartPrecise < end && !Application.QuitRequested) Step(frameDt);
    }

    /// <summary>The --headless loop: real-time paced frames, or as fast as possible with <paramref name="fast"/>.</summary>
    public void Run(float? seconds, bool fast)
    {
        const float FrameDt = 1f / 60f;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Application.QuitRequested && (seconds == null || Time.TimeSinceStartPrecise < seconds.Value - 1e-9))
        {
            if (fast)
            {
                Step(FrameDt);
                continue;
            }
            double target = last + FrameDt;
            double now = clock.Elapsed.TotalSeconds;
            if (now < target) Thread.Sleep(TimeSpan.FromSeconds(target - now));
            now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(now - last, 0.1);
            last = now;
            Step(dt);
        }
        Quit();
    }

    public void Quit()
    {
        World.RunApplicationQuit();
        AudioSystem.Stop();
    }
}
