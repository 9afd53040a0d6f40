/*
 * Plays the house-ad rotation in a HouseAdWorld, where a test scripts the answer for each picture
 * address and steps the frames by hand. LoadAd asks for the picture at CurrentAdIndex, and once an
 * ad shows, the index names the entry after it, wrapping at the end. A broken picture sends the
 * same load on to the next entry, so one LoadAd may need several frames. Panel and time scale are
 * checked together because the open panel holds the clock at 0.
 */
using Dervanok.Ads;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Web;
using Dervanok.Tests.Support;

namespace Dervanok.Tests.Ads;

/// <summary>The house-ad rotation never sticks on a broken picture, and the panel shows on the main menu only.</summary>
[Collection(GameTestCollection.Name)]
public sealed class HouseAdRotationTests
{
    /// <summary>
    /// PicA, PicB and PicC repeat the middle field of these entries and must match it exactly,
    /// because answers are looked up by address.
    /// </summary>
    private const string A = "https://a.example/game#https://a.example/a.png#11";
    private const string B = "https://b.example/game#https://b.example/b.png#12";
    private const string C = "https://c.example/game#https://c.example/c.png#13";
    private const string PicA = "https://a.example/a.png";
    private const string PicB = "https://b.example/b.png";
    private const string PicC = "https://c.example/c.png";

    /// <summary>Ways a picture fails that say the entry itself is broken.</summary>
    public static TheoryData<string> BrokenPictures => new() { "404", "500", "time-out", "not a picture" };

    [Theory]
    [MemberData(nameof(BrokenPictures))]
    public void Entry_whose_picture_fails_is_skipped_for_the_next_in_the_same_load(string how)
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A, B, C));
        w.Pictures[PicA] = Broken(how);
        w.Pictures[PicB] = Answer.Pic(HouseAdWorld.Pic("B"));
        w.Pictures[PicC] = Answer.Pic(HouseAdWorld.Pic("C"));

        w.Manager.LoadAd();
        // A single step would handle only A's failure; B's request follows within the same load
        // and needs further frames.
        w.Driver.StepFrames(3);

        Assert.True(w.Panel.ActiveSelf);
        Assert.Equal("B", w.Shown!.Name);
        // B is entry 1, so showing it leaves the index at 2, which is C's turn.
        Assert.Equal(2, w.Manager.CurrentAdIndex);
        w.Manager.ClosePinndorAd();

        // Round the list: C, then A is tried again and passed over for B.
        w.Manager.LoadAd();
        w.Driver.StepFrames(3);
        Assert.Equal("C", w.Shown!.Name);
        w.Manager.ClosePinndorAd();
        w.Manager.LoadAd();
        w.Driver.StepFrames(3);
        Assert.Equal("B", w.Shown!.Name);
        // A was asked for on the first load and again on the third, so a failure does not remove
        // an entry from the list.
        Assert.Equal(2, w.PictureRequests(PicA));
    }

    [Fact]
    public void Load_with_every_picture_broken_goes_round_the_list_once_and_the_game_runs_on()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A, B, C));
        w.Pictures[PicA] = Answer.Status500;
        w.Pictures[PicB] = Answer.NotAPicture;
        w.Pictures[PicC] = Broken("time-out");

        w.Manager.LoadAd();
        // More frames than three requests need, so a load that went round again would show in the
        // counts below.
        w.Driver.StepFrames(10);

        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal(1f, w.World.Time.TimeScale);
        Assert.Equal((1, 1, 1), (w.PictureRequests(PicA), w.PictureRequests(PicB), w.PictureRequests(PicC)));
    }

    [Fact]
    public void Panel_never_shows_outside_the_menu_and_a_late_picture_waits_for_the_next_visit()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A, B));
        // Field is not added to the manager's panelScenes, as Blank is, and that makes it a place
        // where the panel may not open.
        w.World.Scenes.Register("Field", IntroScene.EnsureServices);
        w.Pictures[PicA] = Answer.Pic(HouseAdWorld.Pic("A"));
        w.Pictures[PicB] = Answer.Pic(HouseAdWorld.Pic("B"));
        w.HeldPictures.Add(PicA);

        // Asked on the menu; the player goes into a level before the picture arrives.
        w.Manager.LoadAd();
        w.Driver.Step();
        w.Driver.LoadScene("Field");
        w.Web.Finish(Answer.Pic(HouseAdWorld.Pic("A")));
        w.Driver.StepFrames(3);
        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal(1f, w.World.Time.TimeScale);

        // Asking in the level (an ad network's ad closed there) shows nothing and fetches nothing.
        w.Manager.LoadAd();
        w.Driver.StepFrames(3);
        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal(0, w.PictureRequests(PicB));

        // Back on the menu: the kept picture shows at once.
        w.Driver.LoadScene("Blank");
        // PicA is still among the held pictures, so a fresh request could not finish; A can only
        // come from the picture that arrived in the level.
        w.Manager.LoadAd();
        w.Driver.Step();
        Assert.True(w.Panel.ActiveSelf);
        Assert.Equal("A", w.Shown!.Name);
        Assert.Equal(0f, w.World.Time.TimeScale);
    }

    [Fact]
    public void Open_panel_is_closed_when_a_scene_change_takes_the_player_off_the_menu()
    {
        using var w = new HouseAdWorld(HouseAdWorld.ListOf(A));
        w.World.Scenes.Register("Field", IntroScene.EnsureServices);
        w.Pictures[PicA] = Answer.Pic(HouseAdWorld.Pic("A"));
        w.LoadAd();
        Assert.True(w.Panel.ActiveSelf);

        w.Driver.LoadScene("Field");
        w.Driver.Step();

        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal(1f, w.World.Time.TimeScale);
    }

    /// <summary>
    /// These answers count as a broken entry and move the rotation on, unlike Answer.Offline, which
    /// leaves the same ad next in turn. Names without a case of their own, such as "not a picture",
    /// give NotAPicture.
    /// </summary>
    private static Answer Broken(string how) => how switch
    {
        "404" => new Answer(WebResult.ProtocolError, "gone", Error: "HTTP/1.1 404 Not Found", Status: 404),
        "500" => Answer.Status500,
        "time-out" => new Answer(WebResult.TimedOut, Error: "no complete reply within 20 s", Status: 0),
        _ => Answer.NotAPicture,
    };
}
