using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>The pause menu of a level: resume, settings, back to the level selector.</summary>
public static class PauseMenu
{
    public const string ObjectName = "PauseMenu";
    public const string HintText = "Mouse aims  RMB scope  Wheel zoom  Shift steady  LMB fire";
    public const string HintTextId = "Mouse membidik  Klik kanan teropong  Roda perbesar\nShift tahan napas  Klik kiri tembak";
    public const string LeaveText = "Level select";
    public const string LeaveTextId = "Pilih level";
    public const string FinishText = "Finish mission";
    public const string FinishTextId = "Selesaikan misi";

    public static PauseController Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(ObjectName);
        var dim = root.Add<Panel>();
        dim.Rect = new UIRect(0, 0, ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight);
        dim.Color = new Rgba(0, 0, 0, 140);
        dim.CornerRadius = 0;
        dim.Modal = true;
        dim.SortOrder = UILayer.PauseMenu;

        var box = world.CreateObject("PauseBox", root);
        MenuStyle.AddPanel(box, UIRect.Centered(400, 240, 320, 296));
        var title = MenuStyle.AddLabel(world, box, "PauseTitle", new UIRect(0, 16, 320, 44), "Paused", 32f, TextAlign.Center);
        title.Color = MenuStyle.Accent;
        MenuStyle.Bilingual(title.Owner, "Paused", "Jeda");

        var controller = world.CreateObject("PauseControl").Add<PauseController>();
        controller.menu = root;
        controller.openSettings = close => SettingsPanel.Build(world, null, close);

        var resume = MenuStyle.AddButton(world, box, "PauseResume", new UIRect(50, 76, 220, 46), "Resume", controller.Resume, primary: true);
        resume.Hint = "Esc";
        MenuStyle.Bilingual(resume.Owner, "Resume", "Lanjut");
        var settings = MenuStyle.AddButton(world, box, "PauseSettings", new UIRect(50, 134, 220, 46), "Settings", controller.OpenSettings);
        MenuStyle.Bilingual(settings.Owner, "Settings", "Pengaturan");
        var back = MenuStyle.AddButton(world, box, "PauseBack", new UIRect(50, 192, 220, 46), "Level select", controller.BackToSelector);
        MenuStyle.Bilingual(back.Owner, LeaveText, LeaveTextId);
        back.Owner.Add(new PauseLeaveLabel { controller = controller, leaveText = LeaveText, leaveTextId = LeaveTextId, finishText = FinishText, finishTextId = FinishTextId });
        var hint = MenuStyle.AddLabel(world, box, "PauseHint", new UIRect(10, 246, 300, 38), HintText, 12f, TextAlign.Center);
        hint.Color = MenuStyle.MutedText;
        MenuStyle.Bilingual(hint.Owner, HintText, HintTextId);
        root.Hide();
        return controller;
    }
}
