using Dervanok.Ads;
using Dervanok.Coins;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Physics;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Content;

/// <summary>
/// The scene the app opens: starts the services that live for the whole run (progress, music,
/// encoded preferences, coin wallet, the primary ad driver) and shows the title. The ad driver owns
/// the intro wait and moves on to the main menu; a click or a key moves on at once.
/// </summary>
public static class IntroScene
{
    public const string Name = "Intro";
    public const string NextScene = MainMenuScene.Name;
    public const float IntroSeconds = 4f;

    /// <summary>This game's own identifier in the coin wallet's storage key.</summary>
    public const string AppUniqueId = "dervanok";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Pictures.RegisterShared("ui/intro", () => LevelPictures.PaintBackdrop(800, 480, 11, 4));
        world.Scenes.Register(Name, Build);
    }

    /// <summary>
    /// Creates the run-long services unless they already run. Scenes opened directly (a developer's
    /// start scene) call it too, so they never meet empty slots.
    /// </summary>
    public static void EnsureServices(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameStateServices.EnsureStarted(world);

        // A scene opened directly gets a driver with no next scene, so its intro wait goes nowhere.
        if (world.FindComponent<PrimaryAds>() is null)
        {
            StartAdDriver(world, "", IntroSeconds);
        }

        HouseAds.EnsureStarted(world);
        if (world.FindComponent<GameFlow.Game>() is not null)
        {
            return;
        }

        var game = world.CreateObject("Game");
        game.Add(new GameFlow.Game { tmpmaxlevel = Levels.Count });

        var music = world.CreateObject("GameMusic");
        music.Add(new AudioSource { Clip = world.Clips.Get("music"), Loop = true, Volume = 0.5f });
        music.Add<GameMusic>();

        var prefs = world.CreateObject("PindorPrefs");
        prefs.Add<PindorPrefs>();

        var coins = world.CreateObject("PindorCoins");
        coins.Add(new PindorCoins { gotcoindisplay = LevelHud.PopupTemplate, appuniqueid = AppUniqueId });
    }

    /// <summary>The primary ad driver's object. Its children (the no-network alert) draw in the alert layer, above every menu.</summary>
    public static PrimaryAds StartAdDriver(World world, string nextScene, float introTimer)
    {
        ArgumentNullException.ThrowIfNull(world);
        var o = world.CreateObject("PrimaryAds");
        o.Add(new Panel { Rect = default, Color = Rgba.Clear, CornerRadius = 0, SortOrder = UILayer.Alert });
        o.Add<AdLanguage>();
        return o.Add(new PrimaryAds { nextScene = nextScene, introTimer = introTimer, NoNetAlert = NoNetAlertWindow.TemplatePath });
    }

    private static void Build(World world)
    {
        StartAdDriver(world, NextScene, IntroSeconds);
        EnsureServices(world);
        world.Environment.Background = Rgba.FromHex(0x0d1016);

        var root = world.CreateObject("IntroScreen");
        root.Add(new Image { Rect = new UIRect(0, 0, 800, 480), Picture = world.LoadPicture("ui/intro") });
        var shade = world.CreateObject("IntroShade", root);
        shade.Add(new Panel { Rect = new UIRect(0, 0, 800, 480), Color = new Rgba(6, 8, 12, 60), CornerRadius = 0 });
        var band = world.CreateObject("TitleBand", root);
        band.Add(new Panel { Rect = new UIRect(0, 150, 800, 150), Color = new Rgba(8, 10, 14, 170), CornerRadius = 0 });
        var line = world.CreateObject("TitleLine", root);
        line.Add(new Panel { Rect = new UIRect(250, 262, 300, 2), Color = LevelHud.Gold, CornerRadius = 0 });
        var title = world.CreateObject("Title", root);
        title.Add(new Label { Rect = new UIRect(0, 160, 800, 96), Text = "DERVANOK", FontSize = 84, Color = LevelHud.Paper, Align = TextAlign.Center, Shadow = true });
        var sub = world.CreateObject("Subtitle", root);
        sub.Add(new Label { Rect = new UIRect(0, 268, 800, 28), Text = "S N I P E R", FontSize = 20, Color = LevelHud.Gold, Align = TextAlign.Center });
        var hint = world.CreateObject("IntroHint", root);
        hint.Add(new Label { Rect = new UIRect(0, 430, 800, 30), Text = "One shot. One mission.", FontSize = 16, Color = new Rgba(220, 220, 220, 200), Align = TextAlign.Center, Shadow = true });
        MenuStyle.Bilingual(hint, "One shot. One mission.", "Satu tembakan. Satu misi.");

        // The title stands alone first; its line, the subtitle and then the hint follow.
        var reveal = world.CreateObject("IntroReveal");
        var subtitle = reveal.Add<ActivateChildsAfterSeconds>();
        subtitle.childs.Add(line);
        subtitle.childs.Add(sub);
        subtitle.timer = 0.8f;
        reveal.Add(new ShowAfterSeconds { timer = 1.6f, target = hint });

        world.CreateObject("IntroSkip").Add<SkipIntro>();
    }
}
