using System.Globalization;
using System.Text.RegularExpressions;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;

namespace Dervanok.GameFlow;

/// <summary>
/// Holds the small game state every scene shares (two state keys, the running flag) and the
/// player's leaderboard profile, and keeps them in the preferences store.
/// </summary>
public sealed partial class GameManager : Component
{
    public const string SceneKey = "currentScene";
    public const string ActionKey = "currentAction";
    public const string ProfileKey = "gamedata";

    /// <summary>Where an unreadable profile text is kept, so a damaged store can still be inspected or repaired.</summary>
    public const string ProfileBackupKey = ProfileKey + UnreadableValues.Suffix;

    public const string DefaultScene = "B1";
    public const string DefaultAction = "a0";

    /// <summary>Player ids are drawn from 11111 up to 99998 inclusive (the draw's upper bound is exclusive).</summary>
    public const int PlayerIdMin = 11111;
    public const int PlayerIdMaxExclusive = 99999;

    public static GameManager? instance;

    public static PindorGameData? gdt;

    static GameManager() => StaticSlots.Register(typeof(GameManager), ResetSlots);

    private static void ResetSlots()
    {
        instance = null;
        gdt = null;
    }

    public string currentScene = DefaultScene;

    /// <summary>False while an alert window is open.</summary>
    public bool isrunning;

    public string currentAction = DefaultAction;

    private IPrefs Prefs => World.Prefs;

    protected override void OnStart()
    {
        Owner.KeepAcrossScenes();
        instance = this;
        LoadData();
    }

    public void LoadData()
    {
        currentScene = Prefs.GetString(SceneKey, DefaultScene);
        currentAction = Prefs.GetString(ActionKey, DefaultAction);
        if (!Prefs.HasKey(ProfileKey))
        {
            ResetGameData();
            return;
        }

        var text = Prefs.GetString(ProfileKey);
        if (!JsonRecord.TryParse<PindorGameData>(text, out var record, out var error))
        {
            RecoverProfile(text, error);
            return;
        }

        // Keys missing from the text leave null texts; a profile without a player id is not usable.
        record.nickname ??= "";
        if (string.IsNullOrEmpty(record.playerid))
        {
            RecoverProfile(text, "it has no player id");
            return;
        }

        gdt = record;
    }

    public void SaveData()
    {
        Prefs.SetString(SceneKey, currentScene);
        Prefs.SetString(ActionKey, currentAction);
        if (gdt is null)
        {
            // Writing an empty record here would replace the stored profile and its player id.
            Log.Error("SaveData before the profile was loaded; the stored profile is left as it is");
            return;
        }

        Prefs.SetString(ProfileKey, JsonRecord.Serialize(gdt));
    }

    public void ResetGameData()
    {
        gdt = new PindorGameData
        {
            poin = 0,
            nickname = "",
            playerid = World.Random.Range(PlayerIdMin, PlayerIdMaxExclusive).ToString(CultureInfo.InvariantCulture),
        };
        Prefs.SetString(ProfileKey, JsonRecord.Serialize(gdt));
    }

    public void ResetGame()
    {
        currentScene = DefaultScene;
        currentAction = DefaultAction;
        Prefs.SetString(SceneKey, currentScene);
        Prefs.SetString(ActionKey, currentAction);
        SaveData();
    }

    public void SetNickname(string nck)
    {
        if (gdt is null)
        {
            Log.Error("SetNickname before the profile was loaded; nickname not kept");
            return;
        }

        gdt.nickname = nck;
        SaveData();
    }

    /// <summary>
    /// A damaged profile text keeps whatever identity it still shows: a fresh player id on every bad
    /// read would split one player into two at the leaderboard.
    /// </summary>
    private void RecoverProfile(string text, string reason)
    {
        var kept = UnreadableValues.Keep(Prefs, ProfileKey, text);
        Log.Error($"stored profile could not be read ({reason}); kept under \"{kept}\"");

        var id = PlayerIdPattern().Match(text);
        if (!id.Success)
        {
            // A nickname is registered for a player id, so nothing of the old profile carries over.
            Log.Error("no player id in the stored profile; starting a new profile");
            ResetGameData();
            return;
        }

        gdt = new PindorGameData { playerid = id.Groups[1].Value };
        ApplyRecovered(PointsPattern().Match(text), NicknamePattern().Match(text));
        Prefs.SetString(ProfileKey, JsonRecord.Serialize(gdt));
        Log.Info($"profile recovered for player {gdt.playerid}");
    }

    private static void ApplyRecovered(Match points, Match name)
    {
        if (points.Success && int.TryParse(points.Groups[1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p))
        {
            gdt!.poin = p;
        }

        if (name.Success)
        {
            gdt!.nickname = name.Groups[1].Value;
        }
    }

    [GeneratedRegex("\"playerid\"\\s*:\\s*\"?(\\d{5})\\b")]
    private static partial Regex PlayerIdPattern();

    [GeneratedRegex("\"poin\"\\s*:\\s*\"?(-?\\d{1,10})\\b")]
    private static partial Regex PointsPattern();

    [GeneratedRegex("\"nickname\"\\s*:\\s*\"([^\"\\\\]*)\"")]
    private static partial Regex NicknamePattern();
}
