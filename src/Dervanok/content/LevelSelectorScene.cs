using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Kit;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>
/// The level selector screen "LevelSelector": one mission card with the level's name and picture,
/// play or lock, arrows to browse and the coin balance.
/// </summary>
public static class LevelSelectorScene
{
    public const string Name = "LevelSelector";
    public const string LockPicture = "ui/lock";
    public const string NoPreviewPicture = "ui/nopreview";
    public const string MissionTitleName = "MissionTitle";

    /// <summary>The main menu the selector leads back to, when the game has one.</summary>
    public const string MenuScene = "MainMenu";

    /// <summary>The top bar: a row for the banner (with the way back and the coins beside it), then the heading's row.</summary>
    private const float TopBarHeight = 86f;

    private const float CardTop = TopBarHeight + 6f;

    private static readonly Rgba Slate = Rgba.FromHex(0x18202a);
    private static readonly Rgba ButtonNormal = Rgba.FromHex(0x2b3644);
    private static readonly Rgba ButtonHover = Rgba.FromHex(0x3b4a5e);

    /// <summary>The browsing arrows and the way back: the engine's own pressed face and white text.</summary>
    private static readonly ButtonStyle Arrow = new(34f, ButtonNormal, ButtonHover, Rgba.FromHex(0x1f2836), Rgba.White);

