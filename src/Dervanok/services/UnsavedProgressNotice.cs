using Dervanok.Platform;
using Dervanok.Platform.Prefs;
using Dervanok.Texts;

namespace Dervanok.Services;

/// <summary>
/// When the data folder could not be used (the game runs on a store in memory), says so once
/// in this run, the first time the menu opens: nothing the player earns will be kept.
/// </summary>
public sealed class UnsavedProgressNotice : Component
{
    // Kept in the stand-in store itself, which lives exactly as long as this run.
    internal const string ShownKey = "session.unsavednotice";

    protected override void OnStart()
    {
        if (World.Prefs is not MemoryPrefs { StandsInForUnusableStore: true } store || store.HasKey(ShownKey))
        {
            return;
        }

        if (PindorAlert.me is not { } alert)
        {
            Log.Error("main menu: the alert service has not started; the unsaved-progress notice is not shown");
            return;
        }

        store.SetInt(ShownKey, 1);
        alert.Alert(GameTexts.UnsavedTitle.Now, GameTexts.UnsavedText.Now);
    }
}
