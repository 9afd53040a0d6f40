using Dervanok.Ads;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Content;

/// <summary>
/// Where the game shows ads, in one place: the primary banner in the main menu (which also probes
/// the connection), the secondary banner in the level selector, an interstitial only when the
/// selector is reached from a mission, and no banner in levels or the closing scenes. Every scene
/// from which the coin shop opens carries a secondary ad driver for its rewarded videos.
/// </summary>
public static class AdPlacements
{
    /// <summary>Height of the canvas strip that banners take at the top; menus keep their controls below it.</summary>
    public const float BannerStrip = 50f;

    /// <summary>
    /// Where a menu panel of that size goes: centred across the canvas and in the part of it below
    /// the banner strip, so a banner never hides its top (a panel taller than that part cannot
    /// keep clear of it).
    /// </summary>
    public static UIRect BelowBanner(float width, float height) =>
        UIRect.Centered(ScreenInfo.LogicalWidth / 2f, BannerStrip + ((ScreenInfo.LogicalHeight - BannerStrip) / 2f), width, height);

    // Set when a level scene is built: the next selector is "between missions".
    private static bool missionPlayed;

    /// <summary>The main menu: the primary banner and the probe, the secondary driver for the coin shop, the secondary banner hidden.</summary>
    public static void MainMenu(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ads = world.CreateObject("MenuAds");
        ads.Add<SecondaryAds>();
        ads.Add<HideSecondaryBanner>();
        ads.Add<PrimaryAdsShowBanner>();
    }

    /// <summary>
    /// The level selector: the secondary banner (no probe, so the selector and the levels can always be
    /// played offline), and the secondary interstitial when the player comes back from a mission.
    /// </summary>
    public static void LevelSelector(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ads = world.CreateObject("SelectorAds");
        ads.Add<PrimaryAdsHideBanner>();
        ads.Add<SecondaryAds>();
        ads.Add<ShowSecondaryBanner>();
        if (missionPlayed)
        {
            missionPlayed = false;
            ads.Add<ShowSecondaryInt>();
        }
    }

    /// <summary>Levels: no banner of either network over the play; the selector after it counts as between missions.</summary>
    public static void Level(World world)
    {
        NoBanners(world);
        missionPlayed = true;
    }

    /// <summary>Screens without ads (closing scenes, the no-network screen).</summary>
    public static void NoBanners(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ads = world.CreateObject("NoAdsHere");
        ads.Add<PrimaryAdsHideBanner>();
        ads.Add<HideSecondaryBanner>();
    }

    static AdPlacements() => StaticSlots.Register(typeof(AdPlacements), ResetSlots);

    private static void ResetSlots() => missionPlayed = false;
}