    /// <summary>The gold play control.</summary>
    private static readonly ButtonStyle Gold = new(22f, Rgba.FromHex(0xc98f22), Rgba.FromHex(0xe2a93b), Rgba.FromHex(0x9c6d14), LevelHud.Ink);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Pictures.RegisterShared(LockPicture, PaintLock);
        world.Pictures.RegisterShared(NoPreviewPicture, () => LevelPictures.PaintBackdrop(LevelPictures.Width, LevelPictures.Height, 3, 2));
        world.Pictures.RegisterShared("ui/selector", () => LevelPictures.PaintBackdrop(800, 480, 5, 0));
        world.Scenes.Register(Name, Build);
    }

    private static void Build(World world)
    {
        IntroScene.EnsureServices(world);
        AdPlacements.LevelSelector(world);
        world.Environment.Background = Rgba.FromHex(0x0d1016);

        // Dimmed by its tint rather than by a translucent layer over it: one full-canvas fill, not two.
        Ui.Scene(world).Image("Backdrop", new UIRect(0, 0, 800, 480), world.LoadPicture("ui/selector"), preserveAspect: false).Tint = new Rgba(88, 95, 102);

        var bar = Ui.Top(world, "TopBar");
        bar.Fill(new UIRect(0, 0, 800, TopBarHeight), MenuStyle.Shade(new Rgba(8, 10, 14, 200)));

        // The banner takes the middle of the first row; the heading and the level dots share the second.
        bar.Label("Heading", new UIRect(24, AdPlacements.BannerStrip, 400, TopBarHeight - AdPlacements.BannerStrip), GameTexts.SelectMission, new LabelStyle(22f, LevelHud.Paper));
        var coins = LevelHud.AddCoinBalance(world, 5, opensShop: true).Owner.Require<Panel>();
        coins.Rect = coins.Rect with { Y = 5 };
        world.CreateObject("LevelDots", bar.Root).Add(new LevelDots { centerx = 470f, centery = AdPlacements.BannerStrip + ((TopBarHeight - AdPlacements.BannerStrip) / 2f), maxwidth = 280f });

        var card = Ui.Top(world, "MissionCard");
        card.Fill(new UIRect(160, CardTop, 480, 348), new PanelStyle(Slate.WithAlpha(235), LevelHud.Gold.WithAlpha(140), 10f));
        var levelText = card.Label("LevelText", new UIRect(0, 2, 480, 34), Words.None, new LabelStyle(28f, LevelHud.Paper, TextAlign.Center)).Owner;

        // The mission's own name under "Level N", in the player's language.
        card.Label(MissionTitleName, new UIRect(0, 34, 480, 22), Words.None, new LabelStyle(16f, LevelHud.Gold, TextAlign.Center)).Owner.Add(new MissionTitle { titleOf = TitleCache() });

        var frame = card.Box("PictureFrame", new UIRect(30, 58, 420, 240), new PanelStyle(Rgba.Black, new Rgba(255, 255, 255, 40), 4f));
        var image = frame.Image("LevelImage", new UIRect(2, 2, 416, 236), world.LoadPicture(NoPreviewPicture), preserveAspect: false);

        var playButton = card.Button("PlayButton", new UIRect(150, 308, 180, 36), GameTexts.PlayMission, null, Gold);
        var play = playButton.Owner;

        var locked = card.Box("LockImage", new UIRect(32, 60, 416, 236), new PanelStyle(new Rgba(6, 8, 12, 150), Rgba.Clear, 4f));
        var lockObj = locked.Root;
        locked.Image("LockIcon", UIRect.Centered(208, 94, 88, 88), world.LoadPicture(LockPicture));
        locked.Label("LockText", new UIRect(0, 146, 416, 30), GameTexts.Locked, new LabelStyle(22f, LevelHud.Paper, TextAlign.Center, Shadow: true));
        locked.Label("LockHint", new UIRect(0, 190, 416, 36), GameTexts.LockedHint, new LabelStyle(16f, new Rgba(200, 200, 200), TextAlign.Center));

        var prevButton = Ui.Scene(world).Button("PrevButton", new UIRect(86, 222, 56, 72), Words.Fixed("<"), null, Arrow);
        var nextButton = Ui.Scene(world).Button("NextButton", new UIRect(658, 222, 56, 72), Words.Fixed(">"), null, Arrow);

        // With a main menu in the game, the selector offers the way back to it, and its key.
        bool withMenu = world.Scenes.Contains(MenuScene);
        Ui.Scene(world).Label("Footer", new UIRect(0, 446, 800, 28), withMenu ? GameTexts.SelectorKeysWithMenu : GameTexts.SelectorKeys, new LabelStyle(14f, new Rgba(190, 196, 204), TextAlign.Center));

        var selectorObj = world.CreateObject("LevelSelector");
        var selector = selectorObj.Add<LevelSelector>();
        selector.playbutton = play;
        selector.lockimage = lockObj;
        selector.leveltext = levelText;
        selector.levelimage = image;
        playButton.OnClick = selector.PlayGame;
        prevButton.OnClick = selector.GoPrev;
        nextButton.OnClick = selector.GoNext;
        selectorObj.Add(new KeyShortcut { key = "return", altkey = "enter", button = playButton });
        selectorObj.Add(new KeyShortcut { key = "left", button = prevButton });
        selectorObj.Add(new KeyShortcut { key = "right", button = nextButton });

        if (withMenu)
        {
            var backButton = bar.Button("BackButton", new UIRect(16, 8, 112, 34), GameTexts.ToMenu, () => world.LoadScene(MenuScene), Arrow.Sized(18f));
            selectorObj.Add(new KeyShortcut { key = "escape", button = backButton });
        }
    }

    private static Picture PaintLock()
    {
        var p = new Picture(96, 96, name: LockPicture);
        var steel = Rgba.FromHex(0xcfd5dc);
        p.Ring(48, 40, 20, 9f, Rgba.FromHex(0x6b7480));
        p.Ring(48, 38, 20, 7f, steel);
        p.FillRect(22, 42, 52, 42, Rgba.FromHex(0x8a5a12));
        p.FillRect(22, 40, 52, 40, LevelHud.Gold);
        p.FillRect(22, 40, 52, 4, Rgba.FromHex(0xf3c85a));
        p.FillCircle(48, 56, 6, LevelHud.Ink);
        p.FillRect(46, 58, 5, 12, LevelHud.Ink);
        return p;
    }

    /// <summary>Mission titles from the level files, each file read once per selector scene.</summary>
    private static Func<int, string?, string> TitleCache()
    {
        var levels = new Dictionary<int, LevelData?>();
        return (level, language) =>
        {
            if (!levels.TryGetValue(level, out var data))
            {
                data = level >= 1 && level <= LevelFiles.Count ? LevelFiles.Load(level) : null;
                levels[level] = data;
            }

            return data?.TitleIn(language) ?? "";
        };
    }
}
