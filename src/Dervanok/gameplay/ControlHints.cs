using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Gameplay;

/// <summary>Keeps the on-screen controls' key hints on the controls their actions are bound to (the usual hint while an action keeps its default).</summary>
public sealed class ControlHints : Component
{
    private readonly List<(Button Button, string Action, string En, string Id)> hints = [];
    private int seenBindings = -1;
    private bool seenIndonesian;

    /// <summary>Shows <paramref name="action"/>'s keyboard-and-mouse control on <paramref name="button"/>'s hint.</summary>
    public void Add(Button button, string action)
    {
        var follower = button.Owner.Get<BilingualLabel>();
        bool followed = follower is not null && follower.enHint.Length > 0;
        hints.Add((button, action, followed ? follower!.enHint : button.Hint, followed ? follower!.idHint : button.Hint));
        seenBindings = -1;
    }

    protected override void OnStart() => GameActions.Ensure(World);

    protected override void OnFrame()
    {
        var map = Input.Actions;
        bool indonesian = GameLanguage.gl is { IsIndonesian: true };
        if (map.Version == seenBindings && indonesian == seenIndonesian)
        {
            return;
        }

        seenBindings = map.Version;
        seenIndonesian = indonesian;
        foreach (var (button, action, en, id) in hints)
        {
            if (button.IsDestroyed)
            {
                continue;
            }

            var b = map.Get(action, pad: false);
            bool usual = b == map.GetDefault(action, pad: false);
            string enHint = usual ? en : ControlNames.Of(b, false);
            string idHint = usual ? id : ControlNames.Of(b, true);
            if (button.Owner.Get<BilingualLabel>() is { } follower && follower.enHint.Length > 0)
            {
                follower.enHint = enHint;
                follower.idHint = idHint;
            }

            button.Hint = indonesian ? idHint : enHint;
        }
    }
}
