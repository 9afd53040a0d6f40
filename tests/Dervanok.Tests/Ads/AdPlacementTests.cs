/*
 * Drives the whole headless game through scene changes, frames and input, and checks what the
 * scripted ad networks show at each point. Every test builds its own AdWorld, which boots the game
 * in the given scene, or in the intro when none is named. Most effects are applied by components
 * during a frame, so the tests step the driver between an action and its check.
 */
using Dervanok.Ads;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Ads;
using Dervanok.Tests.Support;

namespace Dervanok.Tests.Ads;

/// <summary>Where the ads appear: banners in the menus and the selector, none over play, an interstitial only between missions.</summary>
[Collection(GameTestCollection.Name)]
public sealed class AdPlacementTests
{
    [Fact]
    public void Menus_show_a_banner_each_levels_show_none_and_the_interstitial_waits_for_a_finished_mission()
    {
        // The probe is answered here because AdWorld is offline by default.
        using var w = new AdWorld(MainMenuScene.Name, probe: Answer.Ok(""));
        var primary = w.Banner;
        var secondary = w.Network.SecondarySdk;
        Assert.True(primary.BannerVisible);
        Assert.False(secondary.BannerVisible);
        Assert.NotNull(SecondaryAds.instance);

        w.Driver.LoadScene(LevelSelectorScene.Name);
        Assert.False(primary.BannerVisible);
        Assert.True(secondary.BannerVisible);
        // No level has been played yet, so the selector must not bring the interstitial's
        // component.
        Assert.Null(w.World.FindComponent<ShowSecondaryInt>());

        w.Driver.LoadScene(Levels.SceneName(1));
        Assert.False(primary.BannerVisible);
        Assert.False(secondary.BannerVisible);
        Assert.Null(w.World.FindComponent<SecondaryAds>());

        w.Driver.LoadScene(LevelSelectorScene.Name);
        // The selector was entered from a level this time; loading it again from itself must not
        // offer a second interstitial.
        Assert.NotNull(w.World.FindComponent<ShowSecondaryInt>());
        w.Driver.LoadScene(LevelSelectorScene.Name);
        Assert.Null(w.World.FindComponent<ShowSecondaryInt>());

        foreach (var scene in new[] { ClosingScene.Name, TheEndScene.Name, NoNetScene.Name })
        {
            // Going back to the selector first puts the secondary banner up again, so each check
            // below sees it being taken down.
            w.Driver.LoadScene(LevelSelectorScene.Name);
            w.Driver.LoadScene(scene);
            Assert.False(secondary.BannerVisible, scene);
        }
    }

    [Fact]
    public void A_full_canvas_ad_pauses_a_level_as_focus_loss_does_and_its_close_leaves_the_pause_menu_holding_time()
    {
        using var w = new AdWorld(Levels.SceneName(1));
        w.Driver.StepFrames(3);
        var pause = w.Driver.Component<PauseController>();
        Assert.False(pause.IsPaused);

        w.Primary.ShowRewardedAd();
        w.Driver.Step();
        Assert.True(w.Network.FullCanvasAdShowing);
        // The ad is already showing after the first step; the pause is checked only after one more
        // frame has run with it on screen.
        w.Driver.Step();
        Assert.True(pause.IsPaused);
        Assert.False(w.World.Input.WantsCursorCaptured);

        // Esc under the ad does not take the pause menu away and capture the cursor from the ad's close control.
        w.Driver.Tap("escape");
        Assert.True(pause.IsPaused);
        Assert.False(w.World.Input.WantsCursorCaptured);

        w.Rewarded.Close();
        w.Driver.StepFrames(2);
        Assert.True(pause.IsPaused);
        // Closing the ad does not restart the game: time stays at zero until the player resumes
        // from the pause menu.
        Assert.Equal(0f, w.World.Time.TimeScale);
        pause.Resume();
        w.Driver.Step();
        Assert.Equal(1f, w.World.Time.TimeScale);
    }

    [Fact]
    public void A_scene_opened_directly_gets_a_driver_without_a_next_scene_and_a_driver_alone_goes_nowhere()
    {
        using var w = new AdWorld(LevelSelectorScene.Name);
        Assert.Equal("", w.Primary.nextScene);
        // Five seconds is longer than the intro's four, so the driver's timer has run out
        // (IntroDone) and, with an empty nextScene, has left the scene alone.
        w.Driver.StepSeconds(5f, 0.1f);
        Assert.Equal(LevelSelectorScene.Name, w.World.ActiveSceneName);
        Assert.True(w.Primary.IntroDone);
        Assert.Single(w.World.FindComponents<PrimaryAds>());
    }

    [Theory]
    [InlineData("click")]
    [InlineData("space")]
    [InlineData("escape")]
    [InlineData("pad a")]
    public void The_intro_goes_on_at_once_when_skipped_with_a_click_or_a_key(string how)
    {
        using var w = new AdWorld();
        // Half a second is far from the four-second timer, so the scene change checked below can
        // only come from the skip.
        w.Driver.StepSeconds(0.5f, 0.1f);
        Assert.Equal(IntroScene.Name, w.World.ActiveSceneName);

        // The window's own keys do not skip.
        w.Driver.Tap("f12");
        w.Driver.Tap("left shift");
        Assert.Equal(IntroScene.Name, w.World.ActiveSceneName);

        if (how == "click")
        {
            w.Driver.ClickAt(new System.Numerics.Vector2(400, 240));
        }
        else if (how == "pad a")
        {
            w.Driver.TapPad(Dervanok.Platform.PadButton.A);
        }
        else
        {
            w.Driver.Tap(how);
        }

        w.Driver.Step();
        Assert.Equal(MainMenuScene.Name, w.World.ActiveSceneName);

        // The timer does not fire once more later.
        w.Driver.LoadScene(LevelSelectorScene.Name);
        // With the 0.5 s before the skip this passes the four-second mark. The selector was loaded
        // first because a late timer would open the menu, which would go unnoticed if the menu
        // were still the active scene.
        w.Driver.StepSeconds(4f, 0.1f);
        Assert.Equal(LevelSelectorScene.Name, w.World.ActiveSceneName);
    }

    [Fact]
    public void Unskipped_the_intro_waits_its_four_seconds_then_opens_the_menu()
    {
        using var w = new AdWorld();
        // The two waits end at 3.9 s and 4.1 s, on either side of the limit, so rounding in the
        // summed 0.1 s steps does not matter.
        w.Driver.StepSeconds(3.9f, 0.1f);
        Assert.Equal(IntroScene.Name, w.World.ActiveSceneName);
        w.Driver.StepSeconds(0.2f, 0.1f);
        Assert.Equal(MainMenuScene.Name, w.World.ActiveSceneName);
    }

    [Fact]
    public void The_ad_networks_speak_the_games_language()
    {
        using var w = new AdWorld(MainMenuScene.Name);
        w.Driver.Step();
        Assert.Equal("en", w.World.Ads.Language);
        Dervanok.Services.GameLanguage.gl!.Setlanguage("id");
        // The networks pick up a changed language on the next frame, not inside Setlanguage.
        w.Driver.Step();
        Assert.Equal("id", w.World.Ads.Language);
    }
}
