using System.Globalization;

namespace Dervanok.Desktop;

/// <summary>
/// Frame times of a whole run in a fixed histogram (0.05 ms steps up to 500 ms, longer ones in the
/// last step), so a long run costs no memory and no garbage; plus the last second's frame rate.
/// </summary>
public sealed class FrameTimes
{
    public const double BucketSeconds = 0.00005;
    private const int Buckets = 10_000;

    private readonly long[] counts = new long[Buckets + 1];
    private double secondStart = double.NaN;
    private int framesThisSecond;

    public long Count { get; private set; }

    /// <summary>Frames counted over the last whole second.</summary>
    public int FramesPerSecond { get; private set; }

    /// <summary>The last frame's time in seconds.</summary>
    public double Last { get; private set; }

    /// <summary>Counts one frame of <paramref name="seconds"/>, ending at <paramref name="now"/>.</summary>
    public void Add(double seconds, double now)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            return;
        }

        Last = seconds;
        counts[Math.Min((long)(seconds / BucketSeconds), Buckets)]++;
        Count++;
        if (double.IsNaN(secondStart))
        {
            secondStart = now;
        }

        framesThisSecond++;
        if (now - secondStart >= 1.0)
        {
            FramesPerSecond = (int)Math.Round(framesThisSecond / (now - secondStart));
            framesThisSecond = 0;
            secondStart = now;
        }
    }

    /// <summary>The frame time at quantile <paramref name="q"/> (0.5 median, 0.99 p99), in seconds, to the middle of its step.</summary>
    public double Quantile(double q)
    {
        if (Count == 0)
        {
            return 0;
        }

        long rank = Math.Max(1, (long)Math.Ceiling(q * Count));
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank)
            {
                return (i + 0.5) * BucketSeconds;
            }
        }

        return Buckets * BucketSeconds;
    }

    /// <summary>"median 16.65 ms, p99 17.10 ms".</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"median {Quantile(0.5) * 1000:F2} ms, p99 {Quantile(0.99) * 1000:F2} ms");
}
