using Dervanok.Ads;
using Dervanok.Coins;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Physics;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Kit;
using Dervanok.Texts;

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

    /// <summary>The painted landscape behind the title (and the no-network screen).</summary>
    public const string BackdropPicture = "ui/intro";

    /// <summary>This game's own identifier in the coin wallet's storage key.</summary>
    public const string AppUniqueId = "dervanok";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Pictures.RegisterShared(BackdropPicture, PaintBackdrop);
        world.Scenes.Register(Name, Build);
    }

    /// <summary>The title's backdrop: the same picture on every run.</summary>
    public static Picture PaintBackdrop() => LevelPictures.PaintBackdrop(800, 480, 11, 4);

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

        var screen = Ui.Top(world, "IntroScreen");
        var root = screen.Root;
        root.Add(new Image { Rect = new UIRect(0, 0, 800, 480), Picture = world.LoadPicture(BackdropPicture) });
        screen.Box("IntroShade", new UIRect(0, 0, 800, 480), MenuStyle.Shade(new Rgba(6, 8, 12, 60)));
        screen.Box("TitleBand", new UIRect(0, 150, 800, 150), MenuStyle.Shade(new Rgba(8, 10, 14, 170)));
        var line = screen.Box("TitleLine", new UIRect(250, 262, 300, 2), MenuStyle.Shade(LevelHud.Gold)).Root;
        screen.Label("Title", new UIRect(0, 160, 800, 96), Words.Fixed("DERVANOK"), new LabelStyle(84f, LevelHud.Paper, TextAlign.Center, Shadow: true));
        var sub = screen.Label("Subtitle", new UIRect(0, 268, 800, 28), Words.Fixed("S N I P E R"), new LabelStyle(20f, LevelHud.Gold, TextAlign.Center)).Owner;
        var hint = screen.Label("IntroHint", new UIRect(0, 430, 800, 30), GameTexts.Tagline, new LabelStyle(16f, new Rgba(220, 220, 220, 200), TextAlign.Center, Shadow: true)).Owner;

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
