using Dervanok.Platform.Prefs;

namespace Dervanok.Platform.Replays;

/// <summary>How a run ended: the game's figures (kills, coins …) and everything in its store.</summary>
public sealed class RunOutcome
{
    public List<(string Name, string Value)> Figures { get; } = [];

    public List<PrefsEntry> Store { get; } = [];

    /// <summary>Where <paramref name="other"/> differs from this outcome, one line each; empty when they agree.</summary>
    public List<string> Differences(RunOutcome other)
    {
        var diffs = new List<string>();
        var mine = Figures.ToDictionary(f => f.Name, f => f.Value, StringComparer.Ordinal);
        var theirs = other.Figures.ToDictionary(f => f.Name, f => f.Value, StringComparer.Ordinal);
        foreach (var name in mine.Keys.Union(theirs.Keys, StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            var a = mine.GetValueOrDefault(name, "(none)");
            var b = theirs.GetValueOrDefault(name, "(none)");
            if (a != b)
            {
                diffs.Add($"{name}: {a} recorded, {b} now");
            }
        }

        var storeA = Store.ToDictionary(e => e.Key, StringComparer.Ordinal);
        var storeB = other.Store.ToDictionary(e => e.Key, StringComparer.Ordinal);
        foreach (var key in storeA.Keys.Union(storeB.Keys, StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            bool inA = storeA.TryGetValue(key, out var a);
            bool inB = storeB.TryGetValue(key, out var b);
            if (inA != inB || a != b)
            {
                diffs.Add($"stored {key}: {(inA ? a.ToString() : "(absent)")} recorded, {(inB ? b.ToString() : "(absent)")} now");
            }
        }

        return diffs;
    }

    /// <summary>One line for the log: the figures and how many values the store holds.</summary>
    public string Describe() => string.Join(", ", Figures.Select(f => $"{f.Name} {f.Value}")) + $"; {Store.Count} stored values";
}
