namespace Dervanok.Platform.Prefs;

/// <summary>
/// The preferences store: strings and integers by key. A read of an absent key gives the caller's
/// default; a write is durable when it returns. Game thread only.
/// </summary>
public interface IPrefs
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    /// <summary>Writes made but not on disk (the store could not save them); 0 while all is saved.</summary>
    int UnsavedWrites => 0;

    /// <summary>Why writes are not reaching the disk now; <see cref="PrefsFault.None"/> while they are.</summary>
    PrefsFault Fault => PrefsFault.None;

    /// <summary>Where a damaged store found at opening was kept (moved aside); empty when there was none.</summary>
    string DamagedFileKeptAs => "";

    /// <summary>Tries again to save the unsaved writes; true when none are left.</summary>
    bool Flush() => true;
}
