namespace Dervanok.Desktop;

/// <summary>
/// Holds the frame rate to a cap where nothing else does (no vsync: software renderers, virtual
/// displays): each frame has a deadline one interval after the last, and the loop sleeps until it.
/// A frame that ran late moves the deadlines on rather than racing to catch up. With no cap, a
/// frame that was not drawn (it would have looked like the last one) still waits out one interval
/// of the display's rate: an idle menu then costs what it costs at the display's rate, instead of
/// a core spent on a tight loop.
/// </summary>
public sealed class FramePacer
{
    private double interval;
    private double next = double.NaN;
    private double idleInterval = 1.0 / 60.0;
    private double idleNext = double.NaN;

    /// <summary>Frames per second; 0 for no cap.</summary>
    public int Cap { get; private set; }

    public void SetCap(int framesPerSecond)
    {
        Cap = Math.Max(framesPerSecond, 0);
        interval = Cap > 0 ? 1.0 / Cap : 0.0;
        next = double.NaN;
    }

    /// <summary>The display's refresh rate (60 where it does not tell): how often an uncapped loop looks again when nothing changed.</summary>
    public void SetDisplayRate(int hz) => idleInterval = 1.0 / (hz > 0 ? hz : 60);

    /// <summary>
    /// Seconds to wait at <paramref name="now"/> (seconds on a steady clock) before the next frame
    /// starts; <paramref name="drew"/> says whether the frame just ended was drawn.
    /// </summary>
    public double WaitSeconds(double now, bool drew = true)
    {
        if (interval > 0.0)
        {
            return Step(ref next, interval, now);
        }

        if (drew)
        {
            idleNext = double.NaN;
            return 0.0;
        }

        return Step(ref idleNext, idleInterval, now);
    }

    /// <summary>Sleeps the wait for the next frame.</summary>
    public void Wait(double now, bool drew = true)
    {
        double s = WaitSeconds(now, drew);
        if (s > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(s));
        }
    }

    private static double Step(ref double deadline, double step, double now)
    {
        if (double.IsNaN(deadline) || now - deadline > step)
        {
            // First frame, or more than a frame late: start counting again from now.
            deadline = now + step;
            return step;
        }

        deadline += step;
        return Math.Max(deadline - now, 0.0);
    }
}
