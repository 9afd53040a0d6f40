/*
 * Checks house ads from list to link in a HouseAdWorld: which entries are kept, how they take
 * turns, how the panel holds the clock, and when a click opens the browser. A test scripts the
 * answers, calls LoadAd and looks at the panel, the log and the recorded requests. The world's own
 * LoadAd also steps one frame, which is enough for one picture's reply but not for a second try
 * after a broken one. The later tests enter the real main menu, where the greeting and the More
 * Games display start by themselves or from a button.
 */
using Dervanok.Ads;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Tests.Support;

namespace Dervanok.Tests.Ads;

[Collection(GameTestCollection.Name)]
public sealed class HouseAdTests
{
    private const string A = "https://a.example/game#https://a.example/a.png#11";
    private const string B = "https://b.example/game#https://b.example/b.png#12";
    private const string C = "https://c.example/game#https://c.example/c.png#13";

    /// <summary>
    /// Each row pairs a reply with the number of ads kept from it. A null or malformed string costs
    /// only its own entry, but a number among the strings makes the whole list unreadable, so A,
    /// null, 7, B keeps 0 where A, null, B keeps 2. The id must fit an int: 2147483648 is one too
    /// many, while -5 passes. Fields after the third are ignored.
    /// </summary>
    public static TheoryData<string, int> Lists => new()
    {
        { "not json at all", 0 },
        { "{\"adsdata\":\"https://a.example#https://a.example/a.png#1\"}", 0 },
        { "{\"adsdata\":{\"first\":1}}", 0 },
        { "{\"adsdata\":null}", 0 },
        { "{\"other\":[]}", 0 },
        { "[1,2,3]", 0 },
        { "null", 0 },
        { "", 0 },
        { HouseAdWorld.ListOf("https://x.example"), 0 },
        { HouseAdWorld.ListOf("https://x.example#https://x.example/x.png"), 0 },
        { HouseAdWorld.ListOf("https://x.example#https://x.example/x.png#seven"), 0 },
        { HouseAdWorld.ListOf("https://x.example#https://x.example/x.png#2147483648"), 0 },
        { HouseAdWorld.ListOf("javascript:alert(1)#https://x.example/x.png#1"), 0 },
        { HouseAdWorld.ListOf("https://x.example#file:///etc/passwd#1"), 0 },
        { HouseAdWorld.ListOf("https://x.example#https://x.example/x.png#-5#extra#more"), 1 },
        { "{\"adsdata\":[\"" + A + "\",null,7,\"" + B + "\"]}", 0 },
        { "{\"adsdata\":[\"" + A + "\",null,\"" + B + "\"]}", 2 },
        { "{\"tagline\":\"hi\",\"adsdata\":[\"" + A + "\",\"bad\",\"" + B + "\"],\"n\":2}", 2 },
    };

