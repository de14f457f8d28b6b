/*
 * Gathers frame timings in static lists while a host runs and turns them into one JSON file at the
 * end. Both hosts call RecordFrame once a frame, and the window host adds the split through
 * RecordFrameParts. Sections are stored as functions and called only in Build, which Write uses,
 * so they show the state at that moment. The lists are shared by the whole process, have no lock,
 * and keep their contents from run to run until Reset.
 */
using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>Frame statistics of a run and the sections the game adds, written as JSON on quit.</summary>
public static class RunReport
{
    private static readonly List<double> FrameMs = new();
    private static readonly List<(string Key, Func<object?> Value)> Sections = new();
    // Window frames split into update, drawing and presenting, with the bytes the frame thread allocated.
    private static readonly List<(double Update, double Draw, double Present, long Alloc, double Cpu)> Parts = new();

    /// <summary>Frames at the start left out of the split means: scene load, first uploads, JIT.</summary>
    private const int WarmupFrames = 30;

    public static int Frames => FrameMs.Count;

    public static void Reset()
    {
        // Sections go too, so a caller that wants them in the next report must add them again.
        FrameMs.Clear();
        Parts.Clear();
        Sections.Clear();
    }

    public static void RecordFrame(double wallMs) => FrameMs.Add(wallMs);

    internal static void RecordFrameParts(double updateMs, double drawMs, double presentMs, long allocBytes, double cpuMs)
    {
        // Stops storing at 1,048,576 frames, nearly five hours at 60 frames a second; RecordFrame
        // has no such cap, so the two frame counts can differ.
        if (Parts.Count < 1 << 20) Parts.Add((updateMs, drawMs, presentMs, allocBytes, cpuMs));
    }

    /// <summary>
    /// Native code fills this struct by position, so the order and size of the fields must stay.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool _noThreadClock = !OperatingSystem.IsLinux();

    /// <summary>
    /// CPU time the calling thread has used, in milliseconds (Linux; 0 elsewhere). Unlike wall time it hardly
    /// moves when other programs load the machine, so frames can be compared between runs.
    /// </summary>
    internal static double ThreadCpuMs()
    {
        // Callers subtract two readings taken on the same thread; where there is no clock both are
        // 0, and so is the difference.
        if (_noThreadClock) return 0;
        try
        {
            const int ThreadCpuClock = 3;
            if (ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        // Reached by a non-zero result and by a missing library or function alike; later calls
        // then return at once instead of failing again each frame.
        _noThreadClock = true;
        return 0;
    }

    private static Dictionary<string, object> FrameParts()
    {
        // With 100 stored frames the sums cover the last 70 and k is 1/70. With 30 or fewer the
        // loop does not run and k is 0, so the means come out as 0 without a division by zero.
        int n = Math.Max(0, Parts.Count - WarmupFrames);
        double u = 0, d = 0, p = 0, cpu = 0;
        long alloc = 0, allocMax = 0;
        for (int i = WarmupFrames; i < Parts.Count; i++)
        {
            var f = Parts[i];
            u += f.Update; d += f.Draw; p += f.Present; alloc += f.Alloc; cpu += f.Cpu;
            allocMax = Math.Max(allocMax, f.Alloc);
        }
        double k = n == 0 ? 0 : 1.0 / n;
        return new Dictionary<string, object>
        {
            ["frames"] = n,
            ["updateMsMean"] = Math.Round(u * k, 3),
            ["drawMsMean"] = Math.Round(d * k, 3),
            ["presentMsMean"] = Math.Round(p * k, 3),
            ["frameThreadCpuMsMean"] = Math.Round(cpu * k, 3),
            ["allocBytesPerFrameMean"] = Math.Round(alloc * k, 1),
            ["allocBytesPerFrameMax"] = allocMax,
        };
    }

    /// <summary>Adds (or replaces) a top-level field, read when the report is written.</summary>
    public static void AddSection(string key, Func<object?> value)
    {
        // Removing first keeps one entry per key, so a window opened again can register its
        // section anew.
        Sections.RemoveAll(s => s.Key == key);
        Sections.Add((key, value));
    }

    public static Dictionary<string, object?> Build()
    {
        var sorted = FrameMs.ToArray();
        Array.Sort(sorted);
        double mean = sorted.Length == 0 ? 0 : sorted.Average();
        // Nearest-rank percentile over the sorted times, warm-up included: 150 frames give
        // ceil(148.5) - 1 = 148, the second slowest; a single frame gives index 0.
        double p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        var data = new Dictionary<string, object?>
        {
            ["frames"] = sorted.Length,
            ["gameSeconds"] = Math.Round(Time.TimeSinceStartPrecise, 4),
            ["frameMsMean"] = Math.Round(mean, 3),
            ["frameMsP99"] = Math.Round(p99, 3),
            ["errors"] = Log.ErrorCount,
        };
        // Headless runs record no parts, so their report lacks this field.
        if (Parts.Count > 0) data["frameParts"] = FrameParts();
        foreach (var (key, value) in Sections)
        {
            // A section that throws becomes null and the others are still written.
            try { data[key] = value(); }
            catch (Exception e) { data[key] = null; Log.Error($"report section {key} failed: {e.Message}"); }
        }
        // Read again because a failing section has just logged an error; this also overwrites a
        // section named "errors".
        data["errors"] = Log.ErrorCount;
        return data;
    }

    public static void Write(string path)
    {
        try
        {
            // Serialized before the disk is touched, so an exception here leaves an earlier report
            // as it was.
            var json = JsonSerializer.Serialize(Build(), new JsonSerializerOptions { WriteIndented = true });
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, json);
            Log.Info($"report written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"report {path} could not be written: {e.Message}");
        }
    }
}
