using Dervanok.GameFlow;
using Dervanok.Kit;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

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

        var footer = Ui.Top(world, "Footer");
        footer.Button("VisitSite", new UIRect(300, 444, 500, 30), Words.Said(GameLanguage.VisitInvitation), () => links.OpenLink(PindorSocials.MakerSite), MenuStyle.Link(MenuStyle.Accent, new Rgba(255, 255, 255, 30), 14f));
        var version = footer.Label("Version", new UIRect(32, 448, 240, 22), Words.None, MenuStyle.Muted.Sized(14f) with { Shadow = true });
        version.Owner.Add<VersionInfo>();

        actions.Add<UnsavedProgressNotice>();
        AddOfflineControl(world);
    }

    /// <summary>The small "offline · try again" control, at the foot of the menu column while the run has no connection.</summary>
    private static void AddOfflineControl(World world)
    {
        var holder = Ui.Top(world, "OfflineControl");
        var control = holder.Root.Add<Ads.OfflineMenuControl>();
        var button = holder.Button("OfflineTryAgain", new UIRect(30, 414, 240, 26), Words.None, control.TryAgain, MenuStyle.Link(MenuStyle.MutedText, new Rgba(255, 255, 255, 30), 14f));
        control.button = button;
        button.Owner.Hide();
    }

    private static void BuildSideColumn(World world, SceneThingy scenes)
    {
        var side = Ui.Top(world, "MenuColumn");
        side.Fill(new UIRect(0, 0, 300, 480), MenuStyle.Shade(new Rgba(8, 11, 16, 228)));
        side.Label("Title", new UIRect(28, 54, 260, 64), Words.Fixed("DERVANOK"), MenuStyle.Heading.Sized(54f) with { Shadow = true });
        side.Label("Tagline", new UIRect(32, 116, 260, 24), GameTexts.Tagline, MenuStyle.Muted.Sized(17f));

        side.Button("MenuPlayButton", new UIRect(30, 152, 240, 50), Words.Said("Play"), () => scenes.OpenScene(LevelSelectorScene), MenuStyle.Primary.Sized(24f));

        SceneObject? settingsPanel = null;
        side.Button("SettingsButton", new UIRect(30, 208, 240, 46), GameTexts.Settings, () =>
        {
            if (settingsPanel is { IsDestroyed: false })
            {
                return;
            }

            settingsPanel = SettingsPanel.Build(world, null, () => settingsPanel?.Destroy());
        }, MenuStyle.Plain);

        LeaderboardPanel.AddMenuButton(world, side.Root, new UIRect(30, 260, 240, 46));

        side.Button("AboutButton", new UIRect(30, 312, 240, 46), Words.Said("About"), () => ShowAbout(world), MenuStyle.Plain);
        side.Button("QuitButton", new UIRect(30, 364, 240, 46), GameTexts.Quit, world.Quit, MenuStyle.Plain);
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
        var bar = Ui.Top(world, "LanguageBar");

        // The menu opens again after a change, so the parts chosen once per scene start follow too.
        // Each language button names its language in that language.
        var en = bar.Button("EnglishButton", new UIRect(440, TopBarY, 86, 32), Words.Fixed("English"), () => Choose(GameLanguage.English), MenuStyle.Plain.Sized(16f));
        var id = bar.Button("IndonesianButton", new UIRect(530, TopBarY, 86, 32), Words.Fixed("Indonesia"), () => Choose(GameLanguage.Indonesian), MenuStyle.Plain.Sized(16f));
        bar.Root.Add(new LanguageMark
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
        var card = Ui.Top(world, "HowToPlay");
        card.Fill(new UIRect(472, 102, 312, 146), MenuStyle.Card);
        card.Label("HowToPlayTitle", new UIRect(16, 8, 280, 30), Words.Said("How to Play"), MenuStyle.Heading);

        // Chosen once per start of the menu by the language, as a switcher does; the lines name
        // the controls the player bound.
        GameActions.Ensure(world);
        var switcher = card.Root.Add<Switcher>();
        var lines = card.Root.Add<HowToPlayLines>();
        switcher.enel = Lines(card, "HowToPlayEnglish", lines.english, indonesian: false);
        switcher.idel = Lines(card, "HowToPlayIndonesian", lines.indonesian, indonesian: true);
    }

    private static SceneObject Lines(Ui card, string name, Label[] into, bool indonesian)
    {
        var group = card.Group(name);
        for (int i = 0; i < into.Length; i++)
        {
            into[i] = group.Label(name + i, new UIRect(16, 40 + (i * 24), 288, 22), Words.Fixed("• " + ControlNames.HowToPlay(i, card.World.Input.Actions, indonesian)), MenuStyle.Body.Sized(15f));
        }

        return group.Root;
    }

    private static void BuildMoreGames(World world, PindorSocials links)
    {
        var card = Ui.Top(world, "MoreGames");
        card.Fill(new UIRect(472, 256, 312, 182), MenuStyle.Card);
        card.Button("MoreGamesButton", new UIRect(8, 6, 296, 34), Words.Said("More Games"), () => OpenMoreGames(links), MenuStyle.Link(MenuStyle.Accent, MenuStyle.ButtonHover, 20f));
        card.Button("OtherGameOne", new UIRect(16, 48, 280, 40), Words.Said(GameTexts.OtherGameOne.English), () => links.OpenLink(PindorSocials.OtherGameOnePage), MenuStyle.Plain.Sized(18f));
        card.Button("OtherGameTwo", new UIRect(16, 96, 280, 40), Words.Said(GameTexts.OtherGameTwo.English), () => links.OpenLink(PindorSocials.OtherGameTwoPage), MenuStyle.Plain.Sized(18f));
        card.Button("MakerSiteButton", new UIRect(16, 142, 280, 30), Words.Fixed(PindorSocials.MakerDomain), () => links.OpenLink(PindorSocials.MakerSite), MenuStyle.Link(MenuStyle.MutedText, MenuStyle.ButtonHover, 15f));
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
