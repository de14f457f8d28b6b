using System.Collections.Concurrent;

namespace CityDrive.Engine;

/// <summary>
/// Hands work from background threads (HTTP completions, SDK callbacks) to the frame thread.
/// Posted actions run at the start of the next frame's update phase, in the order posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void Drain()
    {
        // Only what was queued before this drain runs now; later posts wait a frame.
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"posted work failed: {e}"); }
        }
    }

    internal static void Clear() => Queue.Clear();
}
