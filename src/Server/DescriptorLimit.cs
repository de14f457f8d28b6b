using System.Runtime.InteropServices;

namespace CityDrive.Server;

/// <summary>The process's limit on open descriptors (Linux): every connection takes one.</summary>
internal static class DescriptorLimit
{
    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    private const int NoFile = 7; // RLIMIT_NOFILE

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, in RLimit limit);

    /// <summary>Raises the soft limit toward <paramref name="wanted"/> (up to the hard limit); returns the limit in
    /// force, or null where it cannot be read.</summary>
    public static long? Raise(long wanted)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (getrlimit(NoFile, out var limit) != 0) return null;
            if (limit.Current < (ulong)wanted && limit.Current < limit.Max)
            {
                var raised = limit with { Current = Math.Min((ulong)wanted, limit.Max) };
                if (setrlimit(NoFile, raised) == 0) limit = raised;
            }
            return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
