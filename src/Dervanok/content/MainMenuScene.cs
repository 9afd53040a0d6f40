using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Content;

/// <summary>
/// The main menu, between the intro and the level selector: title, Play, Settings, the language
/// choice, the coin balance, how to play, links to the maker's site and other games, the version
/// and Quit. The top strip is left to the banner.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    public const string LevelSelectorScene = "LevelSelector";

    /// <summary>Top of the language bar and the coin balance: below the banner strip.</summary>
    private const float TopBarY = AdPlacements.BannerStrip + 12f;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        IntroScene.EnsureServices(world);
        MenuBackdrop.Build(world);
        AdPlacements.MainMenu(world);

        var actions = world.CreateObject("MenuActions");
        var scenes = actions.Add<SceneThingy>();
        var languages = actions.Add<GameLanguageButtons>();
        var links = actions.Add<PindorSocials>();

        BuildSideColumn(world, scenes);
        BuildLanguageBar(world, languages, scenes);
        BuildHowToPlay(world);
        BuildMoreGames(world, links);
        HouseAds.PlaceMenuAd(world);

        var footer = world.CreateObject("Footer");
        var invite = MenuStyle.AddButton(world, footer, "VisitSite", new UIRect(300, 444, 500, 30), GameLanguage.VisitInvitation, () => links.OpenLink(PindorSocials.MakerSite), size: 14f);
        invite.Normal = Rgba.Clear;
        invite.Hover = new Rgba(255, 255, 255, 30);
        invite.TextColor = MenuStyle.Accent;
        MenuStyle.Translate(invite.Owner, GameLanguage.VisitInvitation);

        var version = MenuStyle.AddLabel(world, footer, "Version", new UIRect(32, 448, 240, 22), "", 14f);
        version.Color = MenuStyle.MutedText;
        version.Shadow = true;
        version.Owner.Add<VersionInfo>();

        actions.Add<UnsavedProgressNotice>();
    }

    private static void BuildSideColumn(World world, SceneThingy scenes)
    {
        var side = world.CreateObject("MenuColumn");
        var panel = side.Add<Panel>();
        panel.Rect = new UIRect(0, 0, 300, 480);
        panel.Color = new Rgba(8, 11, 16, 228);
        panel.CornerRadius = 0f;

        var title = MenuStyle.AddLabel(world, side, "Title", new UIRect(28, 54, 260, 64), "DERVANOK", 54f);
        title.Color = MenuStyle.Accent;
        title.Shadow = true;
        var tagline = MenuStyle.AddLabel(world, side, "Tagline", new UIRect(32, 116, 260, 24), "One shot. One mission.", 17f);
        tagline.Color = MenuStyle.MutedText;
        MenuStyle.Bilingual(tagline.Owner, "One shot. One mission.", "Satu tembakan. Satu misi.");

        var play = MenuStyle.AddButton(world, side, "MenuPlayButton", new UIRect(30, 152, 240, 50), "Play", () => scenes.OpenScene(LevelSelectorScene), primary: true, size: 24f);
        MenuStyle.Translate(play.Owner, "Play");

        SceneObject? settingsPanel = null;
        var settings = MenuStyle.AddButton(world, side, "SettingsButton", new UIRect(30, 208, 240, 46), "Settings", () =>
        {
            if (settingsPanel is { IsDestroyed: false })
            {
                return;
            }

            settingsPanel = SettingsPanel.Build(world, null, () => settingsPanel?.Destroy());
        });
        MenuStyle.Bilingual(settings.Owner, "Settings", "Pengaturan");

        LeaderboardPanel.AddMenuButton(world, side, new UIRect(30, 260, 240, 46));

        var about = MenuStyle.AddButton(world, side, "AboutButton", new UIRect(30, 312, 240, 46), "About", () => ShowAbout(world));
        MenuStyle.Translate(about.Owner, "About");

        var quit = MenuStyle.AddButton(world, side, "QuitButton", new UIRect(30, 364, 240, 46), "Quit", world.Quit);
        MenuStyle.Bilingual(quit.Owner, "Quit", "Keluar");
    }

    private static void ShowAbout(World world)
    {
        var alert = PindorAlert.me;
        var gl = GameLanguage.gl;
        if (alert is null || gl is null)
        {
            Log.Error("about: the alert or language service has not started");
            return;
        }

        alert.Alert(gl.Say("About"), "DERVANOK " + world.App.Version + "\n" + gl.Say(GameLanguage.VisitInvitation));
    }

    private static void BuildLanguageBar(World world, GameLanguageButtons languages, SceneThingy scenes)
    {
        // The top strip belongs to the banner; the bar sits below it.
        var coins = LevelHud.AddCoinBalance(world, 0, opensShop: true).Owner.Require<Panel>();
        coins.Rect = coins.Rect with { Y = TopBarY - 4 };
        var bar = world.CreateObject("LanguageBar");

        // The menu opens again after a change, so the parts chosen once per scene start follow too.
        var en = MenuStyle.AddButton(world, bar, "EnglishButton", new UIRect(440, TopBarY, 86, 32), "English", () => Choose(GameLanguage.English), size: 16f);
        var id = MenuStyle.AddButton(world, bar, "IndonesianButton", new UIRect(530, TopBarY, 86, 32), "Indonesia", () => Choose(GameLanguage.Indonesian), size: 16f);
        bar.Add(new LanguageMark
        {
            english = en,
            indonesian = id,
            chosenNormal = MenuStyle.PrimaryNormal,
            chosenHover = MenuStyle.PrimaryHover,
            otherNormal = MenuStyle.ButtonNormal,
            otherHover = MenuStyle.ButtonHover,
        });

        void Choose(string code)
        {
            if (GameLanguage.gl is { } gl && string.Equals(gl.currentLanguage, code, StringComparison.Ordinal))
            {
                return;
            }

            languages.SetLang(code);
            scenes.OpenScene(Name);
        }
    }

    private static void BuildHowToPlay(World world)
    {
        var card = world.CreateObject("HowToPlay");
        MenuStyle.AddPanel(card, new UIRect(472, 102, 312, 146));
        var title = MenuStyle.AddLabel(world, card, "HowToPlayTitle", new UIRect(16, 8, 280, 30), "How to Play", 20f);
        title.Color = MenuStyle.Accent;
        MenuStyle.Translate(title.Owner, "How to Play");

        var english = Lines(world, card, "HowToPlayEnglish",
            "Right mouse button raises the scope.",
            "Hold Shift to steady your breath.",
            "Left click fires. Zoom with the wheel.",
            "Drop every soldier before one escapes.");
        var indonesian = Lines(world, card, "HowToPlayIndonesian",
            "Klik kanan untuk membidik.",
            "Tahan Shift untuk menahan napas.",
            "Klik kiri menembak. Roda untuk zoom.",
            "Jatuhkan semua tentara sebelum kabur.");
        var switcher = card.Add<Switcher>();
        switcher.enel = english;
        switcher.idel = indonesian;
    }

    private static SceneObject Lines(World world, SceneObject card, string name, params string[] lines)
    {
        var group = world.CreateObject(name, card);
        for (int i = 0; i < lines.Length; i++)
        {
            MenuStyle.AddLabel(world, group, name + i, new UIRect(16, 40 + (i * 24), 288, 22), "• " + lines[i], 15f);
        }

        return group;
    }

    private static void BuildMoreGames(World world, PindorSocials links)
    {
        var card = world.CreateObject("MoreGames");
        MenuStyle.AddPanel(card, new UIRect(472, 256, 312, 182));
        var title = MenuStyle.AddButton(world, card, "MoreGamesButton", new UIRect(8, 6, 296, 34), "More Games", () => OpenMoreGames(links), size: 20f);
        title.Normal = Rgba.Clear;
        title.TextColor = MenuStyle.Accent;
        MenuStyle.Translate(title.Owner, "More Games");

        var one = MenuStyle.AddButton(world, card, "OtherGameOne", new UIRect(16, 48, 280, 40), GameLanguage.OtherGameOne, () => links.OpenLink(PindorSocials.OtherGameOnePage), size: 18f);
        MenuStyle.Translate(one.Owner, GameLanguage.OtherGameOne);
        var two = MenuStyle.AddButton(world, card, "OtherGameTwo", new UIRect(16, 96, 280, 40), GameLanguage.OtherGameTwo, () => links.OpenLink(PindorSocials.OtherGameTwoPage), size: 18f);
        MenuStyle.Translate(two.Owner, GameLanguage.OtherGameTwo);

        var site = MenuStyle.AddButton(world, card, "MakerSiteButton", new UIRect(16, 142, 280, 30), PindorSocials.MakerDomain, () => links.OpenLink(PindorSocials.MakerSite), size: 15f);
        site.Normal = Rgba.Clear;
        site.TextColor = MenuStyle.MutedText;
    }

    // The maker's featured game in the in-game ad display; without the house-ad manager, the games page.
    private static void OpenMoreGames(PindorSocials links)
    {
        if (Ads.PindorAdsManager.cam is { IsDestroyed: false } manager)
        {
            manager.OpenInGameAdDisplay();
        }
        else
        {
            links.OpenLink(PindorSocials.MoreGamesPage);
        }
    }
}
