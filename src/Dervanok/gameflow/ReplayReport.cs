using Dervanok.Platform.Replays;

namespace Dervanok.GameFlow;

/// <summary>A replay's end against its recording's.</summary>
public sealed record ReplayReport(RunFile Run, RunOutcome Outcome, int FramesOfOtherLength, string? Failure = null)
{
    /// <summary>Where the replay ended otherwise than the recording (a component failure first); empty when they agree (or the recording had no end to compare).</summary>
    public IReadOnlyList<string> Differences =>
        [.. Failure is null ? [] : new[] { Failure }, .. Run.Outcome is { } recorded ? recorded.Differences(Outcome) : []];

    public bool Matches => Run.Outcome is not null && Differences.Count == 0 && FramesOfOtherLength == 0;

    /// <summary>One line for the player and the log.</summary>
    public string Describe()
    {
        if (Run.Outcome is null)
        {
            return $"replayed {Run.Frames.Count} frames ({Run.Seconds:F1} s); the recording was cut off, so there is no end to compare: {Outcome.Describe()}";
        }

        if (Matches)
        {
            return $"replay matches the recording: {Outcome.Describe()} after {Run.Frames.Count} frames ({Run.Seconds:F1} s)";
        }

        var lines = Differences.Take(12).ToList();
        if (FramesOfOtherLength > 0)
        {
            lines.Insert(0, $"{FramesOfOtherLength} frames stepped with another length than recorded");
        }

        return "replay differs from the recording: " + string.Join("; ", lines);
    }
}
