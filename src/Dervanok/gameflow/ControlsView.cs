using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.GameFlow;

/// <summary>
/// The controls settings at work: shows each action's bindings, takes a new control for the one
/// clicked (the next key, mouse button, wheel notch or pad button; Esc cancels), swaps a clash and
/// says so, resets to the defaults, and stores every change with the settings.
/// </summary>
public sealed class ControlsView : Component
{
    public const string ObjectName = "ControlsPanel";

    /// <summary>The binding buttons: for each action of <see cref="GameActions.All"/>, the keyboard-and-mouse one and the pad one.</summary>
    public Button[] keyButtons = [];
    public Button[] padButtons = [];
    public Label message = null!;
    public SceneObject capture = null!;
    public Label prompt = null!;
    public Label padSensitivity = null!;
    public Toggle padInvertY = null!;

    private PlayerSettings settings = null!;
    private GameText? said;
    private int seenBindings = -1;
    private int seenSettings = -1;
    private bool seenIndonesian;
    private string? capturing;
    private bool capturingPad;
    private long captureFrame;

    /// <summary>The action a new control is being taken for, or null.</summary>
    public string? Capturing => capturing;

    /// <summary>The message under the table: what the last change did, or how to change one.</summary>
    public string Message => message.Text;

    /// <summary>Waits for the next control to bind to <paramref name="action"/> in its column.</summary>
    public void Begin(string action, bool pad)
    {
        capturing = action;
        capturingPad = pad;
        captureFrame = Time.FrameCount;
        Input.ActionsSuspended = true;
        capture.Show();
        (pad ? padButtons : keyButtons)[GameActionsIndex(action)].Text = GameTexts.PressWaiting.Now;
        var name = ControlNames.Action(action);
        prompt.Text = (pad ? GameTexts.PressPadFor : GameTexts.PressKeyFor).With(name.Now).Now;
    }

    /// <summary>Binds <paramref name="binding"/> to <paramref name="action"/> as a player's choice would: a clash swaps, and the message says what happened.</summary>
    public void Choose(string action, Binding binding)
    {
        var map = Input.Actions;
        var old = map.Get(action, binding.IsPad);
        var owner = map.FixedOwner(binding);
        if (owner is not null && owner != action)
        {
            Say(GameTexts.EscStaysWithPause);
        }
        else if (map.Rebind(action, binding, out var other))
        {
            GameActions.Save(map, World.Prefs);
            Say(other is null
                ? Both(GameTexts.BoundTo, id => [ControlNames.Action(action).In(id), ControlNames.Of(binding, id)])
                : Both(GameTexts.SwappedWith, id => [ControlNames.Of(binding, id), ControlNames.Action(other).In(id), ControlNames.Action(action).In(id), ControlNames.Of(old, id)]));
        }

        End();
    }

    public void ResetToDefaults()
    {
        End();
        Input.Actions.ResetToDefaults();
        GameActions.Save(Input.Actions, World.Prefs);
        Say(GameTexts.ControlsReset);
    }

    public void StepPadSensitivity(int by) => settings.PadSensitivityPercent += by;

    public void SetPadInvertY(bool on) => settings.PadInvertY = on;

    protected override void OnStart()
    {
        GameActions.Ensure(World);
        settings = new PlayerSettings(World.Prefs);
        capture.Hide();
        Say(GameTexts.ControlsHelp);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (capturing is not null && Time.FrameCount > captureFrame)
        {
            var b = Input.FirstControlDown();
            if (b == GameActions.PauseKey)
            {
                End();
            }
            else if (!b.IsNone && b.IsPad == capturingPad)
            {
                Choose(capturing, b);
            }
        }

        bool indonesian = GameLanguage.gl is { IsIndonesian: true };
        if (seenBindings != Input.Actions.Version || seenSettings != PlayerSettings.Version || seenIndonesian != indonesian)
        {
            Refresh();
        }
    }

    protected override void OnDestroyed()
    {
        // Leaving with a control half chosen must not leave the game's actions asleep.
        if (capturing is not null)
        {
            Input.ActionsSuspended = false;
        }
    }

    private static int GameActionsIndex(string action)
    {
        var all = GameActions.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] == action)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>A message with its holes filled in each language by that language's names.</summary>
    private static GameText Both(GameText text, Func<bool, object[]> values) => new(
        text.Key,
        string.Format(System.Globalization.CultureInfo.InvariantCulture, text.English, values(false)),
        string.Format(System.Globalization.CultureInfo.InvariantCulture, text.Indonesian, values(true)));

    private void End()
    {
        capturing = null;
        Input.ActionsSuspended = false;
        capture.Hide();
        Refresh();
    }

    private void Say(GameText text)
    {
        said = text;
        message.Text = text.Now;
    }

    private void Refresh()
    {
        var map = Input.Actions;
        seenBindings = map.Version;
        seenSettings = PlayerSettings.Version;
        seenIndonesian = GameLanguage.gl is { IsIndonesian: true };
        var all = GameActions.All;
        for (int i = 0; i < all.Count && i < keyButtons.Length; i++)
        {
            if (capturing == all[i] && !capturingPad)
            {
                continue;
            }

            keyButtons[i].Text = ControlNames.Of(map.Get(all[i], pad: false), seenIndonesian);
        }

        for (int i = 0; i < all.Count && i < padButtons.Length; i++)
        {
            if (capturing == all[i] && capturingPad)
            {
                continue;
            }

            padButtons[i].Text = ControlNames.Of(map.Get(all[i], pad: true), seenIndonesian);
        }

        if (said is not null)
        {
            message.Text = said.In(seenIndonesian);
        }

        padSensitivity.Text = settings.PadSensitivityPercent + "%";
        padInvertY.SetWithoutNotify(settings.PadInvertY);
    }
}
