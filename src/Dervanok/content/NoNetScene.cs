using Dervanok.Ads;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>
/// "NoNet", where the no-network alert sends a player who keeps dismissing it: it says the
/// connection is missing and offers Try again (to the main menu once the connection is back) and
/// Play offline (to the level selector). Never a dead end.
/// </summary>
public static class NoNetScene
{
    public const string Name = NoNetAlert.NoNetScene;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        IntroScene.EnsureServices(world);
        AdPlacements.NoBanners(world);
        world.Environment.Background = Rgba.FromHex(0x0d1016);

        var back = world.CreateObject("NoNetBackdrop");
        back.Add(new Image { Rect = new UIRect(0, 0, 800, 480), Picture = world.LoadPicture("ui/intro"), Tint = new Rgba(110, 118, 128) });

        var card = world.CreateObject("NoNetCard");
        const float w = 520f;
        const float h = 300f;
        MenuStyle.AddPanel(card, UIRect.Centered(400, 240, w, h));
        var title = MenuStyle.AddLabel(world, card, "NoNetHeading", new UIRect(24, 18, w - 48, 44), "No internet connection", 30f, TextAlign.Center);
        title.Color = MenuStyle.Accent;
        MenuStyle.Bilingual(title.Owner, "No internet connection", "Tidak ada koneksi internet");
        var text = MenuStyle.AddLabel(world, card, "NoNetExplain", new UIRect(28, 70, w - 56, 84), "", 18f, TextAlign.Center);
        MenuStyle.Bilingual(
            text.Owner,
            "The game cannot reach the internet. You can still play every mission you have unlocked; coins you earn are kept.",
            "Game tidak dapat terhubung ke internet. Semua misi yang sudah terbuka tetap bisa dimainkan; koin yang kamu dapat tetap tersimpan.");

        var status = MenuStyle.AddLabel(world, card, "NoNetStatus", new UIRect(28, 158, w - 56, 48), "", 16f, TextAlign.Center);
        status.Color = MenuStyle.MutedText;
        status.Owner.Hide();

        var screen = card.Add<NoNetScreen>();
        screen.status = status;
        var retry = MenuStyle.AddButton(world, card, "NoNetTryAgain", new UIRect(40, h - 76, 200, 50), "Try again", screen.TryAgain);
        MenuStyle.Bilingual(retry.Owner, "Try again", "Coba lagi");
        screen.tryAgain = retry;
        var offline = MenuStyle.AddButton(world, card, "NoNetOffline", new UIRect(w - 240, h - 76, 200, 50), "Play offline", screen.PlayOffline, primary: true, size: 22f);
        MenuStyle.Bilingual(offline.Owner, "Play offline", "Main offline");

        var keys = world.CreateObject("NoNetKeys");
        keys.Add(new GameFlow.KeyShortcut { key = "return", altkey = "enter", button = offline });
    }
}
