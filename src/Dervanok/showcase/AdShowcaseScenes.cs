using Dervanok.Content;
using Dervanok.Platform;

namespace Dervanok.Showcase;

/// <summary>
/// Development scenes that open the main menu and put up an ad as soon as it has loaded, so each
/// ad screen can be looked at (<c>--scene Ads/Rewarded</c>, <c>--scene Ads/Interstitial</c>) and
/// checked by the window tests.
/// </summary>
public static class AdShowcaseScenes
{
    public const string Rewarded = "Ads/Rewarded";
    public const string Interstitial = "Ads/Interstitial";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Rewarded, w => Build(w, rewarded: true));
        world.Scenes.Register(Interstitial, w => Build(w, rewarded: false));
    }

    private static void Build(World world, bool rewarded)
    {
        MainMenuScene.Build(world);
        world.CreateObject("AdShowcase").Add(new ShowAdWhenLoaded { rewarded = rewarded });
    }
}
