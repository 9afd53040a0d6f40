namespace Dervanok.Platform.Prefs;

/// <summary>A store that can list everything it holds (a recorded run keeps the store it started with).</summary>
public interface IListablePrefs
{
    /// <summary>Every stored text and integer, by key in ordinal order; values of other kinds are left out.</summary>
    IReadOnlyList<PrefsEntry> ReadAll();
}
