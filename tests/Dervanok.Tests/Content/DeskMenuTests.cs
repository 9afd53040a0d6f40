/*
 * Checks several menu behaviours, some as plain calculations and some in a booted game. The frame
 * cap rules are tested directly on PlayerSettings and then through the settings panel, where
 * clicks must change both the label and the stored value. The other tests boot the game through
 * Start over prepared preferences and look at the alert, the level selector's title or the panels'
 * colour.
 */
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Tests.Content;

/// <summary>The frame cap setting, the unsaved-progress notice, the selector's mission title and the modal panels' look.</summary>
[Collection(GameTestCollection.Name)]
public sealed class DeskMenuTests
{
    public DeskMenuTests() => StaticSlots.ResetAll();

    private static HeadlessDriver Start(IPrefs prefs, string scene = MainMenuScene.Name, int refreshRate = 0)
    {
        var d = GameHarness.Boot(new WorldOptions { Prefs = prefs, WebClient = new Ads.ConnectedWebClient() });
        // Set before the scene loads, so the menu sees the display rate from its first frame. The
        // default 0 means the rate is unknown.
        d.World.Screen.RefreshRate = refreshRate;
        d.LoadScene(scene);
        d.Step();
        return d;
    }

    [Theory]
    // setting, display Hz, frames per second in effect (0: no cap)
    [InlineData(PlayerSettings.FollowDisplay, 0, 60)]
    [InlineData(PlayerSettings.FollowDisplay, 75, 75)]
    [InlineData(144, 60, 144)]
    [InlineData(PlayerSettings.Unlimited, 60, 0)]
    public void The_frame_cap_follows_the_display_until_the_player_picks_one(int setting, int displayHz, int fps)
    {
        // An unknown display rate (0 Hz) falls back to 60. A cap the player picked wins even over
        // a slower display: 144 stays 144 at 60 Hz.
        Assert.Equal(fps, PlayerSettings.FramesPerSecond(setting, displayHz));
    }

    [Theory]
    // from, direction, display Hz, next setting
    [InlineData(PlayerSettings.FollowDisplay, 1, 60, 120)]
    [InlineData(PlayerSettings.FollowDisplay, -1, 60, 30)]
    [InlineData(PlayerSettings.FollowDisplay, 1, 75, 120)]
    [InlineData(PlayerSettings.FollowDisplay, -1, 75, 60)]
    [InlineData(PlayerSettings.FollowDisplay, 1, 240, PlayerSettings.Unlimited)]
    [InlineData(30, -1, 60, 30)]
    [InlineData(144, 1, 60, PlayerSettings.Unlimited)]
    [InlineData(PlayerSettings.Unlimited, 1, 60, PlayerSettings.Unlimited)]
    [InlineData(PlayerSettings.Unlimited, -1, 60, 144)]
    public void Stepping_the_frame_cap_walks_the_choices_and_stops_at_the_ends(int from, int direction, int displayHz, int next)
    {
        // Following the display steps from the display's own rate, even when that is not a choice:
        // from 75 Hz up goes to 120 and down to 60. At 240 Hz no higher number is left, so up
        // gives Unlimited.
        Assert.Equal(next, PlayerSettings.StepFrameCap(from, direction, displayHz));
    }

    [Fact]
    public void The_settings_panel_steps_the_stored_frame_cap_and_a_damaged_value_follows_the_display()
    {
        var prefs = new MemoryPrefs();
        using (var d = Start(prefs, refreshRate: 60))
        {
            Assert.True(d.Click("SettingsButton"));
            d.Step();
            Assert.Equal("60 fps", d.Find("FrameCapValue").Require<Label>().Text);
            // Starting from the display's 60, the first click gives 120 and the second 144; one
            // more leaves the numbers for Unlimited.
            Assert.True(d.Click("FrameCapUp"));
            Assert.True(d.Click("FrameCapUp"));
            d.Step();
            Assert.Equal("144 fps", d.Find("FrameCapValue").Require<Label>().Text);
            Assert.True(d.Click("FrameCapUp"));
            d.Step();
            Assert.Equal("Unlimited", d.Find("FrameCapValue").Require<Label>().Text);
        }

        Assert.Equal(PlayerSettings.Unlimited, new PlayerSettings(prefs).FrameCap);
        // 7 is not among the choices, so it is read as following the display and not as a cap of
        // seven frames.
        prefs.SetInt(PlayerSettings.FrameCapKey, 7);
        Assert.Equal(PlayerSettings.FollowDisplay, new PlayerSettings(prefs).FrameCap);
    }

    [Fact]
    public void With_an_unusable_data_folder_the_menu_says_once_that_progress_will_not_be_saved()
    {
        var standIn = new MemoryPrefs { StandsInForUnusableStore = true };
        // The language is stored before boot, so the notice must already come up in Indonesian.
        standIn.SetString(GameLanguage.LanguageKey, GameLanguage.Indonesian);
        using var d = Start(standIn);
        Assert.Single(d.World.Objects, o => o.Name == "AlertWindow" && !o.IsDestroyed);
        Assert.Contains(GameTexts.UnsavedTitle.Indonesian, Texts(d.World), StringComparer.Ordinal);

        // Back to the menu later in the same run: not again.
        d.World.LoadScene(MainMenuScene.Name);
        d.Step();
        Assert.DoesNotContain(GameTexts.UnsavedTitle.Indonesian, Texts(d.World), StringComparer.Ordinal);

        // A store that works says nothing.
        using var fine = Start(new MemoryPrefs());
        Assert.DoesNotContain(fine.World.Objects, o => o.Name == "AlertWindow");
    }

    [Theory]
    [InlineData(GameLanguage.English)]
    [InlineData(GameLanguage.Indonesian)]
    public void The_selector_names_the_mission_under_its_level_in_the_players_language(string language)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(GameLanguage.LanguageKey, language);
        // With this save the selector opens on level 2, which leaves GoPrev a level to step back
        // to.
        prefs.SetString("brevakto", "{\"unlockedlevel\":2,\"selectedlevel\":1}");
        using var d = Start(prefs, LevelSelectorScene.Name);
        var title = d.Find(LevelSelectorScene.MissionTitleName).Require<Label>();
        var level2 = LevelFiles.Load(2)!;
        Assert.Equal(level2.TitleIn(language), title.Text);
        // Guards the comparison above, which two empty titles would also pass.
        Assert.NotEqual("", title.Text);

        d.Component<LevelSelector>().GoPrev();
        d.Step();
        Assert.Equal(LevelFiles.Load(1)!.TitleIn(language), title.Text);
    }

    [Fact]
    public void Modal_panels_are_opaque()
    {
        using var d = Start(new MemoryPrefs());
        Assert.True(d.Click("SettingsButton"));
        d.Step();
        foreach (var p in d.World.FindComponents<Panel>())
        {
            if (p.Modal)
            {
                Assert.Equal(255, p.Color.A);
            }
        }

        // Without this the loop would pass just as well if no modal panel were open.
        Assert.Contains(d.World.FindComponents<Panel>(), p => p.Modal);
    }

    /// <summary>
    /// Takes the labels from the UI's draw order, so the notice is looked for among the texts being
    /// drawn.
    /// </summary>
    private static List<string> Texts(World w) =>
        [.. w.UI.DrawOrder.OfType<Label>().Select(l => l.Text)];
}
