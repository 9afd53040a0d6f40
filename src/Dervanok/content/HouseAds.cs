using Dervanok.Ads;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>
/// The maker's own ads and the presence heartbeat, on objects kept for the whole run: the house-ad
/// manager with its modal panel, the in-game ad display template, and the heartbeat.
/// </summary>
/// <remarks>
/// The panel opens when the main menu is reached the first time in a run (never in a level, where it
/// would break the player's aim) and after an ad network's full-screen ad or banner closes.
/// </remarks>
public static class HouseAds
{
    public const string DisplayTemplate = "ui/housead-display";
    public const string PlaceholderPicture = "ui/housead-placeholder";

    /// <summary>The heartbeat's track id for this game.</summary>
    public const string TrackId = "dervanok-desktop";

    /// <summary>Where the in-game ad display's picture and link live on the house-ads host.</summary>
    public const string FeaturedPicturePath = "/houseads/pictures/sky-courier.png";
    public const string FeaturedPagePath = "/games/sky-courier";

    public const float PanelWidth = 540f;
    public const float PanelHeight = 384f;

    /// <summary>The panel sits low enough that an ad network's banner strip at the top leaves it whole.</summary>
    public const float PanelCentreY = 270f;
    public const float PictureWidth = 480f;
    public const float PictureHeight = 270f;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Pictures.RegisterShared(PlaceholderPicture, () => LevelPictures.PaintBackdrop((int)PictureWidth, (int)PictureHeight, 5, 9));
        world.Templates.Register(DisplayTemplate, BuildDisplay);
    }

    /// <summary>Builds the manager, its panel and the heartbeat unless this world has them.</summary>
    public static void EnsureStarted(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindComponent<PindorAdsManager>() is null)
        {
            BuildManager(world);
        }

        if (world.FindComponent<PindorImOnline>() is null)
        {
            var presence = world.CreateObject("PindorImOnline");
            presence.KeepAcrossScenes();
            presence.Add(new PindorImOnline { trackid = TrackId });
        }
    }

    /// <summary>
    /// True the first time a run asks (the main menu's first opening): the panel greets the player
    /// once, not every time the menu is reopened (a language change reopens it).
    /// </summary>
    public static bool TakeMenuTurn(World world)
    {
        var schedule = world.FindComponent<HouseAdMenuTurn>();
        if (schedule is null || schedule.Taken)
        {
            return false;
        }

        schedule.Taken = true;
        return true;
    }

    /// <summary>Places a <see cref="ShowPindorAd"/> in the scene being built when it is the menu's turn.</summary>
    public static void PlaceMenuAd(World world)
    {
        if (TakeMenuTurn(world))
        {
            world.CreateObject("ShowPindorAd").Add<ShowPindorAd>();
        }
    }

    private static void BuildManager(World world)
    {
        var root = world.CreateObject("PindorAdsManager");
        root.KeepAcrossScenes();
        root.Add<HouseAdMenuTurn>();

        // The panel is a root of its own: sort orders take effect between roots.
        var panel = world.CreateObject("HouseAdPanel");
        panel.KeepAcrossScenes();
        MenuStyle.AddPanel(panel, UIRect.Centered(ScreenInfo.LogicalWidth / 2f, PanelCentreY, PanelWidth, PanelHeight), modal: true).SortOrder = UILayer.HouseAd;

        var title = MenuStyle.AddLabel(world, panel, "HouseAdTitle", new UIRect(20, 8, PanelWidth - 100, 30), "From the makers of Dervanok", 20f);
        title.Color = MenuStyle.Accent;
        MenuStyle.Bilingual(title.Owner, "From the makers of Dervanok", "Dari pembuat Dervanok");

        var frameX = (PanelWidth - PictureWidth) / 2f - 4f;
        var adButton = MenuStyle.AddButton(world, panel, "HouseAdButton", new UIRect(frameX, 44, PictureWidth + 8, PictureHeight + 8), "", () => { });
        adButton.Normal = MenuStyle.PanelBorder.WithAlpha(120);
        adButton.Hover = MenuStyle.Accent;
        var click = adButton.Owner.Add<PindorAdClick>();
        adButton.OnClick = click.AdClick;
        var picture = world.CreateObject("HouseAdPicture", adButton.Owner);
        picture.Add(new Image { Rect = new UIRect(4, 4, PictureWidth, PictureHeight), Picture = world.LoadPicture(PlaceholderPicture), PreserveAspect = true });

        var hint = MenuStyle.AddLabel(world, panel, "HouseAdHint", new UIRect(20, PanelHeight - 46, 320, 40), "Click the picture to find out more.", 15f);
        hint.Color = MenuStyle.MutedText;
        MenuStyle.Bilingual(hint.Owner, "Click the picture to find out more.", "Klik gambarnya untuk info lebih lanjut.");

        var manager = root.Add(new PindorAdsManager
        {
            pindorAd = panel,
            adButton = adButton,
            adDisplay = DisplayTemplate,
            currentIAdImage = ServiceHosts.HouseAdsHost + FeaturedPicturePath,
            currentIAdLink = ServiceHosts.HouseAdsHost + FeaturedPagePath,
        });

        var close = MenuStyle.AddButton(world, panel, "HouseAdClose", new UIRect(PanelWidth - 150, PanelHeight - 50, 130, 40), "Close", manager.ClosePinndorAd, primary: true);
        MenuStyle.Bilingual(close.Owner, "Close", "Tutup");
        var cross = MenuStyle.AddButton(world, panel, "HouseAdCross", new UIRect(PanelWidth - 44, 8, 34, 34), "X", manager.ClosePinndorAd, size: 18f);
        cross.Hint = "";
        panel.Hide();
    }

    private static SceneObject BuildDisplay(World world)
    {
        var root = world.CreateObject("InGameAdDisplay");
        const float w = 420f, h = 300f;
        MenuStyle.AddPanel(root, UIRect.Centered(ScreenInfo.LogicalWidth / 2f, ScreenInfo.LogicalHeight / 2f, w, h), modal: true).SortOrder = UILayer.MenuPanel;
        var title = MenuStyle.AddLabel(world, root, "InGameAdTitle", new UIRect(16, 10, w - 32, 28), "More Games", 20f);
        title.Color = MenuStyle.Accent;
        MenuStyle.Translate(title.Owner, "More Games");

        var picture = world.CreateObject("InGameAdPicture", root);
        var image = picture.Add(new Image { Rect = new UIRect(20, 44, w - 40, 190), Picture = world.LoadPicture(PlaceholderPicture), PreserveAspect = true });
        var display = root.Add(new PindorInGameAdDisplay { adimage = image });

        var visit = MenuStyle.AddButton(world, root, "InGameAdVisit", new UIRect(20, h - 56, 180, 40), "Visit", display.OpenAdLink, primary: true);
        MenuStyle.Bilingual(visit.Owner, "Visit", "Kunjungi");
        var close = MenuStyle.AddButton(world, root, "InGameAdClose", new UIRect(w - 150, h - 56, 130, 40), "Close", display.CloseAd);
        MenuStyle.Bilingual(close.Owner, "Close", "Tutup");
        return root;
    }
}
