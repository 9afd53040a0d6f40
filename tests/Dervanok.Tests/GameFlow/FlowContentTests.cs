/*
 * Checks that the game's scenes fit together: each level scene has its tracker and picture, the
 * shared services exist once, and the closing scene returns to the selector. Each test opens a
 * FlowWorld, moves between scenes through its driver and inspects the world afterwards.
 */
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Progress = Dervanok.GameFlow.Game;

namespace Dervanok.Tests.GameFlow;

[Collection(GameTestCollection.Name)]
public sealed class FlowContentTests
{
    public FlowContentTests() => StaticSlots.ResetAll();

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    public void Every_level_scene_has_its_tracker_tally_label_and_picture(int levels)
    {
        using var w = new FlowWorld(levels: levels).Open();
        Assert.Equal(levels, Progress.maxlevel);
        for (int n = 1; n <= levels; n++)
        {
            Assert.NotNull(w.World.LoadPicture(LevelPictures.PathOf(n)));
            // Scene and picture numbers start at 1, so the loop does too. With 5 levels, Level5
            // must load and Level6 must not be registered.
            w.Driver.LoadScene(Levels.SceneName(n));
            Assert.Equal(Levels.SceneName(n), w.World.ActiveSceneName);
            var tracker = w.Driver.Component<Levelinfo>();
            Assert.Same(w.Driver.Find(LevelHud.MissionTextName).Get<Label>(), tracker.infotext);
            Assert.NotNull(tracker.miscomp);
        }

        Assert.False(w.World.Scenes.Contains(Levels.SceneName(levels + 1)));
        Assert.True(w.World.Scenes.Contains(LevelSelectorScene.Name));
        Assert.True(w.World.Scenes.Contains(ClosingScene.Name));
        Assert.Equal(IntroScene.Name, DervanokGame.FirstScene);
    }

    [Fact]
    public void The_run_long_services_exist_once_whichever_scenes_are_opened()
    {
        using var w = new FlowWorld().Open();
        foreach (var scene in new[] { "LevelSelector", "Level1", "CS", "LevelSelector", "Level3" })
        {
            // FlowWorld's level scenes call IntroScene.EnsureServices on each load, so a service
            // created again instead of reused would break the Single checks below. LevelSelector
            // comes twice to cover a return visit.
            w.Driver.LoadScene(scene);
        }

        Assert.Single(w.World.FindComponents<Progress>());
        Assert.Single(w.World.FindComponents<GameMusic>());
        Assert.Single(w.World.FindComponents<PindorPrefs>());
        Assert.Single(w.World.FindComponents<PindorCoins>());
        Assert.Equal(LevelHud.PopupTemplate, PindorCoins.cc!.gotcoindisplay);
        Assert.Equal(IntroScene.AppUniqueId, PindorCoins.cc.appuniqueid);
        Assert.True(PindorCoins.cc.Owner.IsKeptAcrossScenes);
    }

    [Fact]
    public void The_closing_scene_leads_back_to_the_selector()
    {
        using var w = new FlowWorld().Open(ClosingScene.Name);
        Assert.Equal("To Be Continued...", w.Driver.Find("ClosingText").Get<Label>()!.Text);

        // The way back appears a moment after the words.
        w.Driver.StepSeconds(3.1f, 0.1f);
        Assert.True(w.Driver.Click("BackButton"));
        // The click requests the scene; the change is visible after the next frame.
        w.Driver.Step();
        Assert.Equal(LevelSelectorScene.Name, w.World.ActiveSceneName);
    }
}
