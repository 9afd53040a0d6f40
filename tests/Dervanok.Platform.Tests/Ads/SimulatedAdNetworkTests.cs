/*
 * Checks what callers and players can observe of the simulated ad networks by stepping a headless
 * world in tenth-of-a-second frames. A test makes an ad or takes the secondary network, attaches a
 * recorder, loads, steps past the load delay, shows, and then compares the recorded reports with
 * an exact ordered list. Reports reach the recorder during a step, not inside the load or show
 * call, so a step must come between an action and its assertion. The network, the driver and the
 * record belong to one test instance, and many tests clear the record between phases so that an
 * expected list covers just the latest one.
 */
using Dervanok.Platform.Ads;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Tests.Ads;

/// <summary>
/// The simulated ad networks as a player meets them in the window, driven headless: loads answer on
/// real time at the routine point, ads are UI objects above everything that the driver clicks, and
/// full-canvas ads hold game time under their own reason.
/// </summary>
public sealed class SimulatedAdNetworkTests : IDisposable
{
    private const float Frame = 0.1f;

    private readonly SimulatedAdNetwork network;
    private readonly HeadlessDriver d;
    /// <summary>
    /// Reports in the order they arrived, written by both the event handlers in Listen and the
    /// Listener class. Tests compare the whole list, so an extra, missing or reordered report fails
    /// them.
    /// </summary>
    private readonly List<string> heard = [];

    /// <summary>
    /// xUnit builds a new instance through this constructor for each test case, so cases share no
    /// network, world or record. The mode-taking constructor stays private because xUnit accepts a
    /// single public one on a test class.
    /// </summary>
    public SimulatedAdNetworkTests() : this(AdMode.Test)
    {
    }

    /// <summary>
    /// The network has to exist before the driver, because the world receives it through its
    /// options. Scene S is loaded at once; T is registered so that a test can change scene while an
    /// ad is up.
    /// </summary>
    private SimulatedAdNetworkTests(AdMode mode)
    {
        network = new SimulatedAdNetwork(mode);
        d = new HeadlessDriver(new WorldOptions { Ads = network });
        d.World.Scenes.Register("S", w => w.CreateObject("Scene"));
        d.World.Scenes.Register("T", w => w.CreateObject("Other"));
        d.LoadScene("S");
    }

    /// <summary>
    /// Disposing the driver ends the world this instance built. xUnit calls it after each case, and
    /// the load theory also relies on it, through a using declaration, for the second instance it
    /// makes.
    /// </summary>
    public void Dispose() => d.Dispose();

    /// <summary>
    /// Subscribes the record to an ad's events and hands the same ad back, typed as it came, so
    /// creation and listening fit in one expression. Call it before LoadAd, or the load's answer
    /// may go unrecorded. Failed shows and rewards are recorded for rewarded ads alone, so a
    /// refused interstitial leaves no entry.
    /// </summary>
    private T Listen<T>(T ad)
        where T : IPrimaryAd
    {
        ad.OnAdLoaded += (_, _) => heard.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => heard.Add("failed: " + e.Message);
        ad.OnAdOpening += (_, _) => heard.Add("opening");
        ad.OnAdClosed += (_, _) => heard.Add("closed");
        if (ad is IRewardedAd r)
        {
            r.OnAdFailedToShow += (_, e) => heard.Add("failed to show: " + e.Message);
            r.OnUserEarnedReward += (_, e) => heard.Add($"reward {e.Amount} {e.Type}");
        }

        return ad;
    }

