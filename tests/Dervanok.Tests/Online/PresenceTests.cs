using Dervanok.Gameplay;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Web;
using Dervanok.Tests.Support;

namespace Dervanok.Tests.Online;

[Collection(GameTestCollection.Name)]
public sealed class PresenceTests
{
    private static string Url(string id) => ServiceHosts.PresenceUrl(id);

    [Fact]
    public void A_beat_at_start_then_one_every_interval_of_game_time_and_none_while_time_stands_still()
    {
        using var log = new LogCapture();
        var (d, web) = Beating(new PindorImOnline { trackid = "dervanok", tInterval = 300f }, _ => Answer.Ok("noted"));
        using var _ = d;
        Assert.Single(web.Requests);
        Assert.Equal(Url("dervanok"), web.Requests[0].Url);
        d.Step();
        Assert.Contains("index.php?property=dervanok:\nReceived: noted", log.Infos);

        d.StepSeconds(299.5f, 0.1f);
        Assert.Single(web.Requests);
        d.StepSeconds(1f, 0.1f);
        Assert.Equal(2, web.Requests.Count);

        d.World.Time.Hold(PauseController.HoldReason);
        d.StepSeconds(900f, 0.1f);
        Assert.Equal(2, web.Requests.Count);
        d.World.Time.Release(PauseController.HoldReason);
        d.StepSeconds(300f, 0.1f);
        Assert.Equal(3, web.Requests.Count);
    }

    [Fact]
    public void No_track_id_sends_nothing_and_an_unsafe_one_is_refused()
    {
        using var log = new LogCapture();
        foreach (var id in new[] { "", "a b", "x&property=y", "ünï", "id?x", "a#b" })
        {
            var (d, web) = Beating(new PindorImOnline { trackid = id, tInterval = 1f }, _ => Answer.Ok(""));
            d.StepSeconds(5f, 0.1f);
            Assert.Empty(web.Requests);
            d.Dispose();
        }

        Assert.Equal(5, log.Errors.Count(e => e.StartsWith("presence heartbeat off", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void An_interval_under_a_second_is_raised_to_the_default(float interval)
    {
        using var log = new LogCapture();
        var (d, web) = Beating(new PindorImOnline { trackid = "t", tInterval = interval }, _ => Answer.Ok(""));
        using var _ = d;
        d.StepSeconds(10f, 0.1f);
        Assert.Single(web.Requests);
        Assert.Contains(log.Infos, l => l.StartsWith("presence interval", StringComparison.Ordinal));
        d.StepSeconds(PindorImOnline.DefaultInterval, 0.1f);
        Assert.Equal(2, web.Requests.Count);
    }

    [Fact]
    public void A_beat_still_on_its_way_is_not_joined_by_another()
    {
        using var log = new LogCapture();
        var (d, web) = Beating(new PindorImOnline { trackid = "slow", tInterval = 2f }, _ => null);
        using var _ = d;
        d.StepSeconds(7f, 0.1f);
        Assert.Single(web.Requests);
        Assert.Contains(log.Infos, l => l.Contains("beat skipped", StringComparison.Ordinal));
        web.Finish(Answer.Ok("late"));
        d.StepSeconds(2.5f, 0.1f);
        Assert.Equal(2, web.Requests.Count);
    }

    [Fact]
    public void Each_outcome_is_logged_as_the_server_answered_it_and_a_long_body_is_cut()
    {
        using var log = new LogCapture();
        var answers = new Queue<Answer>([
            Answer.Status500,
            Answer.Offline,
            new Answer(WebResult.DataProcessingError, Error: "body too large"),
            Answer.Ok(new string('z', 5000)),
        ]);
        var (d, _) = Beating(new PindorImOnline { trackid = "game/v2", tInterval = 1f }, _ => answers.Dequeue());
        using var __ = d;
        d.StepSeconds(3.5f, 0.1f);
        Assert.Contains("v2: HTTP Error: HTTP/1.1 500 Internal Server Error", log.Errors);
        Assert.Contains("v2: Error: Cannot connect to destination host", log.Errors);
        Assert.Contains("v2: Error: body too large", log.Errors);
        var received = Assert.Single(log.Infos, l => l.StartsWith("v2:\nReceived: zzz", StringComparison.Ordinal));
        Assert.True(received.Length < 400, $"{received.Length} characters logged");
    }

    [Fact]
    public void The_game_beats_for_the_whole_run_across_scene_changes()
    {
        using var w = new Ads.HouseAdWorld("{\"adsdata\":[]}");
        int Beats() => w.Web.Requests.Count(r => r.Url == Url(Dervanok.Content.HouseAds.TrackId));
        Assert.Equal(1, Beats());
        w.World.LoadScene("Blank");
        w.Driver.StepSeconds(301f, 0.1f);
        Assert.Equal(2, Beats());
        Assert.Single(w.World.FindComponents<PindorImOnline>());
    }

    private static (HeadlessDriver, ScriptedWebClient) Beating(PindorImOnline beat, Func<WebRequest, Answer?> script)
    {
        StaticSlots.ResetAll();
        var web = new ScriptedWebClient(script);
        var d = new HeadlessDriver(new WorldOptions { WebClient = web });
        d.World.Scenes.Register("Beat", w => w.CreateObject("Presence").Add(beat));
        d.LoadScene("Beat");
        return (d, web);
    }
}
