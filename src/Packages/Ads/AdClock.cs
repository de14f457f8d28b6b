/*
 * Holds delayed actions and runs each from the world's BeforeUpdate once enough unscaled time has
 * passed. The first Schedule call in a new world drops pending actions and restarts the clock at
 * zero.
 */
using CityDrive.Engine;

namespace CityDrive.Packages.Ads;

/// <summary>Timers for the simulated SDKs, ticked by the frame loop of the current world.</summary>
internal static class AdClock
{
    private static readonly List<(double At, Action Action)> Pending = new();
    private static World? _hooked;
    private static double _now;

    public static void Schedule(float seconds, Action action)
    {
        Hook();
        Pending.Add((_now + seconds, action));
    }

    private static void Hook()
    {
        var world = World.Current;
        if (_hooked == world) return;
        _hooked = world;
        Pending.Clear();
        _now = 0;
        world.BeforeUpdate += Tick;
    }

    private static void Tick()
    {
        _now += Time.UnscaledDeltaTime;
        if (Pending.Count == 0) return;
        var due = Pending.Where(p => p.At <= _now + 1e-9).ToList();
        // Due entries leave the list before any runs, so a callback may call Schedule; its entry
        // waits for a later tick.
        Pending.RemoveAll(p => p.At <= _now + 1e-9);
        foreach (var (_, action) in due)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"ad callback failed: {e}"); }
        }
    }
}