    /// <summary>
    /// The steps bracket the half second: nothing has arrived at 0.4 s, and everything has by 0.6
    /// s. NoFill differs from Offline in that initialisation still succeeds and just the load
    /// fails. The answer is matched by its start, so a failure message may go on after the given
    /// words.
    /// </summary>
    [Theory]
    [InlineData(AdMode.Test, true, "loaded", true)]
    [InlineData(AdMode.NoFill, true, "failed: No fill", false)]
    [InlineData(AdMode.Offline, false, "failed: Network error", false)]
    public void A_load_answers_after_half_a_second_of_real_time_as_the_mode_says_even_while_game_time_is_held(AdMode mode, bool initialised, string answer, bool filled)
    {
        // The instance xUnit built runs in Test mode, so the case makes its own with the mode
        // under test and must use the members of t throughout; the plain fields belong to the
        // other world.
        using var t = new SimulatedAdNetworkTests(mode);
        AdInitStatus? status = null;
        t.network.Primary.Initialize(s => status = s);
        var ad = t.Listen(t.network.Primary.CreateInterstitial(AdTestUnits.Interstitial));
        t.d.World.Time.Hold("pause menu");
        ad.LoadAd(t.network.Primary.BuildRequest());

        // Never inside the call, nor before its time.
        Assert.Empty(t.heard);
        t.d.StepSeconds(0.4f, Frame);
        Assert.Empty(t.heard);
        Assert.Null(status);
        t.d.StepSeconds(0.2f, Frame);
        Assert.Equal(initialised, status!.Ready);
        var only = Assert.Single(t.heard);
        Assert.StartsWith(answer, only, StringComparison.Ordinal);
        Assert.Equal(filled, ad.IsLoaded());
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("banner")]
    public void A_test_ad_shows_only_Test_ad_and_its_networks_name_and_logs_its_unit(string kind)
    {
        using var log = new LogCapture();
        const string unit = "dvk-test-unit/probe-4242";
        IPrimaryAd ad = kind switch
        {
            "interstitial" => network.Primary.CreateInterstitial(unit),
            "rewarded" => network.Primary.CreateRewarded(unit),
            _ => network.Primary.CreateBanner(unit, AdSize.FullWidth, AdPosition.Top),
        };
        ad.LoadAd(new AdRequest());
        d.StepSeconds(0.6f, Frame);
        if (ad is IInterstitialAd i)
        {
            i.Show();
        }
        else if (ad is IRewardedAd r)
        {
            r.Show();
        }
        else
        {
            ((IBannerAd)ad).Show();
        }

        d.StepSeconds(0.6f, Frame);

        // Gathers the text of every object in the world, taking a label first and a button
        // otherwise, and OfType drops the objects with neither. Searching all of it proves that
        // the unit id is nowhere on screen, not merely absent from one label.
        var words = d.World.Objects.Select(o => o.Get<Label>()?.Text ?? o.Get<Button>()?.Text).OfType<string>().ToList();
        Assert.Contains(words, w => w.Contains("Test ad", StringComparison.Ordinal));
        Assert.Contains(words, w => w.Contains(SimulatedAdNetwork.PrimaryNetworkName, StringComparison.Ordinal));
        Assert.DoesNotContain(words, w => w.Contains("dvk-test-unit", StringComparison.Ordinal));
        Assert.Contains(log.Infos, l => l.Contains(unit, StringComparison.Ordinal));
    }

