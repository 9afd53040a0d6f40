/*
 * Plays one run from the first scene into the main menu over real HTTP with a scripted ad network,
 * closes the greeting house ad, then closes the banner's landing page and expects a different
 * house ad. Waits go through RealTime.Pump because replies come in real time, not at a chosen
 * frame. The list has to be loaded before the menu is entered, since the greeting picks from it.
 */
using Dervanok.Ads;
using Dervanok.Content;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Ads;
using Dervanok.Platform.Hosting;
using Dervanok.Server;
using Dervanok.Tests.Support;

namespace Dervanok.Tests.Ads;

/// <summary>A banner's close brings the next house ad, over real HTTP against the reference server.</summary>
[Collection(GameTestCollection.Name)]
public sealed class BannerHouseAdTests : RealServerTest
{
    public BannerHouseAdTests()
        : base("bannerads")
    {
    }

    [Fact]
    public async Task Closing_the_banners_landing_page_shows_the_next_house_ad_and_reloads_the_interstitial()
    {
        await using var srv = await ReferenceServer.StartAsync(new ReferenceServerOptions { DataDir = Dir, RateLimits = null });
        var seeded = await srv.HouseAdsAsync();
        // Set before Boot, so that requests made during start-up already go to the local server.
        Assert.True(ServiceHosts.UseBaseAddress(srv.BaseUrl, includeConnectivityProbe: true));
        var network = new ScriptedAdNetwork();
        using var d = GameHarness.Boot(new WorldOptions { WebClient = Client, Ads = network, Seed = 5 });
        d.LoadScene(DervanokGame.FirstScene);
        var manager = PindorAdsManager.cam!;
        Assert.True(RealTime.Pump(d, () => manager.Ads.Count == seeded.Count));

        // Into the menu: its banner shows, the probe reaches the local server, and the run's first house ad greets.
        d.World.LoadScene(MainMenuScene.Name);
        Assert.True(RealTime.Pump(d, () => manager.IsShowing && Client.InFlight == 0));
        Assert.Empty(d.World.FindAllWithTag(NoNetAlert.Tag));
        var banner = network.PrimarySdk.Single("banner");
        Assert.True(banner.BannerVisible);
        int first = manager.CurrentAdIndex;
        Assert.True(d.Click("HouseAdClose"));
        d.Step(0f);
        Assert.False(manager.IsShowing);

        banner.ClickBanner();
        banner.Close();
        Assert.True(RealTime.Pump(d, () => manager.IsShowing));
        // The index names the next ad and wraps at the end, so this needs at least two seeded ads;
        // with one it would stay 0.
        Assert.NotEqual(first, manager.CurrentAdIndex);
        Assert.Equal(2, network.PrimarySdk.Single("interstitial").LoadCalls);
        Assert.Equal(0f, d.World.Time.TimeScale);
        Assert.True(d.Click("HouseAdClose"));
        Assert.Equal(1f, d.World.Time.TimeScale);
    }
}
