/*
 * Polls the entry's visibility and the game language on each frame and rewrites its button's
 * caption from them, so neither change has to notify it.
 */
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Online;

/// <summary>The change-name control says "Back" while the entry it opened is shown.</summary>
public sealed class EntryToggleCaption : Component
{
    public SceneObject? entry;
    private Button? button;

    protected override void OnStart() => button = Owner.Get<Button>();

    protected override void OnFrame()
    {
        if (button is null)
        {
            return;
        }

        // A null entry counts as closed, giving the change-name caption.
        bool open = entry is { ActiveSelf: true };
        bool id = GameLanguage.gl is { IsIndonesian: true };
        button.Text = (open ? GameTexts.BackFromEntry : GameTexts.ChangeName).In(id);
    }
}
