using System.Diagnostics;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

namespace Dervanok.Testing;

/// <summary>Waits for a real server while a headless world runs frames that move no game time.</summary>
public static class RealTime
{
    /// <summary>
    /// Steps <paramref name="d"/> with zero deltas until <paramref name="condition"/> holds, so replies
    /// are delivered while game-time waits stand still. The bound is far above any honest answer
    /// time on loopback; this is no timing check.
    /// </summary>
    public static bool Pump(HeadlessDriver d, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            d.Step(0f);
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return false;
    }
}
