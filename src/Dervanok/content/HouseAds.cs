using Dervanok.Ads;
using Dervanok.Kit;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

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

    /// <summary>The featured game's page: on the services in use, or the maker's games page while there are none.</summary>
    public static string FeaturedPage =>
        ServiceHosts.IsNoServices(ServiceHosts.HouseAdsHost) ? PindorSocials.MoreGamesPage : ServiceHosts.HouseAdsHost + FeaturedPagePath;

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
        var ui = Ui.Top(world, "HouseAdPanel");
        var panel = ui.Root;
        panel.KeepAcrossScenes();
        ui.Fill(UIRect.Centered(ScreenInfo.LogicalWidth / 2f, PanelCentreY, PanelWidth, PanelHeight), MenuStyle.Modal, UILayer.HouseAd);

        ui.Label("HouseAdTitle", new UIRect(20, 8, PanelWidth - 100, 30), GameTexts.HouseAdTitle, MenuStyle.Heading);

        var frameX = (PanelWidth - PictureWidth) / 2f - 4f;
        var adButton = ui.Button("HouseAdButton", new UIRect(frameX, 44, PictureWidth + 8, PictureHeight + 8), Words.None, null, MenuStyle.Plain with { Normal = MenuStyle.PanelBorder.WithAlpha(120), Hover = MenuStyle.Accent });
        var click = adButton.Owner.Add<PindorAdClick>();
        adButton.OnClick = click.AdClick;
        Ui.On(world, adButton.Owner).Image("HouseAdPicture", new UIRect(4, 4, PictureWidth, PictureHeight), world.LoadPicture(PlaceholderPicture));

        ui.Label("HouseAdHint", new UIRect(20, PanelHeight - 46, 320, 40), GameTexts.HouseAdHint, MenuStyle.Muted.Sized(15f));

        var manager = root.Add(new PindorAdsManager
        {
            pindorAd = panel,
            adButton = adButton,
            adDisplay = DisplayTemplate,
            currentIAdImage = ServiceHosts.HouseAdsHost + FeaturedPicturePath,
            currentIAdLink = FeaturedPage,
        });

        ui.Button("HouseAdClose", new UIRect(PanelWidth - 150, PanelHeight - 50, 130, 40), GameTexts.Close, manager.ClosePinndorAd, MenuStyle.Primary);
        ui.Button("HouseAdCross", new UIRect(PanelWidth - 44, 8, 34, 34), Words.Fixed("X"), manager.ClosePinndorAd, MenuStyle.Plain.Sized(18f));
        panel.Hide();
    }

    private static SceneObject BuildDisplay(World world)
    {
        const float w = 420f, h = 300f;
        var ui = Ui.Top(world, "InGameAdDisplay");
        ui.Fill(UIRect.Centered(ScreenInfo.LogicalWidth / 2f, ScreenInfo.LogicalHeight / 2f, w, h), MenuStyle.Modal, UILayer.MenuPanel);
        ui.Label("InGameAdTitle", new UIRect(16, 10, w - 32, 28), Words.Said("More Games"), MenuStyle.Heading);

        var image = ui.Image("InGameAdPicture", new UIRect(20, 44, w - 40, 190), world.LoadPicture(PlaceholderPicture));
        var display = ui.Root.Add(new PindorInGameAdDisplay { adimage = image });

        ui.Button("InGameAdVisit", new UIRect(20, h - 56, 180, 40), GameTexts.Visit, display.OpenAdLink, MenuStyle.Primary);
        ui.Button("InGameAdClose", new UIRect(w - 150, h - 56, 130, 40), GameTexts.Close, display.CloseAd, MenuStyle.Plain);
        return ui.Root;
    }
}
