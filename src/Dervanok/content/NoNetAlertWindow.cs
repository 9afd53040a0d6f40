using Dervanok.Ads;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>
/// The no-network alert template: a modal notice that the connection is missing, with OK (dismiss)
/// and Play offline (to the level selector). Dismissals are counted by <see cref="NoNetAlert"/>.
/// </summary>
public static class NoNetAlertWindow
{
    public const string TemplatePath = "ui/nonetalert";
    public const float Width = 440f;
    public const float Height = 230f;

    public static void Register(World world) => world.Templates.Register(TemplatePath, Build);

    public static SceneObject Build(World world)
    {
        var root = world.CreateObject("NoNetAlertWindow");
        root.Tag = NoNetAlert.Tag;
        var panel = MenuStyle.AddPanel(root, UIRect.Centered(ScreenInfo.LogicalWidth / 2f, (ScreenInfo.LogicalHeight / 2f) + (AdPlacements.BannerStrip / 2f), Width, Height), modal: true);
        panel.SortOrder = UILayer.Alert;
        var alert = root.Add<NoNetAlert>();

        var title = MenuStyle.AddLabel(world, root, "NoNetTitle", new UIRect(20, 14, Width - 40, 36), "No internet connection", 25f, TextAlign.Center);
        title.Color = MenuStyle.Accent;
        MenuStyle.Bilingual(title.Owner, "No internet connection", "Tidak ada koneksi internet");
        var text = MenuStyle.AddLabel(world, root, "NoNetText", new UIRect(24, 56, Width - 48, 90), "", 18f, TextAlign.Center);
        MenuStyle.Bilingual(
            text.Owner,
            "The leaderboard, coin codes and video rewards need a connection. Every unlocked mission can be played offline.",
            "Papan peringkat, kode koin dan hadiah video perlu koneksi. Semua misi yang terbuka bisa dimainkan offline.");

        var ok = MenuStyle.AddButton(world, root, "NoNetOk", new UIRect(40, Height - 62, 160, 44), "OK", alert.DestroyMe);
        MenuStyle.Bilingual(ok.Owner, "OK", "OK");
        var offline = MenuStyle.AddButton(world, root, "NoNetPlayOffline", new UIRect(Width - 200, Height - 62, 160, 44), "Play offline", () => alert.OpenScene(LevelSelectorScene.Name), primary: true);
        MenuStyle.Bilingual(offline.Owner, "Play offline", "Main offline");
        return root;
    }
}
