using Dervanok.Ads;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Kit;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>
/// "NoNet", where the no-network alert sends a player who keeps dismissing it: it says the
/// connection is missing and offers Try again (to the main menu once the connection is back) and
/// Play offline (to the level selector), and Quit. Never a dead end.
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
        back.Add(new Image { Rect = new UIRect(0, 0, 800, 480), Picture = world.LoadPicture(IntroScene.BackdropPicture), Tint = new Rgba(110, 118, 128) });

        const float w = 520f;
        const float h = 300f;
        var card = Ui.Top(world, "NoNetCard");
        card.Fill(UIRect.Centered(400, 240, w, h), MenuStyle.Card);
        card.Label("NoNetHeading", new UIRect(24, 18, w - 48, 44), GameTexts.NoInternet, MenuStyle.Heading.Sized(30f).Centered);
        card.Label("NoNetExplain", new UIRect(28, 70, w - 56, 84), GameTexts.NoInternetScreen, MenuStyle.Body.Sized(18f).Centered);

        var status = card.Label("NoNetStatus", new UIRect(28, 158, w - 56, 48), Words.None, MenuStyle.Muted.Sized(16f).Centered);
        status.Owner.Hide();

        var screen = card.Root.Add<NoNetScreen>();
        screen.status = status;
        screen.tryAgain = card.Button("NoNetTryAgain", new UIRect(40, h - 76, 200, 50), GameTexts.TryAgain, screen.TryAgain, MenuStyle.Plain);
        var offline = card.Button("NoNetOffline", new UIRect(w - 240, h - 76, 200, 50), GameTexts.PlayOffline, screen.PlayOffline, MenuStyle.Primary.Sized(22f));

        // Below the card: a way out that is not a way back to the network.
        Ui.Top(world, "NoNetExit").Button("NoNetQuit", new UIRect(340, 402, 120, 40), GameTexts.Quit, screen.Quit, MenuStyle.Plain.Sized(18f));

        var keys = world.CreateObject("NoNetKeys");
        keys.Add(new GameFlow.KeyShortcut { key = "return", altkey = "enter", button = offline });
    }
}
