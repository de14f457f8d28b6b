using CityDrive.Engine;

namespace CityDrive.Packages.Ads;

/// <summary>
/// How the simulated ad networks behave, from settings, so every path can be produced on purpose:
/// fill rate (chance a load finds an ad), load latency, and a failing initialization.
/// </summary>
public static class AdSimulation
{
    public static float FillRate => MathUtil.Clamp01(Settings.GetFloat("ads.fillRate", 1f));

    public static float LoadLatency => MathF.Max(0f, Settings.GetFloat("ads.loadLatency", 1.5f));

    public static bool InitFails => Settings.GetBool("ads.initFails", false);

    public static float InitLatency => MathF.Max(0f, Settings.GetFloat("ads.initLatency", 0.5f));

    /// <summary>Seconds before the overlay's close button appears.</summary>
    public static float CloseDelay => MathF.Max(0f, Settings.GetFloat("ads.closeDelay", 3f));

    private static readonly Random Fill = new(12345);

    internal static bool DrawFill() => Fill.NextDouble() < FillRate;

    /// <summary>Runs an action after a delay of unscaled time on the frame thread.</summary>
    internal static void After(float seconds, Action action) => AdClock.Schedule(seconds, action);
}
