namespace Dervanok.Desktop;

/// <summary>
/// Holds the frame rate to a cap where nothing else does (no vsync: software renderers, virtual
/// displays): each frame has a deadline one interval after the last, and the loop sleeps until it.
/// A frame that ran late moves the deadlines on rather than racing to catch up.
/// </summary>
public sealed class FramePacer
{
    private double interval;
    private double next = double.NaN;

    /// <summary>Frames per second; 0 for no cap.</summary>
    public int Cap { get; private set; }

    public void SetCap(int framesPerSecond)
    {
        Cap = Math.Max(framesPerSecond, 0);
        interval = Cap > 0 ? 1.0 / Cap : 0.0;
        next = double.NaN;
    }

    /// <summary>Seconds to wait at <paramref name="now"/> (seconds on a steady clock) before the next frame starts.</summary>
    public double WaitSeconds(double now)
    {
        if (interval <= 0.0)
        {
            return 0.0;
        }

        if (double.IsNaN(next) || now - next > interval)
        {
            // First frame, or more than a frame late: start counting again from now.
            next = now + interval;
            return interval;
        }

        next += interval;
        return Math.Max(next - now, 0.0);
    }

    /// <summary>Sleeps the wait for the next frame.</summary>
    public void Wait(double now)
    {
        double s = WaitSeconds(now);
        if (s > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(s));
        }
    }
}
