using Dervanok.Platform;
using Dervanok.Platform.Prefs;

namespace Dervanok.Fuzz;

/// <summary>
/// An in-memory preferences store that can list what it holds, so a fuzz case can tell whether a
/// reader lost or changed anything: every value held before must still be under its key, or, where
/// the reader could not use it, under one of that key's backup keys (<see cref="UnreadableValues"/>).
/// </summary>
public sealed class FuzzStore : IPrefs
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int Writes { get; private set; }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values, StringComparer.Ordinal);

    /// <summary>Throws <see cref="FuzzFailure"/> naming the first value of <paramref name="before"/> that is gone.</summary>
    public void AssertNothingLost(IReadOnlyDictionary<string, object> before)
    {
        foreach (var (key, was) in before)
        {
            if (values.TryGetValue(key, out var now) && Equals(now, was))
            {
                continue;
            }

            bool kept = false;
            foreach (var (k, v) in values)
            {
                if (k.StartsWith(UnreadableValues.BackupKey(key), StringComparison.Ordinal) && Equals(v, was))
                {
                    kept = true;
                    break;
                }
            }

            if (!kept)
            {
                var shown = now is string s ? FuzzText.Show(s) : now?.ToString() ?? "nothing";
                throw new FuzzFailure($"'{key}' held {(was is string w ? FuzzText.Show(w) : was)} and now holds {shown}, with no backup of it");
            }
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value)
    {
        Writes++;
        values[key] = value ?? "";
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value)
    {
        Writes++;
        values[key] = value;
    }

    public void DeleteKey(string key)
    {
        Writes++;
        values.Remove(key);
    }
}
