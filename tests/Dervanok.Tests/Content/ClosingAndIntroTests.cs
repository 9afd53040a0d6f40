/*
 * Plays the opening and closing scenes on a game clock stepped by hand and checks what is visible
 * at each moment. Both tests boot the whole game in the constructor and load the first scene,
 * which creates the language and state services the later scenes use. From there one follows the
 * titles to the main menu, and the other follows the convoy scene through the end screen back to
 * the menu, in Indonesian.
 */
using System.Numerics;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Tests.Content;

[Collection(GameTestCollection.Name)]
public sealed class ClosingAndIntroTests : IDisposable
{
    private readonly MemoryPrefs prefs = new();
    private readonly HeadlessDriver d;

    public ClosingAndIntroTests()
    {
        d = GameHarness.Boot(new WorldOptions { Prefs = prefs, Seed = 3 });
    }

    public void Dispose()
    {
        d.Dispose();
        // The services sit in static slots that outlive the world, so they are cleared for the
        // next test.
        StaticSlots.ResetAll();
    }

    [Fact]
    public void The_first_scene_starts_the_state_services_before_anything_uses_them_and_reveals_its_titles()
    {
        d.LoadScene(DervanokGame.FirstScene);
        // Checked before any frame is stepped: the services must already exist when the load
        // returns.
        Assert.NotNull(GameManager.instance);
        Assert.NotNull(GameLanguage.gl);
        Assert.NotNull(PindorAlert.me);
        Assert.NotNull(GameManager.gdt);
        Assert.True(GameManager.instance!.isrunning);

        Assert.False(d.FindAny("Subtitle").ActiveSelf);
        Assert.False(d.FindAny("IntroHint").ActiveSelf);
        d.StepSeconds(0.9f, 0.1f);
        Assert.True(d.FindAny("Subtitle").ActiveSelf);
        Assert.True(d.FindAny("TitleLine").ActiveSelf);
        Assert.False(d.FindAny("IntroHint").ActiveSelf);
        // The reveals are staggered: the subtitle is up by 0.9 s, the hint only by 1.7 s, and the
        // menu has replaced the scene by 4.2 s.
        d.StepSeconds(0.8f, 0.1f);
        Assert.True(d.FindAny("IntroHint").ActiveSelf);
        d.StepSeconds(2.5f, 0.1f);
        Assert.Equal(MainMenuScene.Name, d.World.ActiveSceneName);
        // The services outlive the scene change, and the menu must not create a second set.
        Assert.Single(d.World.FindComponents<GameManager>());
        Assert.Single(d.World.FindComponents<GameLanguage>());
    }

    [Fact]
    public void The_closing_scene_reveals_its_parts_follows_the_convoy_and_moves_on_to_the_end()
    {
        d.LoadScene(DervanokGame.FirstScene);
        // Set on the first scene's service; the texts below show that the choice carries over into
        // the later scenes.
        GameLanguage.gl!.Setlanguage("id");
        d.LoadScene(ClosingScene.Name);
        d.Step();
        Assert.Equal("Bersambung...", d.Find("ClosingText").Require<Label>().Text);
        Assert.False(d.FindAny("ClosingSubtitle").ActiveSelf);
        Assert.False(d.FindAny("BackButton").ActiveSelf);

        var cam = d.FindAny("ClosingCamera");
        var truck = d.FindAny("TruckFocus");
        var start = truck.Position;
        d.StepSeconds(2f, 0.1f);
        Assert.True(d.FindAny("ClosingSubtitle").ActiveSelf);
        Assert.Equal(GameTexts.ConvoyLeaves.Indonesian, d.Find("ClosingSubtitle").Require<Label>().Text);
        Assert.False(d.FindAny("BackButton").ActiveSelf);
        d.StepSeconds(1f, 0.1f);
        Assert.True(d.FindAny("BackButton").ActiveSelf);
        // The button has only just become active, so it gets one more frame before its translated
        // caption is read.
        d.Step();
        Assert.Equal("PILIH LEVEL", d.Find("BackButton").Require<Button>().Text);

        Assert.True(truck.Position.Z > start.Z + 10f, "the convoy does not move");
        var want = Vector3.Normalize(truck.Position - cam.Position);
        // The dot product of two unit vectors is the cosine of their angle; above 0.999 means
        // within about 2.6 degrees.
        Assert.True(Vector3.Dot(cam.Forward, want) > 0.999f, "the camera does not follow the convoy");

        // The 3.2 s allow for the 3 s and the single frames already played, so this stops just
        // before the scene ends and the next 0.4 s crosses over.
        d.StepSeconds(ClosingScene.EndAfter - 3.2f, 0.1f);
        Assert.Equal(ClosingScene.Name, d.World.ActiveSceneName);
        d.StepSeconds(0.4f, 0.1f);
        Assert.Equal(TheEndScene.Name, d.World.ActiveSceneName);
        Assert.Equal("Tamat", d.Find("EndTitle").Require<Label>().Text);

        d.StepSeconds(TheEndScene.RevealAfter, 0.1f);
        Assert.Equal("Menu Utama", d.Find("MainMenuButton").Require<Button>().Text);
        Assert.True(d.Click("MainMenuButton"));
        d.Step();
        Assert.Equal(MainMenuScene.Name, d.World.ActiveSceneName);
        Assert.Equal("Mainkan", d.Find("MenuPlayButton").Require<Button>().Text);
    }
}
