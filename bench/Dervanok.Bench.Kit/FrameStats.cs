using System.Globalization;

namespace Dervanok.Bench.Kit;

/// <summary>What a run of measured frames cost: times per frame in milliseconds and bytes allocated.</summary>
public sealed class FrameStats
{
    private readonly double[] sorted;

    internal FrameStats(double[] times, long bytes, int gen0Collections)
    {
        sorted = times;
        Array.Sort(sorted);
        Bytes = bytes;
        Gen0Collections = gen0Collections;
        double sum = 0;
        foreach (var t in sorted)
        {
            sum += t;
        }

        Mean = sorted.Length == 0 ? 0 : sum / sorted.Length;
    }

    public int Frames => sorted.Length;

    public double Mean { get; }

    public double Median => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];

    public double P99 => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];

    public double Worst => sorted.Length == 0 ? 0 : sorted[^1];

    public long Bytes { get; }

    public double BytesPerFrame => sorted.Length == 0 ? 0 : (double)Bytes / sorted.Length;

    public int Gen0Collections { get; }

    /// <summary>
    /// Prints the block for one screen of a steady-state benchmark: its heading, the mean frame
    /// time in microseconds and the bytes allocated; true when it allocated.
    /// </summary>
    public bool ReportScreen(string heading)
    {
        Console.WriteLine(heading);
        Console.WriteLine(MicrosecondsLine());
        Console.WriteLine(AllocationLine());
        return Bytes > 0;
    }

    /// <summary>The report line for the mean frame time in microseconds.</summary>
    public string MicrosecondsLine() =>
        string.Create(CultureInfo.InvariantCulture, $"  time per frame    {Mean * 1000:F1} µs over {Frames} frames");

    /// <summary>The report line for the bytes allocated.</summary>
    public string AllocationLine() =>
        string.Create(CultureInfo.InvariantCulture, $"  allocated         {BytesPerFrame:F1} bytes per frame ({Bytes} bytes, {Gen0Collections} gen-0 collections)");
}
