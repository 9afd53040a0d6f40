/*
 * Checks the level selector: browsing, locks, keys, music, pictures and the row of level dots.
 * SelectorAt stores a progress record and opens the selector scene on it; the tests then call the
 * component's methods or send clicks and keys through the driver, and Screen reads back what the
 * player would see. Selection lives in the static Progress.gdt while the stored record stays as it
 * was, so several tests compare memory with the store.
 */
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Progress = Dervanok.GameFlow.Game;

namespace Dervanok.Tests.GameFlow;

[Collection(GameTestCollection.Name)]
public sealed class LevelSelectorTests
{
    public LevelSelectorTests() => StaticSlots.ResetAll();

    /// <summary>
    /// The stored selection is 1, but the selector first opens on the highest unlocked level:
    /// SelectorAt(3) shows Level 3. Tests that need another starting point have to browse to it.
    /// </summary>
    private static FlowWorld SelectorAt(int unlocked, int levels = 5)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("brevakto", $"{{\"unlockedlevel\":{unlocked},\"selectedlevel\":1}}");
        return new FlowWorld(prefs, levels).Open("LevelSelector");
    }

    private static (string Label, bool Play, bool Locked, Picture? Picture) Screen(FlowWorld w)
    {
        var label = w.Driver.FindAny("LevelText").Get<Label>()!.Text;
        var image = w.Driver.FindAny("LevelImage").Get<Image>()!;
        // One of PlayButton and LockImage is hidden at a time, so the lookup has to be one that
        // also finds inactive objects.
        return (label, w.Driver.FindAny("PlayButton").ActiveInHierarchy, w.Driver.FindAny("LockImage").ActiveInHierarchy, image.OverridePicture);
    }

    [Fact]
    public void Browsing_walks_through_every_level_showing_play_or_lock_and_stops_at_the_last()
    {
        using var w = SelectorAt(3);
        var sel = w.Driver.Component<LevelSelector>();
        Assert.Equal(("Level 3", true, false, w.World.LoadPicture("Levelpics/3")), Screen(w));

        sel.GoNext();
        Assert.Equal(("Level 4", false, true, w.World.LoadPicture("Levelpics/4")), Screen(w));
        sel.GoNext();
        Assert.Equal(("Level 5", false, true, w.World.LoadPicture("Levelpics/5")), Screen(w));
        // Already at level 5 of 5, so this step must change nothing.
        sel.GoNext();
        Assert.Equal(5, Progress.gdt!.selectedlevel);
        Assert.Equal("Level 5", Screen(w).Label);

        // Four steps lead from level 5 to level 1; the other two must stop there.
        for (int i = 0; i < 6; i++)
        {
            sel.GoPrev();
        }

        Assert.Equal(("Level 1", true, false, w.World.LoadPicture("Levelpics/1")), Screen(w));
        Assert.Equal(1, Progress.gdt.selectedlevel);
        Assert.Equal(3, Progress.gdt.unlockedlevel);
        Assert.Equal("{\"unlockedlevel\":3,\"selectedlevel\":1}", w.Prefs.GetString("brevakto"));
    }

    [Fact]
    public void The_on_screen_arrows_and_the_keys_work_the_selector_and_enter_never_opens_a_locked_level()
    {
        using var w = SelectorAt(1, levels: 3);
        Assert.True(w.Driver.Click("NextButton"));
        Assert.Equal("Level 2", Screen(w).Label);
        Assert.False(Screen(w).Play);

        // Level 2 is locked here. The Step that follows gives a wrongly requested scene the frame
        // it would need to open.
        w.Driver.Tap("return");
        w.Driver.Step();
        Assert.Equal("LevelSelector", w.World.ActiveSceneName);

        w.Driver.Tap("left");
        Assert.Equal("Level 1", Screen(w).Label);
        w.Driver.Tap("right");
        // Level 2 is locked too, yet browsing moves on to Level 3: locks stop play, not browsing.
        w.Driver.Tap("right");
        Assert.Equal("Level 3", Screen(w).Label);
        w.Driver.Tap("left");
        w.Driver.Tap("left");

        Assert.True(w.Driver.Click("PlayButton"));
        w.Driver.Step();
        Assert.Equal("Level1", w.World.ActiveSceneName);
    }

    [Fact]
    public void Play_stops_the_music_and_opens_the_selected_level_without_writing_progress()
    {
        using var w = SelectorAt(2);
        var sel = w.Driver.Component<LevelSelector>();
        Assert.True(w.Music.IsPlaying);
        // This record says selectedlevel 1 while memory holds 2, so a save made by PlayGame would
        // change the text.
        var before = w.Prefs.GetString("brevakto");

        sel.PlayGame();
        // Checked before Step, so the music must stop within PlayGame and not when the level
        // opens.
        Assert.False(w.Music.IsPlaying);
        Assert.Equal(before, w.Prefs.GetString("brevakto"));
        Assert.Equal(2, Progress.gdt!.selectedlevel);

        // The level (empty of enemies here) opens in the next frame.
        w.Driver.Step();
        Assert.Equal("Level2", w.World.ActiveSceneName);
    }

    [Fact]
    public void The_selector_starts_stopped_music_but_does_not_restart_playing_music()
    {
        using var w = SelectorAt(1);
        var music = w.Music;
        // Counts starts, which tells music that kept playing from music that was restarted;
        // IsPlaying is true in both cases.
        int plays = music.PlayCount;

        w.World.LoadScene("LevelSelector");
        w.Driver.Step();
        Assert.Equal(plays, music.PlayCount);

        music.Stop();
        w.World.LoadScene("LevelSelector");
        w.Driver.Step();
        Assert.True(music.IsPlaying);
        Assert.Equal(plays + 1, music.PlayCount);
    }

    /// <summary>
    /// With five levels, unlocked values of 99 and 7 are capped to 5. In the last row the stored
    /// selection 0 is ignored and the unlocked level 2 is shown.
    /// </summary>
    [Theory]
    [InlineData(99, -5, 5)]
    [InlineData(7, 7, 5)]
    [InlineData(2, 0, 2)]
    public void A_damaged_progress_record_shows_and_plays_only_levels_that_exist(int unlocked, int selected, int shown)
    {
        var prefs = new MemoryPrefs();
        var stored = $"{{\"unlockedlevel\":{unlocked},\"selectedlevel\":{selected}}}";
        prefs.SetString("brevakto", stored);
        using var w = new FlowWorld(prefs, levels: 5).Open("LevelSelector");
        var sel = w.Driver.Component<LevelSelector>();
        Assert.Equal("Level " + shown, Screen(w).Label);
        Assert.Equal(shown, Progress.gdt!.selectedlevel);
        Assert.Same(w.World.LoadPicture("Levelpics/" + shown), Screen(w).Picture);

        // A selection below the first level, in memory, comes back to level 1.
        Progress.gdt.selectedlevel = -5;
        // Reloads the scene within the same world, so the selector works from the changed value in
        // memory and not from the stored record.
        w.World.LoadScene("LevelSelector");
        w.Driver.Step();
        Assert.Equal(("Level 1", true), (Screen(w).Label, Screen(w).Play));

        // Browsing stays within the levels, and Play opens one that exists.
        for (int i = 0; i < 7; i++)
        {
            // The reload built a new selector, so the one found earlier must not be used. From
            // level 1, four of the seven steps reach level 5 and three must stay there.
            sel = w.Driver.Component<LevelSelector>();
            sel.GoNext();
        }

        Assert.Equal("Level 5", Screen(w).Label);
        // Rows with 99 and 7 unlocked may play level 5; the row with 2 sees it locked.
        Assert.Equal(unlocked >= 5, Screen(w).Play);

        // The stored record is the player's: the selector never writes it.
        Assert.Equal(stored, prefs.GetString("brevakto"));
        // Called directly, so the lock on the screen plays no part: in the row with 2 unlocked,
        // Level5 opens as well.
        sel.PlayGame();
        w.Driver.Step();
        Assert.Equal("Level5", w.World.ActiveSceneName);
    }

    [Fact]
    public void Every_level_has_its_own_picture_showing_its_number()
    {
        using var w = new FlowWorld(levels: 5);
        var pictures = Enumerable.Range(1, 5).Select(n => w.World.LoadPicture($"Levelpics/{n}")).ToList();
        Assert.All(pictures, Assert.NotNull);
        // Distinct would compare byte arrays by reference, so the pixels are turned into text to
        // compare their contents.
        Assert.Equal(5, pictures.Select(p => Convert.ToBase64String(p!.Rgba)).Distinct().Count());
        Assert.Null(w.World.LoadPicture("Levelpics/6"));

        // The same level always shows the same picture (its rendered view, else a painted one), so previews do not flicker between runs.
        Assert.Equal(pictures[2]!.Rgba, (Dervanok.Content.LevelPictures.Rendered(3) ?? Dervanok.Content.LevelPictures.Paint(3)).Rgba);
    }

    [Fact]
    public void The_level_dots_mark_unlocked_levels_and_follow_the_selection()
    {
        using var w = SelectorAt(2, levels: 4);
        var dots = w.Driver.Component<LevelDots>().Dots;
        Assert.Equal(4, dots.Count);
        // Colour marks unlocked levels and width marks the selected one. With 2 of 4 unlocked, the
        // first two dots have the colour and the second is the wide one.
        Assert.Equal([true, true, false, false], dots.Select(d => d.Color == Rgba.FromHex(0xe2a93b)).ToArray());
        Assert.Equal([false, true, false, false], dots.Select(d => d.Rect.Width == LevelDots.SelectedSize).ToArray());

        w.Driver.Component<LevelSelector>().GoNext();
        // The dots pick up the new selection during a frame. The list fetched before the move is
        // read again, so the same dots must be updated in place.
        w.Driver.Step();
        Assert.Equal([false, false, true, false], dots.Select(d => d.Rect.Width == LevelDots.SelectedSize).ToArray());
        Assert.True(dots[0].Rect.Center.X < dots[3].Rect.Center.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(60)]
    public void Level_dots_fit_the_bar_without_overlapping_however_many_levels_there_are(int levels)
    {
        using var w = SelectorAt(1, levels);
        var dots = w.Driver.Component<LevelDots>().Dots;
        Assert.Equal(levels, dots.Count);
        for (int i = 1; i < dots.Count; i++)
        {
            var a = dots[i - 1].Rect;
            var b = dots[i].Rect;
            // Touching edges are allowed. The message counts dots from 1, so index i is reported
            // as dot i + 1.
            Assert.True(a.X + a.Width <= b.X, $"dots {i} and {i + 1} overlap");
        }

        // The space is 620 - 230 = 390 wide, which leaves 6.5 for each of 60 dots, gaps included.
        Assert.True(dots[0].Rect.X >= 230 && dots[^1].Rect.X + dots[^1].Rect.Width <= 620, "the dots leave the space between the heading and the coins");
    }

    [Fact]
    public void Keys_do_nothing_behind_an_open_modal_panel_and_escape_goes_back_to_the_menu()
    {
        using var w = SelectorAt(3);
        var modal = w.World.CreateObject("Dialog");
        modal.Add(new Panel { Rect = new UIRect(100, 100, 600, 280), Modal = true, SortOrder = 50 });
        w.Driver.Tap("right");
        // Level 3 is unlocked, so without the modal panel this key would open it.
        w.Driver.Tap("return");
        w.Driver.Step();
        Assert.Equal("Level 3", Screen(w).Label);
        Assert.Equal("LevelSelector", w.World.ActiveSceneName);

        modal.Destroy();
        // Lets the panel's removal take effect before the next key is sent.
        w.Driver.Step();
        w.Driver.Tap("right");
        Assert.Equal("Level 4", Screen(w).Label);

        w.Driver.Tap("escape");
        w.Driver.Step();
        Assert.Equal(Dervanok.Content.LevelSelectorScene.MenuScene, w.World.ActiveSceneName);
    }
}
