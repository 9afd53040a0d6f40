namespace Dervanok.Platform;

/// <summary>
/// Time added up from frame deltas, for timers kept in frame hooks. It sums in double and counts a
/// target as reached within <see cref="GameTime.Tolerance"/>, as routine waits do, so a 3 s timer
/// fed 0.1 s or 1/60 s frames ends on the frame where the exact sum reaches 3 s, not one frame later
/// (thirty 0.1 s steps in a 32-bit float add to 2.9999993).
/// </summary>
public struct FrameTimer
{
    /// <summary>Seconds added since the last reset.</summary>
    public double Elapsed { get; private set; }

    public void Add(float seconds) => Elapsed += seconds;

    public void Reset(double elapsed = 0) => Elapsed = elapsed;

    public readonly bool HasReached(double seconds) => GameTime.HasReached(Elapsed, seconds);
}
