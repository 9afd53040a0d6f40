using Dervanok.Ads;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Kit;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>
/// The no-network alert template: a modal notice that the connection is missing, with OK (dismiss)
/// (dismiss; Esc too) and Play offline (straight to the level selector, the run offline). Dismissals
/// are counted by <see cref="NoNetAlert"/>.
/// </summary>
public static class NoNetAlertWindow
{
    public const string TemplatePath = "ui/nonetalert";
    public const float Width = 440f;
    public const float Height = 230f;

    public static void Register(World world) => world.Templates.Register(TemplatePath, Build);

    public static SceneObject Build(World world)
    {
        var ui = Ui.Top(world, "NoNetAlertWindow");
        var root = ui.Root;
        root.Tag = NoNetAlert.Tag;
        ui.Fill(AdPlacements.BelowBanner(Width, Height), MenuStyle.Modal, UILayer.Alert);
        var alert = root.Add<NoNetAlert>();

        ui.Label("NoNetTitle", new UIRect(20, 14, Width - 40, 36), GameTexts.NoInternet, MenuStyle.Heading.Sized(25f).Centered);
        ui.Label("NoNetText", new UIRect(24, 56, Width - 48, 90), GameTexts.NoInternetAlert, MenuStyle.Body.Sized(18f).Centered);
        var ok = ui.Button("NoNetOk", new UIRect(40, Height - 62, 160, 44), GameTexts.Ok, alert.DestroyMe, MenuStyle.Plain);
        ui.Button("NoNetPlayOffline", new UIRect(Width - 200, Height - 62, 160, 44), GameTexts.PlayOffline, () => alert.PlayOffline(LevelSelectorScene.Name), MenuStyle.Primary);

        // Esc closes the alert as OK does.
        root.Add(new GameFlow.KeyShortcut { key = "escape", button = ok });
        return root;
    }
}
