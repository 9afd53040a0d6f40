using Dervanok.Platform;
using Dervanok.Platform.Prefs;
using Dervanok.Texts;

namespace Dervanok.Services;

/// <summary>
/// What the main menu says about the store, once in a run, the first time it opens: that a damaged
/// store was replaced (and where the old file was kept), that the data folder cannot be written (the
/// store is played read-only), or that it could not be used at all (the game runs on memory).
/// </summary>
public sealed class UnsavedProgressNotice : Component
{
    // Kept in the stand-in store itself, which lives exactly as long as this run.
    internal const string ShownKey = "session.unsavednotice";

    protected override void OnStart()
    {
        var prefs = World.Prefs;
        var (title, text) = prefs switch
        {
            { DamagedFileKeptAs: { Length: > 0 } kept } => (GameTexts.DamagedTitle.Now, GameTexts.DamagedText.With(kept).Now),
            MemoryPrefs { StandsInForUnusableStore: true } => (GameTexts.UnsavedTitle.Now, GameTexts.UnsavedText.Now),
            { Fault: PrefsFault.ReadOnly } => (GameTexts.UnsavedTitle.Now, GameTexts.ReadOnlyText.Now),
            _ => ("", ""),
        };
        if (title.Length == 0 || !TakeTurn(prefs))
        {
            return;
        }

        if (PindorAlert.me is not { } alert)
        {
            Log.Error("main menu: the alert service has not started; the note about the store is not shown");
            return;
        }

        alert.Alert(title, text);
    }

    private bool TakeTurn(IPrefs prefs)
    {
        if (prefs is MemoryPrefs { StandsInForUnusableStore: true } store)
        {
            if (store.HasKey(ShownKey))
            {
                return false;
            }

            store.SetInt(ShownKey, 1);
            return true;
        }

        return StoreWatch.Of(World)?.TakeMenuNotice() ?? true;
    }
}
