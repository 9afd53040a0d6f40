using Dervanok.GameFlow;
using Dervanok.Kit;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>
/// Builds Settings → Controls: every action with its keyboard-and-mouse and its gamepad binding (click
/// one, press the new control), the gamepad's sensitivity and invert Y, Reset to defaults and Back.
/// Modal, over the settings panel it is opened from.
/// </summary>
public static class ControlsPanel
{
    public const float Width = 760f;
    public const float Height = 420f;
    public const int SensitivityStep = 10;

    private const float RowTop = 78f;
    private const float RowStep = 36f;
    private const float Side = 532f;
    private const float SideWidth = 212f;

    /// <summary>Builds the panel inside <paramref name="parent"/> (it goes with it); Back calls <paramref name="onClose"/>.</summary>
    public static SceneObject Build(World world, SceneObject? parent, Action onClose)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(onClose);
        GameActions.Ensure(world);
        var ui = Ui.Top(world, ControlsView.ObjectName, parent);
        var rect = AdPlacements.BelowBanner(Width, Height);
        if (parent?.Get<UIElement>() is { } host)
        {
            // In its place on the canvas whatever the settings panel's.
            var at = host.ScreenRect;
            rect = new UIRect(rect.X - at.X, rect.Y - at.Y, Width, Height);
        }

        ui.Fill(rect, MenuStyle.Modal, UILayer.Settings + 10);
        ui.Label("ControlsTitle", new UIRect(0, 8, Width, 38), GameTexts.Controls, MenuStyle.Heading.Sized(26f).Centered);
        ui.Label("ControlsActionHead", new UIRect(18, 48, 170, 26), GameTexts.ActionColumn, MenuStyle.Muted.Sized(15f));
        ui.Label("ControlsKeysHead", new UIRect(192, 48, 170, 26), GameTexts.KeyboardColumn, MenuStyle.Muted.Sized(15f).Centered);
        ui.Label("ControlsPadHead", new UIRect(366, 48, 156, 26), GameTexts.PadColumn, MenuStyle.Muted.Sized(15f).Centered);

        // Back first: its Esc runs before the view's, so the Esc that cancels a choice does not also close the panel.
        var back = ui.Button("ControlsBack", new UIRect(Side, Height - 54f, SideWidth, 42f), Words.Said("Back"), onClose, MenuStyle.Primary);
        var esc = ui.Root.Add<KeyShortcut>();
        esc.key = GameActions.PauseKey.Key;
        esc.button = back;

        var view = ui.Root.Add<ControlsView>();
        var all = GameActions.All;
        view.keyButtons = new Button[all.Count];
        view.padButtons = new Button[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            string action = all[i];
            float y = RowTop + (i * RowStep);
            var id = action.Replace(' ', '_');
            ui.Label("Action_" + id, new UIRect(18, y, 170, 32), ControlNames.Action(action), MenuStyle.Body.Sized(16f));
            view.keyButtons[i] = ui.Button("Keys_" + id, new UIRect(192, y, 170, 32), Words.None, () => view.Begin(action, pad: false), MenuStyle.Plain.Sized(15f));
            view.padButtons[i] = ui.Button("Pad_" + id, new UIRect(366, y, 156, 32), Words.None, () => view.Begin(action, pad: true), MenuStyle.Plain.Sized(15f));
        }

        ui.Label("PadSensitivityLabel", new UIRect(Side, RowTop, SideWidth, 28), GameTexts.PadSensitivity, MenuStyle.Body.Sized(16f));
        ui.Button("PadSensitivityDown", new UIRect(Side, RowTop + 32, 44, 34), Words.Fixed("-"), () => view.StepPadSensitivity(-SensitivityStep), MenuStyle.Plain.Sized(22f));
        view.padSensitivity = ui.Label("PadSensitivityValue", new UIRect(Side + 48, RowTop + 32, SideWidth - 96, 34), Words.None, MenuStyle.Body.Sized(18f).Centered);
        ui.Button("PadSensitivityUp", new UIRect(Side + SideWidth - 44, RowTop + 32, 44, 34), Words.Fixed("+"), () => view.StepPadSensitivity(SensitivityStep), MenuStyle.Plain.Sized(22f));
        view.padInvertY = ui.Toggle("PadInvertYToggle", new UIRect(Side, RowTop + 76, SideWidth, 34), GameTexts.PadInvertY, view.SetPadInvertY, MenuStyle.Check with { Size = 16f });
        view.message = ui.Label("ControlsMessage", new UIRect(Side, RowTop + 120, SideWidth, 112), Words.None, MenuStyle.Muted.Sized(15f) with { Middle = false });
        ui.Button("ControlsReset", new UIRect(Side, Height - 102f, SideWidth, 40f), GameTexts.ResetControls, view.ResetToDefaults, MenuStyle.Plain.Sized(17f));

        // While a control is being chosen: a small modal that says what to press (clicks go nowhere).
        var capture = ui.Box("ControlsCapture", new UIRect(150, 150, Width - 300, 130), MenuStyle.Modal);
        view.capture = capture.Root;
        view.prompt = capture.Label("ControlsPrompt", new UIRect(20, 10, Width - 340, 110), Words.None, MenuStyle.Body.Sized(18f).Centered);
        return ui.Root;
    }
}
