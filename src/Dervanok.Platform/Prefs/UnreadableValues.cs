using System.Globalization;

namespace Dervanok.Platform.Prefs;

/// <summary>
/// Keeps a stored text that its reader cannot use before anything overwrites it, so a damaged value
/// can still be looked at or repaired by hand: under its key + ".unreadable". A different text kept
/// there by an earlier bad read is not replaced; the newer one goes under ".unreadable.2", ".3" and
/// so on, up to <see cref="MaxKept"/> (the last of which then holds the most recent). Game thread.
/// </summary>
public static class UnreadableValues
{
    public const string Suffix = ".unreadable";

    /// <summary>How many different unreadable texts one key keeps at most.</summary>
    public const int MaxKept = 10;

    /// <summary>The key under which the first unreadable text of <paramref name="key"/> is kept.</summary>
    public static string BackupKey(string key) => key + Suffix;

    /// <summary>
    /// Keeps <paramref name="text"/>, read under <paramref name="key"/>, under a backup key and
    /// returns that key. A text already kept there is not written twice.
    /// </summary>
    public static string Keep(IPrefs prefs, string key, string text)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(key);
        text ??= "";
        string backup = BackupKey(key);
        for (int n = 1; n <= MaxKept; n++)
        {
            if (n > 1)
            {
                backup = BackupKey(key) + "." + n.ToString(CultureInfo.InvariantCulture);
            }

            if (!prefs.HasKey(backup))
            {
                break;
            }

            if (string.Equals(prefs.GetString(backup), text, StringComparison.Ordinal))
            {
                return backup;
            }
        }

        prefs.SetString(backup, text);
        return backup;
    }
}
