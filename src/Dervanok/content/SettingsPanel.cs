using System.Globalization;
using Dervanok.GameFlow;
using Dervanok.Kit;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Physics;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>
/// Builds the settings panel (volume, mouse sensitivity, invert Y, full screen, frame cap, online
/// services, the bullet camera on the last shot, and the controls behind their own button), backed by
/// <see cref="PlayerSettings"/> on the world's store. The main menu and the pause menu share it.
/// </summary>
public static class SettingsPanel
{
    public const string ObjectName = "SettingsPanel";
    public const int VolumeStep = 10;
    public const int SensitivityStep = 10;

    public const float Width = 480f;
    public const float Height = 416f;

    // The rows: the first's top, and from one row's top to the next's.
    private const float RowTop = 58f;
    private const float RowStep = 42f;

    /// <summary>
    /// Builds the panel, centred in the canvas below the banner strip (or at the top left of
    /// <paramref name="parent"/>'s element when given). It is modal. Back calls <paramref name="onClose"/>; the caller hides or
    /// destroys the panel there.
    /// </summary>
    public static SceneObject Build(World world, SceneObject? parent, Action onClose)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(onClose);
        var settings = new PlayerSettings(world.Prefs);

        var rect = parent?.Get<UIElement>() is null
            ? AdPlacements.BelowBanner(Width, Height)
            : new UIRect(0, 0, Width, Height);
        var ui = Ui.Top(world, ObjectName, parent);
        ui.Fill(rect, MenuStyle.Modal, UILayer.Settings);
        ui.Label("SettingsTitle", new UIRect(0, 10, Width, 40), GameTexts.Settings, MenuStyle.Heading.Sized(28f).Centered);

        var view = ui.Root.Add<SettingsView>();
        view.settings = settings;

        view.volume = Stepper(ui, "Volume", RowTop, GameTexts.Volume, () => settings.VolumePercent -= VolumeStep, () => settings.VolumePercent += VolumeStep);
        view.sensitivity = Stepper(ui, "Sensitivity", RowTop + (1 * RowStep), GameTexts.MouseSensitivity, () => settings.SensitivityPercent -= SensitivityStep, () => settings.SensitivityPercent += SensitivityStep);

        view.invertY = ui.Toggle("InvertYToggle", new UIRect(28, RowTop + (2 * RowStep), Width - 56, 38), GameTexts.InvertY, on => settings.InvertY = on, MenuStyle.Check);
        // The desktop host follows the stored setting, as it does for F11.
        view.fullScreen = ui.Toggle("FullScreenToggle", new UIRect(28, RowTop + (3 * RowStep), Width - 56, 38), GameTexts.FullScreen, on => settings.FullScreen = on, MenuStyle.Check);
        int DisplayHz() => world.Screen.RefreshRate;
        view.frameCap = Stepper(ui, "FrameCap", RowTop + (4 * RowStep), GameTexts.FrameRate,
            () => settings.FrameCap = PlayerSettings.StepFrameCap(settings.FrameCap, -1, DisplayHz()),
            () => settings.FrameCap = PlayerSettings.StepFrameCap(settings.FrameCap, 1, DisplayHz()));
        view.screen = world.Screen;

        // Online services: the current choice, and the panel that changes it.
        ui.Label("OnlineServicesLabel", new UIRect(28, RowTop + (5 * RowStep), 200, 38), GameTexts.OnlineServices, MenuStyle.Body);
        var root = ui.Root;
        ui.Button("OnlineServicesButton", new UIRect(238, RowTop + (5 * RowStep), 216, 38), Words.None, () => OpenServices(world, root), MenuStyle.Plain.Sized(18f)).Owner.Add<ServicesCaption>();
        view.bulletCamera = ui.Toggle("BulletCameraToggle", new UIRect(28, RowTop + (6 * RowStep), Width - 56, 38), GameTexts.BulletCamera, on => settings.BulletCamera = on, MenuStyle.Check);

        ui.Button("ControlsButton", new UIRect((Width / 2f) - 190f, Height - 58f, 180f, 42f), GameTexts.Controls, () =>
        {
            if (ui.Root.FindDescendant(ControlsView.ObjectName) is null)
            {
                SceneObject? controls = null;
                controls = ControlsPanel.Build(world, ui.Root, () => controls?.Destroy());
            }
        }, MenuStyle.Plain);
        ui.Button("SettingsBack", new UIRect((Width / 2f) + 10f, Height - 58f, 180f, 42f), Words.Said("Back"), onClose, MenuStyle.Primary);

        view.Refresh();
        return ui.Root;
    }

    /// <summary>Opens the online-services panel over the settings; one at a time.</summary>
    private static void OpenServices(World world, SceneObject settings)
    {
        if (settings.FindChild(OnlineServicesPanel.ObjectName) is { } open)
        {
            open.SetActive(true);
            return;
        }

        SceneObject? panel = null;
        panel = OnlineServicesPanel.Build(world, settings, () =>
        {
            if (panel is { IsDestroyed: false })
            {
                world.Destroy(panel);
            }
        });
    }

    /// <summary>A row of caption, -, value and +; returns the value's label.</summary>
    private static Label Stepper(Ui ui, string name, float y, GameText caption, Action down, Action up)
    {
        ui.Label(name + "Label", new UIRect(28, y, 200, 38), caption, MenuStyle.Body);
        ui.Button(name + "Down", new UIRect(238, y, 44, 38), Words.Fixed("-"), down, MenuStyle.Plain.Sized(24f));
        var value = ui.Label(name + "Value", new UIRect(286, y, 120, 38), Words.None, MenuStyle.Body.Sized(22f).Centered);
        ui.Button(name + "Up", new UIRect(410, y, 44, 38), Words.Fixed("+"), up, MenuStyle.Plain.Sized(24f));
        return value;
    }
}
