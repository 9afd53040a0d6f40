namespace Dervanok.Platform.Prefs;

/// <summary>An in-memory store for tests and for running on when the data folder is unusable.</summary>
public sealed class MemoryPrefs : IPrefs, IListablePrefs
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>This store stands in for one that could not be opened: nothing the player does this run is kept.</summary>
    public bool StandsInForUnusableStore { get; init; }

    /// <summary>Where the damaged file this store stands in for was kept; empty when none was.</summary>
    public string DamagedFileKeptAs { get; init; } = "";

    public PrefsFault Fault => StandsInForUnusableStore ? PrefsFault.Unusable : PrefsFault.None;

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => values[key] = value ?? "";

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    public IReadOnlyList<PrefsEntry> ReadAll()
    {
        var all = new List<PrefsEntry>(values.Count);
        foreach (var (key, v) in values)
        {
            all.Add(v is int i ? PrefsEntry.OfInteger(key, i) : PrefsEntry.OfText(key, (string)v));
        }

        all.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }
}
