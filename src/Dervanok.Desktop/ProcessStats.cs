using System.Diagnostics;
using System.Globalization;

namespace Dervanok.Desktop;

/// <summary>Start-up time and memory of this process, for the log and the benchmarks.</summary>
public static class ProcessStats
{
    /// <summary>Real time since the operating system started this process (runtime start-up included).</summary>
    public static TimeSpan SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return DateTime.Now - p.StartTime;
    }

    /// <summary>The most resident memory this process has held, in bytes.</summary>
    public static long PeakMemoryBytes() => Status("VmHWM:", p => p.PeakWorkingSet64);

    /// <summary>The memory this process holds now, in bytes.</summary>
    public static long ResidentBytes() => Status("VmRSS:", p => p.WorkingSet64);

    /// <summary>The managed heap: bytes the garbage collector has committed (live objects and room for more).</summary>
    public static long ManagedCommittedBytes() => GC.GetGCMemoryInfo().TotalCommittedBytes;

    private static long Status(string field, Func<Process, long> fallback)
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith(field, StringComparison.Ordinal))
                    {
                        var parts = line[field.Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        return long.Parse(parts[0], CultureInfo.InvariantCulture) * 1024;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            // Fall through to what the runtime knows.
        }

        using var self = Process.GetCurrentProcess();
        return fallback(self);
    }
}
