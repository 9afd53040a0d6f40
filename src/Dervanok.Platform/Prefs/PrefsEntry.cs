namespace Dervanok.Platform.Prefs;

/// <summary>One stored value: text or an integer, under its key.</summary>
public readonly record struct PrefsEntry(string Key, bool IsText, string Text, int Integer)
{
    public static PrefsEntry OfText(string key, string text) => new(key, true, text, 0);

    public static PrefsEntry OfInteger(string key, int value) => new(key, false, "", value);

    /// <summary>Writes the value into <paramref name="prefs"/>.</summary>
    public void WriteTo(IPrefs prefs)
    {
        if (IsText)
        {
            prefs.SetString(Key, Text);
        }
        else
        {
            prefs.SetInt(Key, Integer);
        }
    }

    public override string ToString() => IsText ? $"{Key}=\"{Text}\"" : $"{Key}={Integer}";
}
