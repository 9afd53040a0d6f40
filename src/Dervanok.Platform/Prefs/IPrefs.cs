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
}
