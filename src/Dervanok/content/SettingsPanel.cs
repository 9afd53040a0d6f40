using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>
/// Builds the settings panel (volume, mouse sensitivity, invert Y, full screen, frame cap, the
/// bullet camera), backed by
/// <see cref="PlayerSettings"/> on the world's store. The main menu and the pause menu share it.
/// </summary>
public static class SettingsPanel
{
    public const string ObjectName = "SettingsPanel";
    public const int VolumeStep = 10;
    public const int SensitivityStep = 10;

    public const float Width = 480f;
    public const float Height = 420f;

    /// <summary>
    /// Builds the panel, centred on the canvas (or at the top left of <paramref name="parent"/>'s
    /// element when given). It is modal. Back calls <paramref name="onClose"/>; the caller hides or
    /// destroys the panel there.
    /// </summary>
    public static SceneObject Build(World world, SceneObject? parent, Action onClose)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(onClose);
        var settings = new PlayerSettings(world.Prefs);

        var root = world.CreateObject(ObjectName, parent);
        var rect = parent?.Get<UIElement>() is null
            ? UIRect.Centered(ScreenInfo.LogicalWidth / 2f, ScreenInfo.LogicalHeight / 2f, Width, Height)
            : new UIRect(0, 0, Width, Height);
        var panel = MenuStyle.AddPanel(root, rect, modal: true);
        panel.SortOrder = UILayer.Settings;

        var title = MenuStyle.AddLabel(world, root, "SettingsTitle", new UIRect(0, 10, Width, 40), "Settings", 28f, TextAlign.Center);
        title.Color = MenuStyle.Accent;
        MenuStyle.Bilingual(title.Owner, "Settings", "Pengaturan");

        var view = root.Add<SettingsView>();
        view.settings = settings;

        view.volume = AddStepper(world, root, "Volume", 64f, "Volume", "Volume", () => settings.VolumePercent -= VolumeStep, () => settings.VolumePercent += VolumeStep);
        view.sensitivity = AddStepper(world, root, "Sensitivity", 112f, "Mouse sensitivity", "Sensitivitas mouse", () => settings.SensitivityPercent -= SensitivityStep, () => settings.SensitivityPercent += SensitivityStep);

        view.invertY = AddToggle(world, root, "InvertYToggle", 162f, "Invert Y", "Balik sumbu Y", on => settings.InvertY = on);
        // The desktop host follows the stored setting, as it does for F11.
        view.fullScreen = AddToggle(world, root, "FullScreenToggle", 210f, "Full screen", "Layar penuh", on => settings.FullScreen = on);
        int DisplayHz() => world.Screen.RefreshRate;
        view.frameCap = AddStepper(world, root, "FrameCap", 258f, "Frame rate", "Batas FPS",
            () => settings.FrameCap = PlayerSettings.StepFrameCap(settings.FrameCap, -1, DisplayHz()),
            () => settings.FrameCap = PlayerSettings.StepFrameCap(settings.FrameCap, 1, DisplayHz()));
        view.screen = world.Screen;
        view.bulletCamera = AddToggle(world, root, "BulletCameraToggle", 306f, "Bullet camera on the last shot", "Kamera peluru di tembakan terakhir", on => settings.BulletCamera = on);

        var back = MenuStyle.AddButton(world, root, "SettingsBack", new UIRect((Width - 180f) / 2f, Height - 58f, 180f, 42f), "Back", onClose, primary: true);
        MenuStyle.Translate(back.Owner, "Back");

        view.Refresh();
        return root;
    }

    private static Label AddStepper(World world, SceneObject root, string name, float y, string en, string id, Action down, Action up)
    {
        var label = MenuStyle.AddLabel(world, root, name + "Label", new UIRect(28, y, 200, 38), en);
        MenuStyle.Bilingual(label.Owner, en, id);
        MenuStyle.AddButton(world, root, name + "Down", new UIRect(238, y, 44, 38), "-", down, size: 24f);
        var value = MenuStyle.AddLabel(world, root, name + "Value", new UIRect(286, y, 120, 38), "", 22f, TextAlign.Center);
        MenuStyle.AddButton(world, root, name + "Up", new UIRect(410, y, 44, 38), "+", up, size: 24f);
        return value;
    }

    private static Toggle AddToggle(World world, SceneObject root, string name, float y, string en, string id, Action<bool> changed)
    {
        var o = world.CreateObject(name, root);
        var t = o.Add<Toggle>();
        t.Rect = new UIRect(28, y, Width - 56, 38);
        t.Text = en;
        t.OnChanged = changed;
        MenuStyle.Bilingual(o, en, id);
        return t;
    }
}
