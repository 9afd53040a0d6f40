using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.GameFlow;

/// <summary>
/// Works an on-screen button from the keyboard: the key does what a click does, and only while the
/// button itself could be clicked (shown, interactable, not behind an open modal panel).
/// </summary>
public sealed class KeyShortcut : Component
{
    /// <summary>The key name, such as "left", "return" or "escape".</summary>
    public string key = "";

    /// <summary>A second key for the same button, or empty.</summary>
    public string altkey = "";

    /// <summary>The button the key works.</summary>
    public Button? button;

    protected override void OnFrame()
    {
        var b = button;
        if (b is null || b.IsDestroyed || !b.Interactable || !b.Owner.ActiveInHierarchy || World.UI.Focused is not null)
        {
            return;
        }

        var input = Input;
        bool down = (key.Length > 0 && input.GetKeyDown(key)) || (altkey.Length > 0 && input.GetKeyDown(altkey));
        if (!down || IsBehindModal(b))
        {
            return;
        }

        b.Press();
    }

    private bool IsBehindModal(Button b)
    {
        var modal = World.UI.TopModal;
        if (modal is null)
        {
            return false;
        }

        for (var o = b.Owner; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, modal.Owner))
            {
                return false;
            }
        }

        return true;
    }
}
