using CityDrive.Engine;

namespace CityDrive.Packages.TouchInput;

/// <summary>
/// The per-frame update callback: registered actions run once per frame, after the fixed steps and
/// before the behaviours' updates, so that what they write into the axes is read the same frame.
/// </summary>
public static class TouchUpdate
{
    private static readonly List<Action> Callbacks = new();
    private static World? _hooked;

    public static int Count => Callbacks.Count;

    public static void Register(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Hook();
        if (!Callbacks.Contains(callback)) Callbacks.Add(callback);
    }

    public static void Unregister(Action callback) => Callbacks.Remove(callback);

    /// <summary>Runs the callbacks now; the frame loop calls this, tests may too.</summary>
    public static void RunCallbacks()
    {
        int n = Callbacks.Count;
        if (n == 0) return;
        // a callback may register or unregister others: run the ones of this frame from a pooled snapshot
        var snapshot = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        Callbacks.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](); }
                catch (Exception e) { Log.Error($"touch input update failed: {e}"); }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Action>.Shared.Return(snapshot, clearArray: true);
        }
    }

    /// <summary>Every host creates its own world; the callbacks follow the current one.</summary>
    private static void Hook()
    {
        if (!World.Exists) return;
        var world = World.Current;
        if (ReferenceEquals(world, _hooked)) return;
        if (_hooked != null) _hooked.BeforeUpdate -= RunCallbacks;
        // Whatever registered in the world before belongs to objects that will never update again.
        Callbacks.Clear();
        _hooked = world;
        world.BeforeUpdate += RunCallbacks;
    }
}
