using Dervanok.Platform.Prefs;

namespace Dervanok.Platform.Replays;

/// <summary>
/// A recorded run: what it started from (the game's version, the seed, the first scene, the host's
/// settings that change play, the store), every frame's input, and how it ended. Read and written by
/// <see cref="RunFormat"/>.
/// </summary>
public sealed class RunFile
{
    public string GameVersion { get; set; } = "";

    public int Seed { get; set; }

    public string StartScene { get; set; } = "";

    /// <summary>Host settings the run was played with (such as the ad networks' mode), as name and value.</summary>
    public List<(string Name, string Value)> Settings { get; } = [];

    public List<PrefsEntry> StartStore { get; } = [];

    public List<InputFrame> Frames { get; } = [];

    /// <summary>How the recorded run ended; null when the recording was cut off before its end.</summary>
    public RunOutcome? Outcome { get; set; }

    public string Setting(string name, string fallback = "")
    {
        foreach (var (n, v) in Settings)
        {
            if (n == name)
            {
                return v;
            }
        }

        return fallback;
    }

    /// <summary>Game seconds the run lasts.</summary>
    public double Seconds => Frames.Sum(f => (double)f.Delta);

    /// <summary>Refuses a run made by another version of the game: its inputs would not mean the same.</summary>
    public void CheckVersion(string running)
    {
        if (!string.Equals(GameVersion, running, StringComparison.Ordinal))
        {
            throw new RunFileException($"this recording was made by Dervanok {GameVersion}; this is Dervanok {running}, which does not play it back (the same inputs would not lead to the same game)");
        }
    }
}
