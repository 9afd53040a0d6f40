/*
 * Runs the online features against a real local site that can accept a request and never answer
 * it, and checks that the time-out frees the feature to ask again. A test names the kinds of
 * request to hold in HeldOnce, boots a bare scene through Open, then pumps frames in real time
 * until a condition holds. Route handles what reaches the site: it counts the request in seen and
 * either holds it or answers it. The counts show that a second request really went out. HeldOnce
 * has to be filled before the request goes, because Route holds nothing but the first ask of a
 * kind.
 */
using System.Collections.Concurrent;
using Dervanok.Ads;
using Dervanok.Content;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Tests.Support;

namespace Dervanok.Tests.Online;

/// <summary>
/// Every online feature after a request that a real local site accepted and never answered: the
/// time-out ends it and the next one goes. The time-out is cut to a fraction of a second.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class TimeOutRecoveryTests : IDisposable
{
    /// <summary>
    /// Each entry joins three parts with '#': the page to open, the picture's address and the ad's
    /// number, so the second entry is ad 2. The {0} is filled with Replace and not string.Format,
    /// which would choke on the JSON braces.
    /// </summary>
    private const string List = "{\"adsdata\":[\"https://a.example/game#{0}/a.png#1\",\"https://b.example/game#{0}/b.png#2\"]}";

    /// <summary>
    /// Real time, not game time, so tests wait for it with RealTime.Pump; stepping the game by
    /// seconds would not bring it nearer. Answered requests run under the same limit.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Asks by kind, under the names Route gives them. It is concurrent because the site counts
    /// while the test reads. Indexing a kind that was never asked for throws, hence the ContainsKey
    /// checks while a test waits.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> seen = new();
    private readonly LocalHttpServer server;

    public TimeOutRecoveryTests()
    {
        // The slots are static and outlast a test, so they are emptied before this one starts as
        // well as after it.
        StaticSlots.ResetAll();
        server = new LocalHttpServer(Route);
    }

    private HttpWebClient Client { get; } = new();

    /// <summary>What the site holds open the first time it is asked (each later ask is answered).</summary>
    private HashSet<string> HeldOnce { get; } = [];

    [Fact]
    public void Heartbeat_after_a_beat_that_never_came_back_sends_the_next_beat()
    {
        HeldOnce.Add("presence");
        using var log = new LogCapture();
        using var d = Open(_ => { });
        var beat = d.World.FindComponent<PindorImOnline>()!;
        Assert.True(RealTime.Pump(d, () => log.Errors.Any(e => e.Contains("timed out", StringComparison.Ordinal))), "the held beat never timed out");
        Assert.True(RealTime.Pump(d, () => Client.InFlight == 0));
        // A frame of no length lets the game take in the ended request without moving the beat's
        // own clock on.
        d.Step(0f);

        // Game time passes the interval by half a second, so one more beat falls due; its answer
        // still needs the real-time pump below.
        d.StepSeconds(beat.tInterval + 0.5f, 0.1f);

        Assert.True(RealTime.Pump(d, () => log.Infos.Any(l => l.Contains("Received: ok", StringComparison.Ordinal))), "the next beat was not answered");
        Assert.Equal(2, beat.Sent);
        // The held beat counts too: one held and one answered make two, on the sender's side and
        // on the site's.
        Assert.Equal(2, seen["presence"]);
    }

    [Fact]
    public void House_ad_list_that_timed_out_is_asked_for_again_and_a_picture_that_timed_out_is_passed_over()
    {
        HeldOnce.Add("list");
        HeldOnce.Add("a.png");
        using var log = new LogCapture();
        using var d = Open(_ => { });
        var manager = PindorAdsManager.cam!;
        // No request in flight is also true before the first one leaves, so the wait asks as well
        // that the site has seen it.
        Assert.True(RealTime.Pump(d, () => Client.InFlight == 0 && seen.ContainsKey("list")), "the list request never ended");
        d.Step(0f);
        Assert.Empty(manager.Ads);

        // The next visit asks again; A's picture is held and times out, so B shows.
        manager.LoadAd();
        Assert.True(RealTime.Pump(d, () => manager.IsShowing), "no ad showed after the time-outs");
        Assert.Equal(2, seen["list"]);
        // One ask each: a picture that timed out is not tried again in this visit, the next ad is
        // taken instead.
        Assert.Equal((1, 1), (seen["a.png"], seen["b.png"]));
        Assert.Equal(2, d.World.FindAny("HouseAdButton")!.Require<PindorAdClick>().CurrentAdId);
        Assert.Contains(log.Infos, l => l.Contains("house ad 1 skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void House_ad_click_after_a_report_that_never_came_back_is_reported()
    {
        HeldOnce.Add("click");
        using var d = Open(_ => { });
        var manager = PindorAdsManager.cam!;
        // Both entries must have been read before an ad is loaded, or there would be nothing to
        // show.
        Assert.True(RealTime.Pump(d, () => manager.Ads.Count == 2));
        manager.LoadAd();
        Assert.True(RealTime.Pump(d, () => manager.IsShowing));

        Assert.True(d.Click("HouseAdButton", 0f));
        Assert.True(RealTime.Pump(d, () => Client.InFlight == 0 && seen.ContainsKey("click")), "the held report never ended");
        d.Step(0f);
        // The page opens on the report's answer and not on the click itself, so a report that
        // timed out leaves the browser untouched.
        Assert.Empty(((RecordingBrowser)d.World.Browser).Opened);

        Assert.True(d.Click("HouseAdButton", 0f));
        Assert.True(RealTime.Pump(d, () => ((RecordingBrowser)d.World.Browser).Opened.Count == 1), "the next click was not reported");
        Assert.Equal(2, seen["click"]);
    }

    [Fact]
    public void Try_again_on_NoNet_after_a_probe_that_never_came_back_says_so_and_probes_again()
    {
        HeldOnce.Add("probe");
        using var d = Open(_ => { });
        d.LoadScene(NoNetScene.Name, 0f);
        var screen = d.World.FindComponent<NoNetScreen>()!;

        screen.TryAgain();
        // Checked at once, so that the wait below cannot be met by a probe that had not started.
        Assert.True(screen.Probing);
        Assert.True(RealTime.Pump(d, () => !screen.Probing), "the held probe never ended");
        Assert.StartsWith("Still no connection", d.World.FindAny("NoNetStatus")!.Require<Label>().Text, StringComparison.Ordinal);
        Assert.True(d.World.FindAny("NoNetTryAgain")!.Require<Button>().Interactable);

        screen.TryAgain();
        // The count below is a range because the two tries make two asks, while the menu's own may
        // not have reached the site yet when its scene becomes active.
        Assert.True(RealTime.Pump(d, () => d.World.ActiveSceneName == MainMenuScene.Name), "the answered probe did not open the main menu");
        // The menu it opened probes once more as it starts.
        Assert.InRange(seen["probe"], 2, 3);
    }

    /// <summary>
    /// Boots a world on the test's client and short time-out, in a scene with the services but no
    /// game. The addresses are set before the boot, so that requests made while starting already go
    /// to the local site.
    /// </summary>
    private HeadlessDriver Open(Action<World> services)
    {
        Assert.True(ServiceHosts.UseBaseAddress(server.BaseUrl));
        ServiceHosts.UseConnectivityProbe(server.Url("/probe"));
        var d = GameHarness.Boot(new WorldOptions { WebClient = Client, Seed = 5, WebTimeout = Short });
        d.World.Scenes.Register("Blank", w =>
        {
            IntroScene.EnsureServices(w);
            services(w);
        });
        d.LoadScene("Blank", 0f);
        // Entered after the load that ensures the services, so that the house ad panel knows this
        // scene by name.
        PindorAdsManager.cam?.panelScenes.Add("Blank");
        return d;
    }

    private Reply Route(ReceivedRequest r)
    {
        string path = r.Target.Split('?')[0];
        // One path serves both the ad list and the click report, told apart by the body. The
        // guarded arm has to stand first, since the plain one below it takes whatever is left.
        string what = path switch
        {
            ServiceHosts.HouseAdsPath when r.BodyText.StartsWith("tag=", StringComparison.Ordinal) => "list",
            ServiceHosts.HouseAdsPath => "click",
            "/index.php" => "presence",
            "/probe" => "probe",
            "/a.png" => "a.png",
            "/b.png" => "b.png",
            _ => "other",
        };
        // The new count comes back, so the first ask of a kind gives 1 and may be held; the second
        // gives 2 and goes on to an answer.
        int n = seen.AddOrUpdate(what, 1, (_, c) => c + 1);
        if (n == 1 && HeldOnce.Contains(what))
        {
            return new Reply { Hold = true };
        }

        return what switch
        {
            "list" => Reply.Text(List.Replace("{0}", server.BaseUrl, StringComparison.Ordinal)),
            "a.png" or "b.png" => new Reply { ContentType = "image/png", Body = TestPng.Encode(4, 2, (_, _) => new Rgba(200, 40, 40)) },
            "click" => Reply.Text("click noted"),
            "presence" => Reply.Text("ok"),
            "probe" => Reply.Text(""),
            _ => Reply.Text("", 404, "Not Found"),
        };
    }

    public void Dispose()
    {
        // The addresses are static: left alone, they would send a later test to a site that has
        // closed.
        ServiceHosts.Reset();
        StaticSlots.ResetAll();
        Client.Dispose();
        server.Dispose();
    }
}
