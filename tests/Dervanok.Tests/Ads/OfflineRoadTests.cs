/*
 * Drives the game's real scenes through a scripted world to pin down what a player without a
 * connection meets. Each test builds an AdWorld on a start scene, whose probe fails unless told
 * otherwise, then steps frames, clicks buttons by name and reads the active scene, the alert count
 * and the stored dismissal counter. The counter lives in the prefs, so a test that needs a certain
 * past writes it there before the world is built. Changing ProbeAnswer in the middle of a test
 * decides how later probes end.
 */
using Dervanok.Ads;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Tests.Support;
using Dervanok.Texts;

namespace Dervanok.Tests.Ads;

/// <summary>
/// The player without a network: the menu's probe fails, the no-network alert counts its
/// dismissals, "NoNet" follows from the third, and every unlocked level stays playable.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class OfflineRoadTests
{
    /// <summary>
    /// Four worlds share one MemoryPrefs, so the counter survives from run to run as it would on a
    /// device. It reads 0, 1, 2, 2 before the dismissals and 1, 2, 2, 2 after them. The first two
    /// dismissals leave the player in the menu; the third and fourth find 2 already stored and lead
    /// to NoNet.
    /// </summary>
    [Fact]
    public void The_counter_goes_0_1_2_over_runs_and_from_the_third_dismissal_the_player_is_sent_to_NoNet_for_good()
    {
        var prefs = new MemoryPrefs();
        for (int dismissals = 0; dismissals < 4; dismissals++)
        {
            // One run each: the alert comes at most once a run.
            using var w = new AdWorld(MainMenuScene.Name, prefs);
            // The probe is answered while frames run, so the alert exists only after this step.
            w.Driver.Step();
            Assert.Equal(1, w.Alerts);
            var alert = w.World.FindWithTag(NoNetAlert.Tag)!;
            Assert.Same(w.Primary.Owner, alert.Parent);
            // The counter is read before the click to show that raising the alert does not count;
            // only dismissing it does.
            Assert.Equal(Math.Min(dismissals, 2), w.Prefs.GetInt(NoNetAlert.CounterKey));

            // The alert is modal: the menu behind it takes no click.
            Assert.False(w.Driver.Click(w.Driver.FindAny("MenuPlayButton")));
            Assert.True(w.Driver.Click("NoNetOk"));
            w.Driver.Step();
            Assert.Equal(0, w.Alerts);
            Assert.Equal(Math.Min(dismissals + 1, 2), w.Prefs.GetInt(NoNetAlert.CounterKey));
            Assert.Equal(dismissals >= 2 ? NoNetScene.Name : MainMenuScene.Name, w.World.ActiveSceneName);

            // Every later way into the menu in this run is free of it.
            w.Driver.LoadScene(MainMenuScene.Name);
            // Several frames, so that a probe started by this second menu would have time to raise
            // an alert before the count is read.
            w.Driver.StepFrames(3);
            Assert.Equal(0, w.Alerts);
        }
    }

    /// <summary>
    /// With fresh prefs one Esc must leave the same traces as one OK: the alert gone, the counter
    /// at 1 and the menu still active.
    /// </summary>
    [Fact]
    public void Esc_closes_the_alert_as_OK_does()
    {
        using var w = new AdWorld(MainMenuScene.Name);
        w.Driver.Step();
        Assert.Equal(1, w.Alerts);

        w.Driver.Tap("escape");

        Assert.Equal(0, w.Alerts);
        Assert.Equal(1, w.Prefs.GetInt(NoNetAlert.CounterKey));
        Assert.Equal(MainMenuScene.Name, w.World.ActiveSceneName);
    }

    /// <summary>
    /// The two counters catch different mistakes. From 0, a counted dismissal would show as 1. From
    /// 2, the counter stays at 2 even after a dismissal, but the player would land on NoNet instead
    /// of the selector.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Play_offline_on_the_alert_goes_straight_to_the_selector_and_is_no_dismissal(int counter)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(NoNetAlert.CounterKey, counter);
        using var w = new AdWorld(MainMenuScene.Name, prefs);
        w.Driver.Step();
        Assert.True(w.Driver.Click("NoNetPlayOffline"));
        w.Driver.Step();
        Assert.Equal(LevelSelectorScene.Name, w.World.ActiveSceneName);
        Assert.Equal(counter, prefs.GetInt(NoNetAlert.CounterKey));
        Assert.True(w.Primary.PlayingOffline);
    }

    /// <summary>The main menu's buttons that must answer in an offline run.</summary>
    public static TheoryData<string> MenuButtons => new() { "MenuPlayButton", "SettingsButton", "AboutButton", "QuitButton", "IndonesianButton", "OfflineTryAgain" };

    /// <summary>
    /// A new world for each button, since a click may leave the menu or quit and so spoil the check
    /// of the next one. Only that the button takes the click is asserted, not what it then does.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenuButtons))]
    public void After_Play_offline_on_NoNet_the_menu_works_with_every_button_and_offers_to_try_again(string button)
    {
        var prefs = new MemoryPrefs();
        // A stored 2 is the state of a player whose dismissals already lead to NoNet.
        prefs.SetInt(NoNetAlert.CounterKey, 2);
        using var w = new AdWorld(NoNetScene.Name, prefs);
        Assert.True(w.Driver.Click("NoNetOffline"));
        w.Driver.Step();
        Assert.Equal(LevelSelectorScene.Name, w.World.ActiveSceneName);

        w.Driver.LoadScene(MainMenuScene.Name);
        w.Driver.StepFrames(3);
        // Choosing offline play holds for the rest of the run: coming back to the menu raises no
        // alert, and the retry button stands there instead.
        Assert.Equal(0, w.Alerts);
        Assert.NotNull(w.World.Find("OfflineTryAgain"));

        Assert.True(w.Driver.Click(button), $"{button} could not be clicked");
    }

    [Fact]
    public void The_menus_try_again_finds_the_connection_and_goes_away_or_says_it_is_still_missing()
    {
        using var w = new AdWorld(MainMenuScene.Name);
        w.Driver.Step();
        Assert.True(w.Driver.Click("NoNetOk"));
        w.Driver.StepFrames(2);
        // The same Button is kept through both retries, so the text checks also show that a failed
        // retry relabels the control in place.
        var control = w.World.Find("OfflineTryAgain")!.Require<Button>();
        Assert.Equal(GameTexts.OfflineRetry.English, control.Text);

        Assert.True(w.Driver.Click("OfflineTryAgain"));
        w.Driver.StepFrames(2);
        Assert.Equal(GameTexts.StillOffline.English, control.Text);
        // A retry that fails answers on the button itself; raising the alert again would interrupt
        // a player who has just dismissed it.
        Assert.Equal(0, w.Alerts);

        // Takes effect for the next probe only, so the click below is needed before the button can
        // go away.
        w.ProbeAnswer = Answer.Ok("");
        Assert.True(w.Driver.Click("OfflineTryAgain"));
        w.Driver.StepFrames(2);
        Assert.Null(w.World.Find("OfflineTryAgain"));
        Assert.False(w.Primary.ConnectionLost);
    }

    [Fact]
    public void NoNet_offers_Quit()
    {
        using var w = new AdWorld(NoNetScene.Name);
        Assert.True(w.Driver.Click("NoNetQuit"));
        Assert.True(w.World.QuitRequested);
    }

    /// <summary>
    /// An unreachable host and an error status from a reachable one count alike as no connection.
    /// </summary>
    [Theory]
    [InlineData(WebResult.ConnectionError, 0L)]
    [InlineData(WebResult.ProtocolError, 404L)]
    [InlineData(WebResult.ProtocolError, 500L)]
    public void Any_failed_probe_raises_the_alert_and_two_failing_probes_leave_one(WebResult result, long status)
    {
        using var w = new AdWorld(MainMenuScene.Name, probe: new Answer(result, Error: "no", Status: status));
        // The menu brings one probe of its own and this object adds a second. Both fail, so Probes
        // reaches 2 while the alert must stay single.
        w.World.CreateObject("SecondProbe").Add<PrimaryAdsShowInterstitial>();
        w.Driver.Step();
        w.Driver.Step();
        Assert.Equal(2, w.Probes);
        Assert.Equal(1, w.Alerts);
    }

    [Fact]
    public void A_probe_that_succeeds_or_is_left_behind_with_its_scene_raises_nothing()
    {
        using var w = new AdWorld(MainMenuScene.Name, probe: Answer.Ok("<html/>"));
        w.Driver.StepFrames(3);
        Assert.Equal(1, w.Probes);
        Assert.Equal(0, w.Alerts);

        // The answer arrives only after the player has left the menu: no alert in the next scene.
        w.ProbeAnswer = null!;
        w.Driver.LoadScene(MainMenuScene.Name);
        w.Driver.LoadScene(LevelSelectorScene.Name);
        w.Web.Finish(Answer.Offline);
        w.Driver.StepFrames(3);
        Assert.Equal(0, w.Alerts);
        Assert.True(w.Web.Pending.Count == 0);
    }

    [Fact]
    public void NoNet_tries_again_says_when_it_still_fails_goes_to_the_menu_when_it_works_and_offers_play_offline()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(NoNetAlert.CounterKey, 2);
        using var w = new AdWorld(NoNetScene.Name, prefs);
        Assert.False(w.Driver.FindAny("NoNetStatus").ActiveSelf);
        // NoNet does not probe on its own; a request goes out only when the player clicks to try
        // again.
        Assert.Equal(0, w.Probes);

        Assert.True(w.Driver.Click("NoNetTryAgain"));
        w.Driver.Step();
        Assert.Equal(NoNetScene.Name, w.World.ActiveSceneName);
        Assert.StartsWith("Still no connection", w.Driver.Find("NoNetStatus").Require<Label>().Text, StringComparison.Ordinal);
        Assert.Equal(0, w.Alerts);

        w.ProbeAnswer = Answer.Ok("");
        Assert.True(w.Driver.Click("NoNetTryAgain"));
        w.Driver.StepFrames(2);
        Assert.Equal(MainMenuScene.Name, w.World.ActiveSceneName);

        // Playing offline stays on offer here even though the last probe succeeded.
        w.Driver.LoadScene(NoNetScene.Name);
        Assert.True(w.Driver.Click("NoNetOffline"));
        w.Driver.Step();
        Assert.Equal(LevelSelectorScene.Name, w.World.ActiveSceneName);
    }

    [Fact]
    public void NoNet_speaks_indonesian_too()
    {
        var prefs = new MemoryPrefs();
        // The language has to be stored before the world is built, so that the scene comes up with
        // it already chosen.
        prefs.SetString("GameLanguage", "id");
        using var w = new AdWorld(NoNetScene.Name, prefs);
        w.Driver.Step();
        Assert.Equal("Tidak ada koneksi internet", w.Driver.Find("NoNetHeading").Require<Label>().Text);
        Assert.Equal("Main offline", w.Driver.Find("NoNetOffline").Require<Button>().Text);
        Assert.True(w.Driver.Click("NoNetTryAgain"));
        w.Driver.Step();
        Assert.StartsWith("Masih belum ada koneksi", w.Driver.Find("NoNetStatus").Require<Label>().Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_selector_and_every_level_carry_no_probe_so_a_player_offline_can_always_play()
    {
        // These two component types are the ones looked for in each scene. The comparison uses the
        // exact runtime type, so a subclass of either would not be found.
        var probing = new[] { typeof(PrimaryAdsShowBanner), typeof(PrimaryAdsShowInterstitial) };
        var prefs = new MemoryPrefs();
        // Unlocks as many levels as the content defines, so the loop below follows Levels.Count
        // when levels are added.
        prefs.SetString("brevakto", $"{{\"unlockedlevel\":{Levels.Count},\"selectedlevel\":1}}");
        prefs.SetInt(NoNetAlert.CounterKey, 2);
        using var w = new AdWorld(NoNetScene.Name, prefs);
        w.LetTheWalletLoad();
        Assert.True(w.Driver.Click("NoNetOffline"));
        w.Driver.Step();

        // Each round starts and ends in the selector: it picks a level in the shared game data,
        // plays it and goes back. The selection must be set before PlayGame, and the two frames
        // let each scene change finish before the next check.
        for (int level = 1; level <= Levels.Count; level++)
        {
            Assert.Equal(LevelSelectorScene.Name, w.World.ActiveSceneName);
            Assert.DoesNotContain(w.World.FindComponents<Component>(), c => probing.Contains(c.GetType()));
            Dervanok.GameFlow.Game.gdt!.selectedlevel = level;
            w.Driver.Component<LevelSelector>().PlayGame();
            w.Driver.StepFrames(2);
            Assert.Equal(Levels.SceneName(level), w.World.ActiveSceneName);
            Assert.DoesNotContain(w.World.FindComponents<Component>(), c => probing.Contains(c.GetType()));
            w.Driver.Component<Dervanok.Gameplay.PauseController>().BackToSelector();
            w.Driver.StepFrames(2);
        }

        // Checked after the whole tour, so a probe sent by some other route in any of the visited
        // scenes would show up as well.
        Assert.Equal(0, w.Probes);
        Assert.Equal(0, w.Alerts);
    }
}
