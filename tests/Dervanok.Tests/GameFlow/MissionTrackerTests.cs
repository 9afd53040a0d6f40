/*
 * Checks the mission tracker from counting enemies to handing over to the next scene. PlayLevel
 * starts the services through the intro and opens a level without enemies, which completes on its
 * first frame; the tests then advance the clock in small steps around the reward and the
 * hand-over. The arena test uses tagged objects instead, to control the count. Progress and the
 * Levelinfo counters are static, so they are set and read directly.
 */
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Progress = Dervanok.GameFlow.Game;

namespace Dervanok.Tests.GameFlow;

[Collection(GameTestCollection.Name)]
public sealed class MissionTrackerTests
{
    public MissionTrackerTests() => StaticSlots.ResetAll();

    /// <summary>Starts the services through the intro, lets the wallet load, then opens level <paramref name="played"/>.</summary>
    private static FlowWorld PlayLevel(int played, int unlocked)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("brevakto", $"{{\"unlockedlevel\":{unlocked},\"selectedlevel\":1}}");
        var w = new FlowWorld(prefs, levels: 5).Open();
        w.Driver.StepSeconds(1.1f, 0.1f);
        // Set after Open, which has loaded the progress record; the selection stored there is 1.
        Progress.gdt!.selectedlevel = played;
        // Leaves the music stopped, as pressing Play does, so that its restart at the hand-over
        // can be counted.
        w.Music.Stop();
        w.Driver.LoadScene(Levels.SceneName(played));
        return w;
    }

    /// <summary>
    /// Row 2, 3 is a replay: nothing new is unlocked, but the selection still moves on to 3. Both
    /// rows that play level 4 end in CS whether or not level 5 was already open, and finishing
    /// level 5 of 5 keeps both numbers at 5.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4, 4, "LevelSelector")]
    [InlineData(2, 3, 3, 3, "LevelSelector")]
    [InlineData(4, 4, 5, 5, "CS")]
    [InlineData(4, 5, 5, 5, "CS")]
    [InlineData(5, 5, 5, 5, "CS")]
    public void A_completed_level_advances_saves_pays_and_hands_over(int played, int unlockedBefore, int unlockedAfter, int selectedAfter, string next)
    {
        using var w = PlayLevel(played, unlockedBefore);

        // No enemies: the level completed on its first frame, and the progress is saved at once.
        Assert.Equal("0 of 0 killed.", w.Driver.Find("MissionText").Get<Label>()!.Text);
        Assert.Equal(unlockedAfter, Progress.gdt!.unlockedlevel);
        Assert.Equal(selectedAfter, Progress.gdt.selectedlevel);
        Assert.Equal($"{{\"unlockedlevel\":{unlockedAfter},\"selectedlevel\":{selectedAfter}}}", w.Prefs.GetString("brevakto"));

        var complete = w.Driver.FindAny(LevelHud.MissionCompleteName);
        // The reward is bracketed: at 1.9 seconds the balance is still 100, and at 2.1 it is 100 +
        // 50 = 150.
        w.Driver.StepSeconds(1.9f, 0.1f);
        Assert.False(complete.ActiveInHierarchy);
        Assert.Equal(100, PindorCoins.cc!.currentcoin);

        w.Driver.StepSeconds(0.2f, 0.1f);
        Assert.True(complete.ActiveInHierarchy);
        Assert.Equal(150, PindorCoins.cc.currentcoin);
        Assert.NotNull(w.World.Find("GotCoinDisplay"));
        Assert.Equal("50", w.Driver.Find("PopupAmount").Get<Label>()!.Text);

        int plays = w.Music.PlayCount;
        // Now 3.9 seconds after completion, still in the level with the music stopped. The next
        // 0.2 seconds cross the hand-over, and the extra Step lets the scene open.
        w.Driver.StepSeconds(1.8f, 0.1f);
        Assert.Equal(Levels.SceneName(played), w.World.ActiveSceneName);
        Assert.False(w.Music.IsPlaying);

        w.Driver.StepSeconds(0.2f, 0.1f);
        w.Driver.Step();
        Assert.Equal(next, w.World.ActiveSceneName);
        // Exactly one more start, so the hand-over and the selector must not both start the music.
        Assert.Equal(plays + 1, w.Music.PlayCount);
        Assert.True(w.Music.IsPlaying);
    }

    [Fact]
    public void After_a_replay_the_selector_shows_the_next_level_and_leaves_the_music_playing()
    {
        using var w = PlayLevel(2, 3);
        w.Driver.StepSeconds(4.2f, 0.1f);
        Assert.Equal("LevelSelector", w.World.ActiveSceneName);
        Assert.Equal("Level 3", w.Driver.Find("LevelText").Get<Label>()!.Text);
        Assert.True(w.Driver.FindAny("PlayButton").ActiveInHierarchy);
        // One start in the intro and one at the hand-over; the selector finds the music playing
        // and adds none.
        Assert.Equal(2, w.Music.PlayCount);
    }

    [Fact]
    public void The_tracker_counts_active_enemies_at_start_and_completes_only_when_kills_equal_them()
    {
        using var d = GameHarness.Boot();
        d.World.Scenes.Register("Arena", world =>
        {
            IntroScene.EnsureServices(world);
            world.CreateObject("Soldier A").Tag = "Enemy";
            world.CreateObject("Soldier B").Tag = "Enemy";
            var sleeper = world.CreateObject("Reserve");
            sleeper.Tag = "Enemy";
            // Three objects carry the Enemy tag, but this one is hidden when the tracker counts,
            // so the total is 2.
            sleeper.Hide();
            world.CreateObject("Tree").Tag = "Untagged";
            LevelHud.Build(world, 1);
        });
        d.LoadScene("Arena");
        d.Step();
        var label = d.Find("MissionText").Get<Label>()!;
        var tracker = d.Component<Levelinfo>();
        Assert.Equal(2, Levelinfo.allenemies);
        Assert.Equal("0 of 2 killed.", label.Text);

        // Enemies that appear or wake up later are not counted.
        d.FindAny("Reserve").Show();
        d.World.CreateObject("Late").Tag = "Enemy";
        Levelinfo.killeden = 1;
        d.Step();
        Assert.Equal("1 of 2 killed.", label.Text);
        Assert.False(tracker.completed);

        // The test is for equality: a count that jumps past the enemies does not complete.
        Levelinfo.killeden = 3;
        d.Step();
        Assert.Equal("3 of 2 killed.", label.Text);
        Assert.False(tracker.completed);
        Assert.Equal(1, Progress.gdt!.unlockedlevel);

        // Equality is tested again on later frames, so a count that had overshot to 3 still
        // completes once it is set back to 2.
        Levelinfo.killeden = 2;
        d.Step();
        Assert.True(tracker.completed);
        Assert.Equal(2, Progress.gdt.unlockedlevel);
        Assert.Equal("2 of 2 killed.", label.Text);

        // Completion is handled once: more frames do not advance again.
        d.StepSeconds(1f, 0.1f);
        Assert.Equal(2, Progress.gdt.unlockedlevel);
    }

    [Fact]
    public void Counters_are_reset_when_the_next_level_starts()
    {
        using var w = PlayLevel(1, 1);
        // Values a level without enemies cannot produce, so the zeros below must come from the new
        // level's start.
        Levelinfo.killeden = 7;
        Levelinfo.allenemies = 9;
        w.Driver.LoadScene(Levels.SceneName(1));
        Assert.Equal(0, Levelinfo.allenemies);
        Assert.Equal(0, Levelinfo.killeden);
    }
}