    /// <summary>
    /// Timing runs on from the frame that opens the ad: 0.1 s plus 2.5 s is 2.6 s, when the close
    /// control still refuses, and another 0.5 s makes 3.1 s, when it accepts. The pause hold is
    /// taken before the ad opens, so that the end of the test can tell the release of the ad's hold
    /// from the release of them all.
    /// </summary>
    [Fact]
    public void An_interstitial_covers_everything_holds_game_time_and_closes_only_after_three_seconds()
    {
        var alert = d.World.CreateObject("Alert");
        // Spans x 200 to 800 and y 0 to 300, so the point (400, 200) hit-tested below lies inside
        // it. Without that overlap the hit test would not show that the ad is on top.
        alert.Add(new Panel { Rect = new UIRect(200, 0, 600, 300), Modal = true, SortOrder = UILayer.Alert });
        var ad = Listen(network.Primary.CreateInterstitial("unit-7"));
        ad.LoadAd(new AdRequest());
        d.StepSeconds(0.6f, Frame);
        heard.Clear();

        d.World.Time.Hold("pause menu");
        ad.Show();
        Assert.Empty(heard);
        d.Step(Frame);
        Assert.Equal(["opening"], heard);
        Assert.True(network.FullCanvasAdShowing);
        Assert.True(d.World.Time.Holds(AdNetwork.HoldReason));
        // On screen only what it is and whose; the unit id goes to the log.
        Assert.Equal(SimulatedAdNetwork.PrimaryNetworkName, d.Find("AdOverlayUnit").Require<Label>().Text);
        Assert.Equal("Test ad", d.Find("AdOverlayCreative").Require<Button>().Text);
        Assert.Equal("You can close this ad in 3 s", d.Find("AdOverlayCountdown").Require<Label>().Text);

        // Above the alert; its close control takes no click before three seconds.
        Assert.Equal("AdOverlay", d.World.UI.HitTest(new System.Numerics.Vector2(400, 200))!.Owner.Root.Name);
        Assert.False(d.Click("AdOverlayClose"));
        d.StepSeconds(2.5f, Frame);
        Assert.False(d.Click("AdOverlayClose"));
        Assert.True(network.FullCanvasAdShowing);
        Assert.Equal(["opening"], heard);

        d.StepSeconds(0.5f, Frame);
        Assert.True(d.Click("AdOverlayClose"));
        d.Step(Frame);
        Assert.Equal(["opening", "closed"], heard);
        Assert.False(network.FullCanvasAdShowing);
        Assert.Null(d.World.Find("AdOverlay"));
        Assert.False(d.World.Time.Holds(AdNetwork.HoldReason));

        // The pause menu's hold is its own: the game stays stopped.
        Assert.Equal(0f, d.World.Time.TimeScale);
        // Showing used up the load, so this ad needs another LoadAd before it can be shown again.
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_rewarded_video_pays_when_its_countdown_ends_and_nothing_when_skipped()
    {
        var ad = Listen(network.Primary.CreateRewarded("unit-r"));
        ad.LoadAd(new AdRequest());
        d.StepSeconds(0.6f, Frame);

        // Skipped at once: closed, no reward.
        ad.Show();
        d.Step(Frame);
        Assert.Equal("Skip", d.Find("AdOverlayClose").Require<Button>().Text);
        Assert.True(d.Click("AdOverlayClose"));
        d.Step(Frame);
        // The record was not cleared after loading, so "loaded" leads the list, and the absence of
        // a reward entry between opening and closing is the point of the check.
        Assert.Equal(["loaded", "opening", "closed"], heard);

        // Showing again needs a new load.
        heard.Clear();
        ad.Show();
        d.Step(Frame);
        Assert.Equal(["failed to show: The ad is not ready: nothing has loaded."], heard);

        heard.Clear();
        ad.LoadAd(new AdRequest());
        d.StepSeconds(0.6f, Frame);
        ad.Show();
        // The countdown lasts about five seconds and is shown rounded up: after 2.05 s some 2.95 s
        // remain, which reads as 3. The odd 0.05 keeps the check off a whole second, where frame
        // rounding could change the number. Three more seconds pass the end, so the reward comes
        // before the close, while the ad is still up.
        d.StepSeconds(2.05f, Frame);
        Assert.Equal("Reward in 3 s", d.Find("AdOverlayCountdown").Require<Label>().Text);

        // Real time, not game time: held game time does not stop the countdown.
        Assert.Equal(0f, d.World.Time.TimeScale);
        d.StepSeconds(3f, Frame);
        Assert.Equal(["loaded", "opening", $"reward {SimulatedAdNetwork.RewardAmount} coins"], heard);
        Assert.Equal("Reward earned", d.Find("AdOverlayCountdown").Require<Label>().Text);
        Assert.Equal("Close", d.Find("AdOverlayClose").Require<Button>().Text);
        Assert.True(d.Click("AdOverlayClose"));
        d.Step(Frame);
        Assert.Equal("closed", heard[^1]);
        Assert.Equal(1f, d.World.Time.TimeScale);
    }

    /// <summary>
    /// Three shows are asked for and two reports come back: the first ad opens, the rewarded one is
    /// refused, and the repeated interstitial show adds no entry because that kind has no
    /// failed-to-show event to record. The refused ad stays loaded, so a refusal does not cost the
    /// caller its load.
    /// </summary>
    [Fact]
    public void A_second_full_canvas_ad_is_refused_while_one_is_up()
    {
        var first = Listen(network.Primary.CreateInterstitial("i"));
        var second = Listen(network.Primary.CreateRewarded("r"));
        first.LoadAd(new AdRequest());
        second.LoadAd(new AdRequest());
        d.StepSeconds(0.6f, Frame);
        heard.Clear();
        first.Show();
        second.Show();
        first.Show();
        d.Step(Frame);
        Assert.Equal(["opening", "failed to show: Another ad is on screen."], heard);
        Assert.Single(d.World.FindAllWithTag("Untagged").FindAll(o => o.Name == "AdOverlay"));
        Assert.True(second.IsLoaded());
    }

    [Fact]
    public void A_banner_shows_once_loaded_survives_scene_changes_and_opens_its_landing_page_when_clicked()
    {
        var banner = Listen(network.Primary.CreateBanner(AdTestUnits.Banner, AdSize.FullWidth, AdPosition.Top));
        // Show comes before LoadAd on purpose: the wish to be visible is kept, and the strip
        // appears once the load answers, with no second Show.
        banner.Show();
        banner.LoadAd(new AdRequest());
        Assert.Null(d.World.Find(SimulatedAdNetwork.PrimaryBannerName));
        d.StepSeconds(0.6f, Frame);
        var strip = d.Find(SimulatedAdNetwork.PrimaryBannerName);
        Assert.Equal(new UIRect(0, 0, ScreenInfo.LogicalWidth, SimulatedAdNetwork.BannerHeight), strip.Require<Panel>().Rect);

        d.LoadScene("T");
        Assert.NotNull(d.World.Find(SimulatedAdNetwork.PrimaryBannerName));
        // A banner leaves game time running, unlike the full-canvas landing page that a click on
        // it opens. That page can be closed after one frame, with no three-second wait.
        Assert.False(d.World.Time.IsHeld);

        Assert.True(d.Click(SimulatedAdNetwork.PrimaryBannerName + "Body"));
        d.Step(Frame);
        Assert.Equal(["loaded", "opening"], heard);
        Assert.True(network.FullCanvasAdShowing);
        Assert.True(d.Click("AdOverlayClose"));
        d.Step(Frame);
        Assert.Equal(["loaded", "opening", "closed"], heard);

        banner.Hide();
        d.Step(Frame);
        Assert.Null(d.World.Find(SimulatedAdNetwork.PrimaryBannerName));
    }

    [Fact]
    public void The_secondary_network_serves_placements_reports_clicks_and_completion_states()
    {
        var listener = new Listener(heard);
        var sdk = network.Secondary;
        Assert.True(sdk.IsSupported);
        sdk.Initialize(AdTestUnits.SecondaryGameId, false, true, listener);
        // Nothing is loaded yet, so this show fails with NotReady on the next frame, ahead of the
        // initialisation and load answers, which need the half second.
        sdk.Show("Interstitial_Android", listener);
        sdk.Load("Rewarded_Android", listener);
        sdk.Load("Interstitial_Android", listener);
        d.Step(Frame);
        Assert.Equal(["show failure Interstitial_Android NotReady"], heard);
        d.StepSeconds(0.5f, Frame);
        Assert.Equal(["show failure Interstitial_Android NotReady", "init complete", "loaded Rewarded_Android", "loaded Interstitial_Android"], heard);

        // A rewarded placement skipped, then one watched to the end; an interstitial clicked and closed.
        heard.Clear();
        sdk.Show("Rewarded_Android", listener);
        // Refused because the rewarded ad is already up, yet the interstitial keeps its load: it
        // is shown further down without another Load call.
        sdk.Show("Interstitial_Android", listener);
        d.Step(Frame);
        Assert.True(d.Click("AdOverlayClose"));
        d.Step(Frame);
        Assert.Equal(["start Rewarded_Android", "show failure Interstitial_Android AlreadyShowing", "complete Rewarded_Android Skipped"], heard);

        heard.Clear();
        sdk.Load("Rewarded_Android", listener);
        d.StepSeconds(0.6f, Frame);
        sdk.Show("Rewarded_Android", listener);
        // Longer than the countdown of about five seconds, so closing now reports Completed, where
        // the early close above reported Skipped.
        d.StepSeconds(5.1f, Frame);
        Assert.True(d.Click("AdOverlayClose"));
        d.Step(Frame);
        Assert.Equal(["loaded Rewarded_Android", "start Rewarded_Android", "complete Rewarded_Android Completed"], heard);

        heard.Clear();
        sdk.Show("Interstitial_Android", listener);
        d.Step(Frame);
        // A click on the creative is reported but leaves the ad open. The frame before it and the
        // 3 s after it add up to 3.1 s, enough for the close control to work.
        Assert.True(d.Click("AdOverlayCreative"));
        d.StepSeconds(3f, Frame);
        Assert.True(d.Click("AdOverlayClose"));
        d.Step(Frame);
        Assert.Equal(["start Interstitial_Android", "click Interstitial_Android", "complete Interstitial_Android Completed"], heard);
    }

    /// <summary>
    /// Show needs no Load call here, as the banner fetches itself. Centring gives the expected x:
    /// (800 - 320) / 2 = 240. After a plain Hide the strip is back one frame after Show, with no
    /// load delay.
    /// </summary>
    [Fact]
    public void The_secondary_banner_is_a_320_by_50_strip_where_it_is_placed_and_hides_without_being_destroyed()
    {
        var banner = network.Secondary.Banner;
        banner.SetPosition(BannerPosition.TopCenter);
        banner.Show("Banner_Android");
        d.StepSeconds(0.6f, Frame);
        var strip = d.Find(SimulatedAdNetwork.SecondaryBannerName);
        Assert.Equal(new UIRect(240, 0, 320, 50), strip.Require<Panel>().Rect);
        banner.Hide();
        d.Step(Frame);
        Assert.Null(d.World.Find(SimulatedAdNetwork.SecondaryBannerName));
        banner.Show("Banner_Android");
        d.Step(Frame);
        Assert.NotNull(d.World.Find(SimulatedAdNetwork.SecondaryBannerName));

        // A hide before the banner has loaded keeps it hidden.
        banner.Hide(destroy: true);
        banner.Show("Banner_Android");
        banner.Hide();
        d.StepSeconds(0.6f, Frame);
        Assert.Null(d.World.Find(SimulatedAdNetwork.SecondaryBannerName));
    }

    /// <summary>
    /// The second report posts "c" and then throws. "d" must still run in the same frame, the
    /// exception must reach the error log, and "c", posted before the throw, must come one frame
    /// later. A report that posts another therefore cannot keep a single frame busy for ever.
    /// </summary>
    [Fact]
    public void Reports_posted_while_reports_are_handed_out_wait_for_the_next_frame_and_a_failing_listener_spoils_nothing()
    {
        using var log = new LogCapture();
        var q = network.Events;
        q.Post(() => heard.Add("a"));
        q.Post(() =>
        {
            heard.Add("b");
            q.Post(() => heard.Add("c"));
            throw new InvalidOperationException("boom");
        });
        q.Post(() => heard.Add("d"));
        d.Step(Frame);
        Assert.Equal(["a", "b", "d"], heard);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        d.Step(Frame);
        Assert.Equal(["a", "b", "d", "c"], heard);
    }

    [Fact]
    public void Its_screens_speak_indonesian_when_asked()
    {
        network.Language = "id";
        var ad = network.Primary.CreateRewarded("r");
        ad.LoadAd(new AdRequest());
        d.StepSeconds(0.6f, Frame);
        ad.Show();
        // Leaves about 3.95 s of the countdown, which is rounded up to 4.
        d.StepSeconds(1.05f, Frame);
        Assert.Equal("Hadiah dalam 4 dtk", d.Find("AdOverlayCountdown").Require<Label>().Text);
        Assert.Equal("Lewati", d.Find("AdOverlayClose").Require<Button>().Text);
        Assert.Equal("IKLAN UJI", d.Find("AdBadgeText").Require<Label>().Text);
    }

    [Fact]
    public void A_banner_shown_again_after_a_change_of_language_speaks_the_new_one_badge_and_all()
    {
        var banner = network.Primary.CreateBanner(AdTestUnits.Banner, AdSize.FullWidth, AdPosition.Top);
        banner.LoadAd(new AdRequest());
        banner.Show();
        d.StepSeconds(1f, Frame);
        // Looked up once and used again after the language change, so the last assertion reads the
        // badge of the same strip object that was first shown in English.
        var strip = d.Find(SimulatedAdNetwork.PrimaryBannerName);
        Assert.Equal("Ad", strip.FindChild(AdOverlays.BadgeName)!.FindChild(AdOverlays.BadgeName + "Text")!.Require<Label>().Text);

        network.Language = "id";
        banner.Hide();
        banner.Show();
        d.StepSeconds(1f, Frame);
        Assert.StartsWith("Iklan uji", d.Find(SimulatedAdNetwork.PrimaryBannerName + "Body").Require<Button>().Text, StringComparison.Ordinal);
        Assert.Equal("Iklan", strip.FindChild(AdOverlays.BadgeName)!.FindChild(AdOverlays.BadgeName + "Text")!.Require<Label>().Text);
    }

    /// <summary>
    /// Surrounding spaces and letter case are ignored, as " NoFill " and "offline" show. Unknown or
    /// null text gives Test along with false, so a caller must look at the result to tell a refused
    /// name from "test".
    /// </summary>
    [Theory]
    [InlineData("test", AdMode.Test, true)]
    [InlineData(" NoFill ", AdMode.NoFill, true)]
    [InlineData("offline", AdMode.Offline, true)]
    [InlineData("sometimes", AdMode.Test, false)]
    [InlineData(null, AdMode.Test, false)]
    public void Modes_are_read_from_their_command_line_names(string? text, AdMode mode, bool ok)
    {
        Assert.Equal(ok, SimulatedAdNetwork.TryParseMode(text, out var m));
        Assert.Equal(mode, m);
    }

    /// <summary>
    /// One object serves as initialisation, load and show listener, so all three kinds of report
    /// land in the test's own list in arrival order. Failure entries keep the error code and leave
    /// out the message, so the expected lists do not depend on its wording.
    /// </summary>
    private sealed class Listener(List<string> heard) : ISecondaryInitListener, ISecondaryLoadListener, ISecondaryShowListener
    {
        public void OnInitializationComplete() => heard.Add("init complete");

        public void OnInitializationFailed(SecondaryInitError error, string message) => heard.Add($"init failed {error}");

        public void OnAdLoaded(string placementId) => heard.Add("loaded " + placementId);

        public void OnAdFailedToLoad(string placementId, SecondaryLoadError error, string message) => heard.Add($"load failed {placementId} {error}");

        public void OnShowFailure(string placementId, SecondaryShowError error, string message) => heard.Add($"show failure {placementId} {error}");

        public void OnShowStart(string placementId) => heard.Add("start " + placementId);

        public void OnShowClick(string placementId) => heard.Add("click " + placementId);

        public void OnShowComplete(string placementId, ShowCompletionState state) => heard.Add($"complete {placementId} {state}");
    }
}