    [Fact]
    public void Ads_come_round_in_list_order_and_a_failed_picture_is_tried_again()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A, B, C));
        w.Pictures["https://a.example/a.png"] = Answer.Pic(HouseAdWorld.Pic("A"));
        w.Pictures["https://b.example/b.png"] = Answer.Offline;
        w.Pictures["https://c.example/c.png"] = Answer.Pic(HouseAdWorld.Pic("C"));
        Assert.Equal(3, w.Manager.Ads.Count);

        w.LoadAd();
        Assert.True(w.Panel.ActiveSelf);
        Assert.Equal("A", w.Shown!.Name);
        Assert.Equal(("https://a.example/game", 11), (w.ClickReporter.CurrentAdUrl, w.ClickReporter.CurrentAdId));
        Assert.Equal(0f, w.World.Time.TimeScale);
        // Already 1 while entry 0 is on show, because the index names the ad that comes next.
        Assert.Equal(1, w.Manager.CurrentAdIndex);

        w.Driver.Click("HouseAdClose");
        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal(1f, w.World.Time.TimeScale);

        // B's picture cannot be fetched: nothing shows, the game runs on, and B is next again.
        w.LoadAd();
        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal(1f, w.World.Time.TimeScale);
        // Being offline says nothing about the entry, so the index stays, whereas an answer that
        // is no picture would move it on.
        Assert.Equal(1, w.Manager.CurrentAdIndex);
        w.Pictures["https://b.example/b.png"] = Answer.Pic(HouseAdWorld.Pic("B"));
        w.LoadAd();
        Assert.Equal("B", w.Shown!.Name);

        // A second ad while the panel is up replaces it; the game stays paused.
        w.LoadAd();
        Assert.Equal("C", w.Shown!.Name);
        Assert.Equal(13, w.ClickReporter.CurrentAdId);
        // C was the last of three entries, so the index had wrapped to 0 and this load starts
        // again at A.
        w.LoadAd();
        Assert.Equal("A", w.Shown!.Name);
        Assert.Equal(1, w.Manager.CurrentAdIndex);
        // B, C and A were shown without a close in between, yet one close restarts the clock, so
        // the panel's pause is not counted per ad.
        w.Driver.Click("HouseAdCross");
        Assert.Equal(1f, w.World.Time.TimeScale);
    }

    [Fact]
    public void One_ad_shows_every_time()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A));
        w.Pictures["https://a.example/a.png"] = Answer.Pic(HouseAdWorld.Pic("A"));
        for (int i = 0; i < 3; i++)
        {
            w.LoadAd();
            Assert.Equal("A", w.Shown!.Name);
            // With one entry the next index wraps straight back to 0.
            Assert.Equal(0, w.Manager.CurrentAdIndex);
            w.Manager.ClosePinndorAd();
        }

        // Each showing fetches the picture anew; one that has been shown is not kept for the next
        // time.
        Assert.Equal(3, w.PictureRequests("https://a.example/a.png"));
    }

    [Fact]
    public void A_picture_address_that_answers_no_picture_is_passed_over_so_the_rotation_goes_on()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A, B));
        w.Pictures["https://a.example/a.png"] = Answer.NotAPicture;
        w.Pictures["https://b.example/b.png"] = Answer.Pic(HouseAdWorld.Pic("B"));
        w.LoadAd();
        // The single frame inside LoadAd covers only A's failure, so B is not up yet and the
        // second call brings it.
        Assert.False(w.Panel.ActiveSelf);
        w.LoadAd();
        Assert.Equal("B", w.Shown!.Name);
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void Only_entries_that_pass_the_checks_are_kept_and_nothing_else_is_fetched(string reply, int kept)
    {
        // Opened before the world, because the list is read while the world is being set up and
        // its log lines would otherwise be missed.
        using var log = new LogCapture();
        using var w = new HouseAdWorld(reply);
        Assert.Equal(kept, w.Manager.Ads.Count);
        // The raw data is cut down together with the parsed ads, so the two keep the same length.
        Assert.Equal(kept, w.Manager.pindorAdsData.adsdata.Length);
        foreach (var ad in w.Manager.Ads)
        {
            w.Pictures[ad.PictureUrl] = Answer.Pic(HouseAdWorld.Pic(ad.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        // Counted after the list and start-up requests, so what follows in Requests comes from
        // LoadAd alone.
        int before = w.Web.Requests.Count;
        w.LoadAd();
        if (kept == 0)
        {
            Assert.Contains("No Net", log.Infos);
            Assert.Equal(before, w.Web.Requests.Count);
            Assert.False(w.Panel.ActiveSelf);
        }
        else
        {
            Assert.True(w.Panel.ActiveSelf);
            Assert.All(w.Web.Requests.Skip(before), r => Assert.StartsWith("https://", r.Url, StringComparison.Ordinal));
        }

        Assert.Empty(log.Faults());
    }

    [Fact]
    public void A_long_list_keeps_the_first_hundred()
    {
        var many = Enumerable.Range(1, 150).Select(i => $"https://g.example/{i}#https://g.example/{i}.png#{i}").ToArray();
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(many));
        Assert.Equal(PindorAdsManager.MaxAds, w.Manager.Ads.Count);
        // Ids run from 1 to 150 in list order, so a last id of 100 shows that the surplus is cut
        // from the end.
        Assert.Equal(100, w.Manager.Ads[^1].Id);
    }

    /// <summary>
    /// The first reply opens thousands of arrays and closes none. The second breaks off inside a
    /// string, which swallows the 5000 letters and the 3000 brackets after it. Neither can be read
    /// as JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"adsdata\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[")]
    [InlineData("{\"adsdata\":[\"https://x.example#https://x.example/x.png#1", 5000)]
    public void A_long_unreadable_reply_is_logged_short(string start, int padding = 0)
    {
        using var log = new LogCapture();
        using var w = new HouseAdWorld(start + new string('x', padding) + new string('[', 3000));
        Assert.Empty(w.Manager.Ads);
        Assert.Contains(log.Infos, l => l.StartsWith("house-ad list unreadable", StringComparison.Ordinal));
        // Both replies are longer than 3000 characters, so a line under 600 cannot be carrying the
        // whole text.
        Assert.All(log.Infos, line => Assert.True(line.Length < 600, $"a log line of {line.Length} characters"));
    }

    [Fact]
    public void Before_the_list_arrives_there_is_nothing_to_show()
    {
        using var log = new LogCapture();
        using var w = new HouseAdWorld(list: null!);
        w.LoadAd();
        Assert.Contains("No Net", log.Infos);
        Assert.False(w.Panel.ActiveSelf);
    }

    [Fact]
    public void Failed_list_request_is_logged_and_leaves_no_ads()
    {
        using var log = new LogCapture();
        StaticSlots.ResetAll();
        using var w = new HouseAdWorld(list: null!);
        // The null list left its request in flight, and this answer goes to that request; the step
        // after it lets the game act on the failure.
        w.Web.Finish(Answer.Status500);
        w.Driver.Step();
        Assert.Empty(w.Manager.Ads);
        Assert.Contains(log.Infos, l => l.Contains("500", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_panel_never_resumes_a_game_the_pause_menu_stopped()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A));
        w.Pictures["https://a.example/a.png"] = Answer.Pic(HouseAdWorld.Pic("A"));
        // Holds are kept by reason, and the clock runs again only when none is left. Closing the
        // panel lifts its own hold, so the scale stays 0 until the pause menu's is released too.
        w.World.Time.Hold(PauseController.HoldReason);
        w.LoadAd();
        Assert.True(w.Panel.ActiveSelf);
        w.Manager.ClosePinndorAd();
        Assert.Equal(0f, w.World.Time.TimeScale);
        w.World.Time.Release(PauseController.HoldReason);
        Assert.Equal(1f, w.World.Time.TimeScale);
    }

    [Fact]
    public void A_click_is_reported_and_only_a_report_that_went_through_opens_the_link()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A, B));
        w.Pictures["https://a.example/a.png"] = Answer.Pic(HouseAdWorld.Pic("A"));
        w.Pictures["https://b.example/b.png"] = Answer.Pic(HouseAdWorld.Pic("B"));

        // Nothing on show yet: a click sends nothing.
        w.ClickReporter.AdClick();
        w.Driver.Step();
        Assert.Empty(w.Web.Posted("idclicked"));

        w.LoadAd();
        w.HoldClicks = true;
        Assert.True(w.Driver.Click("HouseAdButton"));
        Assert.True(w.Driver.Click("HouseAdButton"));
        // Two clicks make one report: while a report is in flight, a further click sends nothing,
        // so a double tap is not counted twice.
        Assert.Equal(["11"], w.Web.Posted("idclicked"));
        Assert.Empty(w.Opened);
        w.Web.Finish(Answer.Ok("thanks"));
        w.Driver.Step();
        Assert.Equal(["https://a.example/game"], w.Opened);

        // A report that fails opens nothing; the next click may try again.
        w.HoldClicks = false;
        w.ClickAnswer = Answer.Status500;
        w.Driver.Click("HouseAdButton");
        w.Driver.Step();
        // Still the one link from the successful report; the 500 added none.
        Assert.Single(w.Opened);
        w.ClickAnswer = Answer.Offline;
        w.Driver.Click("HouseAdButton");
        w.Driver.Step();
        Assert.Single(w.Opened);
        // One report from the held pair of clicks, one answered with 500 and one that failed
        // offline. A finished report, good or bad, therefore frees the button for the next click.
        Assert.Equal(["11", "11", "11"], w.Web.Posted("idclicked"));
    }

    [Fact]
    public void A_link_of_another_kind_is_never_opened()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A));
        // Set directly on the button, because the list checks would drop a file: link before it
        // got here. This reaches the check made when the link is about to open.
        w.ClickReporter.SetAdButton("file:///etc/passwd", 4);
        w.ClickReporter.AdClick();
        w.Driver.Step();
        // The report still goes out; only the opening is refused.
        Assert.Equal(["4"], w.Web.Posted("idclicked"));
        Assert.Empty(w.Opened);
    }

    [Fact]
    public void The_main_menu_greets_with_a_house_ad_once_a_run()
    {
        // Starts in the menu itself, so the menu is up before the list reply has been handled.
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A), MainMenuScene.Name);
        w.Pictures["https://a.example/a.png"] = Answer.Pic(HouseAdWorld.Pic("A"));

        // The list arrived after the menu had started: the first menu found nothing to show.
        Assert.False(w.Panel.ActiveSelf);
        w.World.LoadScene(MainMenuScene.Name);
        w.Driver.Step();
        w.Driver.Step();
        Assert.False(w.Panel.ActiveSelf);
        // No request at all means the second visit did not even try, so the first menu used up the
        // run's greeting although it had nothing to show.
        Assert.Equal(0, w.PictureRequests("https://a.example/a.png"));
    }

    [Fact]
    public void The_main_menu_shows_the_ad_when_the_list_is_there_and_not_again_on_a_language_change()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A));
        w.Pictures["https://a.example/a.png"] = Answer.Pic(HouseAdWorld.Pic("A"));
        // The list came in while the world stood in Blank, so this first menu has an ad to greet
        // with.
        w.World.LoadScene(MainMenuScene.Name);
        w.Driver.Step();
        w.Driver.Step();
        Assert.True(w.Panel.ActiveSelf);
        Assert.True(w.Driver.Click("HouseAdClose"));
        Assert.True(w.Driver.Click("IndonesianButton"));
        w.Driver.StepFrames(3);
        Assert.False(w.Panel.ActiveSelf);
        // Counting requests as well as looking at the panel shows that the language change did not
        // start another load in the background.
        Assert.Equal(1, w.PictureRequests("https://a.example/a.png"));
    }

    [Fact]
    public void More_games_opens_the_in_game_ad_display_with_the_featured_picture_and_link()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A));
        var featured = ServiceHosts.HouseAdsHost + HouseAds.FeaturedPicturePath;
        w.Pictures[featured] = Answer.Pic(HouseAdWorld.Pic("featured"));
        w.World.LoadScene(MainMenuScene.Name);
        w.Driver.Step();
        w.Driver.Step();
        // A's picture has no scripted answer here and comes back as offline. Closing anyway makes
        // sure that no greeting holds the clock, which is checked below.
        w.Manager.ClosePinndorAd();

        Assert.True(w.Driver.Click("MoreGamesButton"));
        w.Driver.StepFrames(2);
        Assert.Equal("featured", w.Driver.Find("InGameAdPicture").Require<Image>().OverridePicture!.Name);
        // Unlike the house-ad panel, this display leaves the clock running.
        Assert.Equal(1f, w.World.Time.TimeScale);
        Assert.True(w.Driver.Click("InGameAdVisit"));
        Assert.Equal([HouseAds.FeaturedPage], w.Opened);
        Assert.Contains(PindorSocials.MakerDomain, w.Opened[0], StringComparison.Ordinal);
        Assert.True(w.Driver.Click("InGameAdClose"));
        w.Driver.Step();
        Assert.Null(w.World.FindAny("InGameAdDisplay"));

        // Offline, the display keeps its own picture and still opens and closes.
        w.Pictures.Remove(featured);
        // Opened only now, so the connection message found below comes from this second, offline
        // visit.
        using var log = new LogCapture();
        Assert.True(w.Driver.Click("MoreGamesButton"));
        w.Driver.StepFrames(2);
        var image = w.Driver.Find("InGameAdPicture").Require<Image>();
        // OverridePicture is where a fetched picture goes, so null here with Picture set means the
        // display fell back on its own.
        Assert.Null(image.OverridePicture);
        Assert.NotNull(image.Picture);
        Assert.Contains(log.Infos, l => l.Contains("connect", StringComparison.Ordinal));
        Assert.True(w.Driver.Click("InGameAdClose"));
    }
}
