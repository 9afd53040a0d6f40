/*
 * Runs the house-ad list, pictures, click reports and heartbeat through a real web client, first
 * against the reference server and then against local servers that answer badly or not at all.
 * Open points the game at a server, boots a world and puts it in a scene where the panel may show.
 * The tests then pump until a condition holds, often until Client.InFlight is 0, and step once
 * more where the game still has to act on the last reply.
 */
using System.Text;
using Dervanok.Ads;
using Dervanok.Content;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;
using Dervanok.Server;
using Dervanok.Tests.Support;

namespace Dervanok.Tests.Ads;

/// <summary>House ads and the heartbeat over real HTTP: against the reference server, and against a server that misbehaves.</summary>
[Collection(GameTestCollection.Name)]
public sealed class HouseAdServerTests : RealServerTest
{
    public HouseAdServerTests()
        : base("houseads")
    {
    }

    [Fact]
    public async Task The_servers_ads_show_with_their_pictures_and_a_click_is_recorded_before_the_link_opens()
    {
        await using var srv = await ReferenceServer.StartAsync(new ReferenceServerOptions { DataDir = Dir, RateLimits = null });
        var seeded = await srv.HouseAdsAsync();
        using var d = Open(srv.BaseUrl);
        var manager = PindorAdsManager.cam!;
        Assert.True(RealTime.Pump(d, () => manager.Ads.Count == seeded.Count));
        Assert.Equal(seeded.Select(a => a.Id), manager.Ads.Select(a => a.Id));

        // The heartbeat reached the server when the run began.
        Assert.True(RealTime.Pump(d, () => Client.InFlight == 0));
        Assert.Contains(await srv.HeartbeatsAsync(), h => h.Property == HouseAds.TrackId);

        manager.LoadAd();
        Assert.True(RealTime.Pump(d, () => manager.IsShowing));
        var shown = d.World.FindAny("HouseAdPicture")!.Require<Image>().OverridePicture!;
        // The size is read from OverridePicture, which holds the fetched picture, so it shows that
        // the server's image was decoded.
        Assert.Equal((480, 270), (shown.Width, shown.Height));

        Assert.True(d.Click("HouseAdButton"));
        // The link opens only after the report is answered, so once the browser has it the click
        // can be read back from the server.
        Assert.True(RealTime.Pump(d, () => ((RecordingBrowser)d.World.Browser).Opened.Count == 1));
        var click = Assert.Single(await srv.AdClicksAsync());
        Assert.Equal(manager.Ads[0].Id, click.AdId);
        Assert.Equal(new Uri(manager.Ads[0].Link).AbsoluteUri, ((RecordingBrowser)d.World.Browser).Opened[0]);

        Assert.True(d.Click("HouseAdClose"));
        Assert.Equal(1f, d.World.Time.TimeScale);
    }

    [Fact]
    public void A_server_that_misbehaves_costs_a_log_line_and_nothing_else()
    {
        using var log = new LogCapture();
        var huge = new byte[40 * 1024 * 1024];
        Array.Fill(huge, (byte)'[');
        // Empty until the server is listening and its address is known. The handler captures the
        // variable, not its value, and the game sends its first request only in Open, so the list
        // carries the real address.
        string root = "";
        using var bad = new LocalHttpServer(r => r.Target switch
        {
            // The list names a page of HTML, a 40 MB body and a closed port as pictures.
            "/houseads/v1.php" when r.BodyText.StartsWith("tag=", StringComparison.Ordinal) => Reply.Text(
                "{\"adsdata\":[\"https://ok.example/1#" + root + "/html.png#1\",\"https://ok.example/2#" + root + "/huge.png#2\"," +
                "\"https://ok.example/3#http://127.0.0.1:" + LocalHttpServer.ClosedPort() + "/x.png#3\"]}"),
            "/html.png" => new Reply { Body = Encoding.UTF8.GetBytes("<html>not a picture</html>"), ContentType = "text/html" },
            "/huge.png" => new Reply { Body = huge, ContentType = "image/png" },
            _ => Reply.Text("gone", 500, "Internal Server Error"),
        });
        root = bad.BaseUrl;
        using var d = Open(bad.BaseUrl);
        var manager = PindorAdsManager.cam!;
        Assert.True(RealTime.Pump(d, () => manager.Ads.Count == 3));
        // The first two entries are passed over as broken, while the third is merely unreachable
        // and stays next, so loads beyond the third entry do not wrap round to the first.
        for (int i = 0; i < 4; i++)
        {
            manager.LoadAd();
            Assert.True(RealTime.Pump(d, () => Client.InFlight == 0));
            d.Step(0f);
        }

        Assert.False(manager.IsShowing);
        Assert.Equal(1f, d.World.Time.TimeScale);
        // What is no picture is passed over; a picture that cannot be reached now is tried again.
        Assert.Contains(log.Infos, l => l.Contains("house ad 1 skipped", StringComparison.Ordinal));
        Assert.Contains(log.Infos, l => l.Contains("house ad 2 skipped", StringComparison.Ordinal));
        Assert.Equal(2, manager.CurrentAdIndex);
        // The heartbeat's address has no case in the handler and gets the 500. It is logged as an
        // error, while skipped ads are only infos.
        Assert.Contains(log.Errors, l => l.StartsWith("index.php?property=" + HouseAds.TrackId + ": HTTP Error", StringComparison.Ordinal));
        d.StepSeconds(1f, 0.1f);
    }

    /// <summary>
    /// A status of 0 means no server answers: the game is pointed at a closed port and the local
    /// server goes unused. With 500 the request does get a reply, but a failing one.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    public void Without_a_list_nothing_shows_and_the_game_runs_on(int status)
    {
        using var log = new LogCapture();
        using var bad = new LocalHttpServer(_ => Reply.Text("down", status == 0 ? 500 : status, "Internal Server Error"));
        using var d = Open(status == 0 ? $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}" : bad.BaseUrl);
        Assert.True(RealTime.Pump(d, () => Client.InFlight == 0));
        d.Step(0f);
        PindorAdsManager.cam!.LoadAd();
        Assert.Contains("No Net", log.Infos);
        d.World.LoadScene(MainMenuScene.Name);
        d.StepSeconds(2f, 0.1f);
        Assert.False(PindorAdsManager.cam.IsShowing);
    }

    /// <summary>
    /// Switches the address before booting, because the list request and the heartbeat go out as
    /// the run begins. The caller owns the returned driver and disposes of it.
    /// </summary>
    private HeadlessDriver Open(string baseUrl)
    {
        Assert.True(ServiceHosts.UseBaseAddress(baseUrl));
        var d = GameHarness.Boot(new WorldOptions { WebClient = Client, Seed = 5 });
        d.World.Scenes.Register("Blank", IntroScene.EnsureServices);
        if (!d.World.Scenes.Contains(MainMenuScene.LevelSelectorScene))
        {
            d.World.Scenes.Register(MainMenuScene.LevelSelectorScene, IntroScene.EnsureServices);
        }

        // Loading the scene runs EnsureServices, so the manager is looked up only afterwards.
        d.LoadScene("Blank");

        // The panel belongs to the main menu; these worlds stand in a scene of their own for it.
        PindorAdsManager.cam?.panelScenes.Add("Blank");
        return d;
    }
}
