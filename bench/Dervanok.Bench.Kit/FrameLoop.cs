using System.Diagnostics;

namespace Dervanok.Bench.Kit;

/// <summary>
/// The benchmarks' measuring loop: untimed warm-up frames, then timed frames, each timed on its
/// own and its allocations counted on the calling thread. Frames are numbered from
/// <c>-warmup</c>, so a frame that moves things by its number moves them the same way whatever
/// the warm-up. Set BENCH_TRACE to have every allocating frame named on standard error.
/// </summary>
public static class FrameLoop
{
    /// <summary>Runs <paramref name="frame"/> for frames -<paramref name="warmup"/> to -1, unmeasured.</summary>
    public static void Warm(int warmup, Action<int> frame)
    {
        for (int f = -warmup; f < 0; f++)
        {
            frame(f);
        }
    }

    /// <summary>
    /// Warms up, then measures <paramref name="frames"/> frames. <paramref name="untimed"/>, when
    /// given, runs before each frame outside the clock and the allocation count: the set-up of a
    /// frame whose cost is not the one being measured.
    /// </summary>
    public static FrameStats Measure(int warmup, int frames, Action<int> frame, Action<int>? untimed = null)
    {
        for (int f = -warmup; f < 0; f++)
        {
            untimed?.Invoke(f);
            frame(f);
        }

        bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE") is not null;
        var times = new double[frames];
        long bytes = 0;
        int gcBefore = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            untimed?.Invoke(f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame(f);
            long t1 = Stopwatch.GetTimestamp();
            long got = GC.GetAllocatedBytesForCurrentThread() - before;
            times[f] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            bytes += got;
            if (got > 0 && trace)
            {
                Console.Error.WriteLine($"frame {f}: {got} bytes");
            }
        }

        return new FrameStats(times, bytes, GC.CollectionCount(0) - gcBefore);
    }
}
