/*
 * Checks how the progress record under "brevakto" is read, repaired and written, and how the music
 * and intro behave around the first scenes. Most tests put a string in a MemoryPrefs, open a
 * FlowWorld on it, and then compare the static progress object with what the store holds
 * afterwards. Because progress and music live in static slots, the constructor clears them before
 * a test builds its world.
 */
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using GameData = Dervanok.GameFlow.GameData;
using Progress = Dervanok.GameFlow.Game;

namespace Dervanok.Tests.GameFlow;

[Collection(GameTestCollection.Name)]
public sealed class ProgressTests
{
    public ProgressTests() => StaticSlots.ResetAll();

    [Fact]
    public void First_launch_on_an_empty_store_unlocks_and_selects_level_1_and_writes_it()
    {
        using var w = new FlowWorld().Open();
        Assert.Equal(1, Progress.gdt!.unlockedlevel);
        Assert.Equal(1, Progress.gdt.selectedlevel);
        Assert.Equal("{\"unlockedlevel\":1,\"selectedlevel\":1}", w.Prefs.GetString("brevakto"));
        Assert.Equal(5, Progress.maxlevel);
    }

    [Theory]
    [InlineData("{\"unlockedlevel\":5,\"selectedlevel\":2}", 5)]
    [InlineData("{\"unlockedlevel\":3}", 3)]
    [InlineData("{\"selectedlevel\":1,\"extra\":\"x\",\"unlockedlevel\":4}", 4)]
    [InlineData("{\"unlockedlevel\":9,\"selectedlevel\":9}", 9)]
    public void Stored_progress_selects_the_highest_unlocked_level_in_memory_only(string stored, int unlocked)
    {
        // The record must come back from the store unchanged. With unlocked 5 and selected 2,
        // memory holds 5 and 5 while the store still says 2. The row with 9 also shows that an
        // unlock above the level count of 5 is not cut down.
        var prefs = new MemoryPrefs();
        prefs.SetString("brevakto", stored);
        using var w = new FlowWorld(prefs).Open();
        Assert.Equal(unlocked, Progress.gdt!.unlockedlevel);
        Assert.Equal(unlocked, Progress.gdt.selectedlevel);
        Assert.Equal(stored, prefs.GetString("brevakto"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"unlockedlevel\":\"three\"}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"unlockedlevel\":-2,\"selectedlevel\":1}")]
    [InlineData("{\"unlockedlevel\":3000000000}")]
    [InlineData("")]
    public void Unreadable_progress_is_logged_kept_under_a_backup_key_and_restarts_at_level_1(string stored)
    {
        // Being valid JSON is not enough: an empty object, null, an array and a negative level are
        // refused too. 3000000000 is refused because it is above the largest int, 2147483647.
        var prefs = new MemoryPrefs();
        prefs.SetString("brevakto", stored);
        using var log = new ThreadLog();
        using var w = new FlowWorld(prefs).Open();
        Assert.Contains(log.Errors, e => e.Contains("brevakto", StringComparison.Ordinal));
        // The backup holds the exact damaged text, so nothing is lost when the main key is
        // overwritten with a fresh record.
        Assert.Equal(stored, prefs.GetString(Progress.ProgressBackupKey));
        Assert.Equal("{\"unlockedlevel\":1,\"selectedlevel\":1}", prefs.GetString("brevakto"));
        Assert.Equal(1, Progress.gdt!.selectedlevel);
    }

    [Fact]
    public void A_second_damaged_record_is_kept_beside_the_first_one()
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("brevakto", "{\"unlockedlevel\":6,\"sel");
        // This first start moves the cut-off record to the backup key and writes a fresh one,
        // which the next line damages again.
        new FlowWorld(prefs).Open().Dispose();
        prefs.SetString("brevakto", "{\"unlockedlevel\":\"4\"}");
        using var log = new ThreadLog();
        using var w = new FlowWorld(prefs).Open();
        Assert.Equal("{\"unlockedlevel\":6,\"sel", prefs.GetString("brevakto.unreadable"));
        // The first backup key is already taken, so the second record goes to a numbered key
        // instead of replacing the older one.
        Assert.Equal("{\"unlockedlevel\":\"4\"}", prefs.GetString("brevakto.unreadable.2"));
        Assert.Contains(log.Errors, e => e.Contains("brevakto.unreadable.2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_that_keeps_the_default_level_count_has_one_level_and_nothing_lowers_a_higher_unlock()
    {
        StaticSlots.ResetAll();
        var prefs = new MemoryPrefs();
        prefs.SetString("brevakto", "{\"unlockedlevel\":4,\"selectedlevel\":1}");
        using var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        // The component is added without setting a level count, so maxlevel keeps its default of 1
        // while the stored unlock is 4.
        d.World.Scenes.Register("First", world => world.CreateObject("Game").Add<Progress>());
        d.LoadScene("First");
        Assert.Equal(1, Progress.maxlevel);
        Assert.Equal(4, Progress.gdt!.unlockedlevel);
        Assert.True(d.Find("Game").IsKeptAcrossScenes);
    }

    [Fact]
    public void Save_writes_the_record_compactly_in_field_order()
    {
        using var w = new FlowWorld().Open();
        // The initializer names the fields in the opposite order, so the expected text shows that
        // the output order does not follow assignment.
        Progress.gdt = new GameData { selectedlevel = 2, unlockedlevel = 7 };
        Progress.SaveData();
        Assert.Equal("{\"unlockedlevel\":7,\"selectedlevel\":2}", w.Prefs.GetString("brevakto"));
    }

    [Fact]
    public void Music_starts_with_the_first_scene_survives_scene_changes_and_is_not_restarted_when_already_playing()
    {
        using var w = new FlowWorld().Open();
        var music = w.Music;
        Assert.True(music.IsPlaying);
        Assert.Equal(1, music.PlayCount);
        Assert.True(music.Owner.IsKeptAcrossScenes);

        // Goes through two scene changes, so a music object tied to its scene would be gone or
        // replaced by the time of the checks.
        w.Driver.StepSeconds(4.1f, 0.1f);
        Assert.True(w.Driver.Click("MenuPlayButton"));
        w.Driver.Step();
        Assert.Equal("LevelSelector", w.World.ActiveSceneName);
        Assert.Same(music, w.Music);
        Assert.Equal(1, music.PlayCount);

        // A source that plays by itself before GameMusic starts is left alone.
        StaticSlots.ResetAll();
        using var d = new HeadlessDriver();
        d.World.Scenes.Register("S", world =>
        {
            var o = world.CreateObject("Music");
            o.Add(new AudioSource { Clip = new AudioClip("m", 100, new float[100]), Loop = true, PlayOnStart = true });
            o.Add<Dervanok.GameFlow.GameMusic>();
        });
        d.LoadScene("S");
        // PlayOnStart accounts for the one play; a second start by GameMusic would make the count
        // 2.
        Assert.Equal(1, Dervanok.GameFlow.GameMusic.gm!.PlayCount);
        Assert.True(Dervanok.GameFlow.GameMusic.gm.IsPlaying);
    }

    [Fact]
    public void The_intro_moves_on_to_the_main_menu_after_four_seconds()
    {
        using var w = new FlowWorld().Open();
        // 3.9 seconds and then 0.2 more put the change between 3.9 and 4.1 seconds.
        w.Driver.StepSeconds(3.9f, 0.1f);
        Assert.Equal("Intro", w.World.ActiveSceneName);
        w.Driver.StepSeconds(0.2f, 0.1f);
        Assert.Equal("MainMenu", w.World.ActiveSceneName);
    }
}
