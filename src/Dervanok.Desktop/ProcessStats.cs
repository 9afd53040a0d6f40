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
    public static long PeakMemoryBytes()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    {
                        var parts = line[6..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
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
        return self.PeakWorkingSet64;
    }
}
