/*
 * Builds a level's pause menu as a hidden panel over the whole logical screen and returns the
 * PauseController that drives it. Build lays out the card, gives the controller the menu root and
 * a way to open settings, then ties the buttons to its methods. The returned controller fits the
 * pause argument of RifleRig.Build.
 */
using Dervanok.Gameplay;
using Dervanok.Kit;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>The pause menu of a level: resume, settings, back to the level selector.</summary>
public static class PauseMenu
{
    public const string ObjectName = "PauseMenu";

    public static PauseController Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = Ui.Top(world, ObjectName);
        root.Fill(new UIRect(0, 0, ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight), new PanelStyle(new Rgba(0, 0, 0, 140), Rgba.Clear, 0f, Modal: true), UILayer.PauseMenu);

        var box = root.Box("PauseBox", UIRect.Centered(400, 240, 320, 296), MenuStyle.Card);
        box.Label("PauseTitle", new UIRect(0, 16, 320, 44), GameTexts.Paused, MenuStyle.Heading.Sized(32f).Centered);

        // Sits on an object of its own, so it is not part of the menu root that gets hidden, and
        // exists before the buttons, whose clicks bind to its methods.
        var controller = world.CreateObject("PauseControl").Add<PauseController>();
        controller.menu = root.Root;
        controller.openSettings = close => SettingsPanel.Build(world, null, close);

        box.Button("PauseResume", new UIRect(50, 76, 220, 46), GameTexts.Resume, controller.Resume, MenuStyle.Primary, Words.Fixed("Esc"));
        box.Button("PauseSettings", new UIRect(50, 134, 220, 46), GameTexts.Settings, controller.OpenSettings, MenuStyle.Plain);
        var back = box.Button("PauseBack", new UIRect(50, 192, 220, 46), GameTexts.LevelSelect, controller.BackToSelector, MenuStyle.Plain);
        back.Owner.Add(new PauseLeaveLabel { controller = controller });
        box.Label("PauseHint", new UIRect(10, 246, 300, 38), GameTexts.PauseHint, MenuStyle.Muted.Sized(12f).Centered);
        root.Root.Hide();
        return controller;
    }
}
