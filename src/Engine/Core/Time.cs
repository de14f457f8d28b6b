namespace CityDrive.Engine;

/// <summary>Frame and physics time of the running world. Game time is kept in double so long runs stay exact.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>The frame the game is made for (60 Hz): the most one run of a repeating timed call stands for.</summary>
    public const float NominalFrame = 1f / 60f;

    internal static double GameTime;
    internal static double UnscaledGameTime;
    internal static double FixedGameTime;
    internal static float FrameDelta;
    internal static float UnscaledFrameDelta;
    internal static bool InsideFixedStep;
    /// <summary>Inside a repeating timed call: the part of the frame that run stands for; negative elsewhere.</summary>
    internal static float TimedCallDelta = -1f;
    internal static double RealStart = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>
    /// Seconds of the current frame; inside a fixed update it reads as the fixed step, inside a repeating timed call
    /// as the smallest of the frame, the call's rate and <see cref="NominalFrame"/>.
    /// </summary>
    public static float DeltaTime => InsideFixedStep ? FixedDeltaTime : TimedCallDelta >= 0f ? TimedCallDelta : FrameDelta;

    public static float UnscaledDeltaTime => UnscaledFrameDelta;

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Game time in seconds since the world started (scaled).</summary>
    public static float TimeSinceStart => (float)GameTime;

    public static double TimeSinceStartPrecise => GameTime;

    /// <summary>Seconds of frames since the world started, time scale left out: it runs on while the game is paused.</summary>
    public static double UnscaledTimeSinceStart => UnscaledGameTime;

    /// <summary>Game time stands still (the time scale is 0).</summary>
    public static bool IsPaused => TimeScale == 0f;

    public static float FixedTime => (float)FixedGameTime;

    public static float TimeScale { get; set; } = 1f;

    public static long FrameCount { get; internal set; }

    public static bool InFixedStep => InsideFixedStep;

    public static float RealTimeSinceStartup =>
        (float)((System.Diagnostics.Stopwatch.GetTimestamp() - RealStart) / System.Diagnostics.Stopwatch.Frequency);

    internal static void Reset()
    {
        GameTime = 0;
        UnscaledGameTime = 0;
        FixedGameTime = 0;
        FrameDelta = 0;
        UnscaledFrameDelta = 0;
        InsideFixedStep = false;
        TimedCallDelta = -1f;
        FrameCount = 0;
        TimeScale = 1f;
        FixedDeltaTime = DefaultFixedDeltaTime;
    }
}
