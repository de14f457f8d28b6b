namespace CityDrive.Engine;

/// <summary>
/// CPU time used by the software GL driver's rasterizer threads (Linux, named "llvmpipe-N"), read from /proc.
/// The frame waits for those threads; their time per frame is the pixel work, far steadier under load than wall time.
/// </summary>
internal static class RasterClock
{
    private static bool _off = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of CPU the rasterizer threads used so far; 0 where they cannot be read.</summary>
    public static double CpuMs()
    {
        if (_off) return 0;
        try
        {
            long ticks = 0;
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string comm;
                try { comm = File.ReadAllText(Path.Combine(task, "comm")); }
                catch (IOException) { continue; }
                if (!comm.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                string stat;
                try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
                catch (IOException) { continue; }
                // Fields after the parenthesised name: state is the 3rd, utime and stime the 14th and 15th.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11]) + long.Parse(fields[12]);
            }
            return ticks * 10.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            _off = true;
            return 0;
        }
    }
}
