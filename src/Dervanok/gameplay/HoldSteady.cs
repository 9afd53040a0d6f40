/*
 * Compares the button's state with the last frame's, so the scope gets one Steady call when a
 * press begins and one UnSteady call when it ends, rather than a call every frame.
 */
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Gameplay;

/// <summary>Makes the on-screen steady control a hold control: pressing it steadies, letting go releases.</summary>
public sealed class HoldSteady : Component
{
    public ScopeAnim? scope;

    private Button? button;
    private bool held;

    protected override void OnStart() => button = Get<Button>();

    protected override void OnFrame()
    {
        if (button is null || scope is null)
        {
            return;
        }

        bool pressed = button.Pressed;
        if (pressed && !held)
        {
            scope.Steady();
        }
        else if (!pressed && held)
        {
            scope.UnSteady();
        }

        // Stored only after the comparison; storing it earlier would hide both changes.
        held = pressed;
    }

    protected override void OnDestroyed()
    {
        held = false;
    }
}
