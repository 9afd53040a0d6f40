using Dervanok.Platform;
using Dervanok.Platform.Prefs;

namespace Dervanok.GameFlow;

/// <summary>
/// Holds the level progress for the whole run: fixes the number of levels, loads the progress
/// record from the store (or makes one on first launch) and publishes both in static slots.
/// </summary>
public sealed class Game : Component
{
    public const string ProgressKey = "brevakto";

    /// <summary>Where an unreadable progress text is kept, so a bad store never silently loses it.</summary>
    public const string ProgressBackupKey = ProgressKey + UnreadableValues.Suffix;

    /// <summary>The one current progress record; the selector and the mission tracker change it in place.</summary>
    public static GameData? gdt;

    /// <summary>The highest level number that exists; 0 until a <see cref="Game"/> starts.</summary>
    public static int maxlevel;

    // The static save needs the store of the world whose Game started last.
    private static IPrefs? store;

    /// <summary>Number of the last level of the game.</summary>
    public int tmpmaxlevel = 1;

    /// <summary>Publishes a fresh record with level 1 unlocked and selected, and writes it.</summary>
    public static void ResetGame()
    {
        gdt = new GameData
        {
            unlockedlevel = 1,
            selectedlevel = 1,
        };
        SaveData();
    }

    /// <summary>Writes the current record under "brevakto".</summary>
    public static void SaveData()
    {
        if (gdt is null || store is null)
        {
            Log.Error("level progress not saved: no Game has started");
            return;
        }

        store.SetString(ProgressKey, JsonRecord.Serialize(gdt));
    }

    static Game() => StaticSlots.Register(typeof(Game), ResetSlots);

    private static void ResetSlots()
    {
        gdt = null;
        maxlevel = 0;
        store = null;
    }

    protected override void OnStart()
    {
        maxlevel = tmpmaxlevel;
        Owner.KeepAcrossScenes();
        store = World.Prefs;
        if (store.HasKey(ProgressKey))
        {
            var text = store.GetString(ProgressKey);
            if (TryRead(text, out var record, out var error))
            {
                gdt = record;
            }
            else
            {
                var kept = UnreadableValues.Keep(store, ProgressKey, text);
                Log.Error($"level progress under '{ProgressKey}' is unreadable ({error}); kept under '{kept}', starting from level 1");
                ResetGame();
            }
        }
        else
        {
            ResetGame();
        }

        gdt!.selectedlevel = gdt.unlockedlevel;
    }

    private static bool TryRead(string text, out GameData record, out string error)
    {
        if (!JsonRecord.TryParse(text, out record, out error))
        {
            return false;
        }

        // The game never writes a record without level 1 unlocked; such a record would open a level that does not exist.
        if (record.unlockedlevel < 1)
        {
            error = $"unlockedlevel {record.unlockedlevel}";
            return false;
        }

        return true;
    }
}
