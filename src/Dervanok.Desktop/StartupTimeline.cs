using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Dervanok.Desktop;

/// <summary>
/// Where the time to the first frame goes: marks taken on the way (milliseconds since the process
/// started), written as one log line when the first frame is shown, e.g.
/// "start-up: runtime 38 ms, options and checks 5 ms, log 8 ms, window 145 ms, … first frame 280 ms".
/// </summary>
internal static class StartupTimeline
{
    private static readonly List<(string What, double Ms)> Marks = [];
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;

    /// <summary>Notes that <paramref name="what"/> has just finished.</summary>
    public static void Mark(string what) => Marks.Add((what, Now()));

    /// <summary>The marks as one line: each step's own time, then the total.</summary>
    public static string Describe(double firstFrameMs)
    {
        var sb = new StringBuilder("start-up:");
        double last = 0;
        foreach (var (what, ms) in Marks)
        {
            sb.Append(CultureInfo.InvariantCulture, $" {what} {ms - last:F0} ms,");
            last = ms;
        }

        sb.Append(CultureInfo.InvariantCulture, $" first draw {firstFrameMs - last:F0} ms; first frame {firstFrameMs:F0} ms after the process started");
        return sb.ToString();
    }

    private static double Now() => (DateTime.Now - ProcessStart).TotalMilliseconds;
}
