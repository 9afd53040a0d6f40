using StbImageSharp;
using static Dervanok.Desktop.Tests.ScreenshotRegions;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The first screens in the real window: the intro, the level selector on an unlocked and on a
/// locked level, and a completed level with its reward. Each screenshot is checked for the parts a
/// player must see there.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameFlowWindowTests : IDisposable
{
    // Found by name in the UI dump beside each screenshot (hidden parts where they show when shown).
    private static UiBox Title(UiLayout ui) => ui.Box("IntroScreen/Title").Inset(220, 8);

    private static UiBox PlayButton(UiLayout ui) => ui.Box("PlayButton").Inset(10, 4);

    private static UiBox LevelPicture(UiLayout ui) => ui.Box("LevelImage");

    private static UiBox LockIcon(UiLayout ui) => ui.Box("LockIcon").Inset(16, 14);

    private static UiBox CompleteTitle(UiLayout ui) => ui.Box("MissionCompleteTitle").Inset(60, 3);

    private static UiBox CoinPopup(UiLayout ui) => ui.Box("GotCoinDisplay").Inset(4);

    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("flow");

    public GameFlowWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void Intro_selector_and_a_completed_level_show_what_the_player_needs()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);

        var intro = Shot("intro", "--after", "1.5");
        Assert.InRange(Share(intro, Title(Ui("intro")), IsPaper), 0.04, 0.6);

        // The selector shows level 1 with its play control, no lock.
        var selector = Shot("selector", "--scene", "LevelSelector", "--after", "1.5");
        var ui = Ui("selector");
        Assert.True(Share(selector, PlayButton(ui), IsGold) > 0.3, "no play control on the unlocked level");
        Assert.True(Colours(selector, LevelPicture(ui)) > 60, "the level picture is missing");
        Assert.True(Share(selector, LockIcon(ui), IsGold) < 0.2, "a lock is shown on an unlocked level");
        Assert.False(ui.Has("LockIcon"), "a lock is drawn on an unlocked level");

        // The scene downs its soldiers 0.2 s in. The shot is timed by the game's clock: 3.5 s lands
        // between the reward (2.2 s of game time) and the popup's end (3.7 s).
        var level = Shot("level", "--scene", "Level1/complete", "--after", "3.5");
        var levelUi = Ui("level");
        Assert.True(Share(level, CompleteTitle(levelUi), IsGold) > 0.04, "no mission-complete display 2 s after completion");
        Assert.True(Share(level, CoinPopup(levelUi), IsGold) > 0.04, "no +50 coin popup");
        Assert.Equal("50", levelUi["PopupAmount"].Text);
    }

    [SkippableFact]
    public void Browsing_onto_a_locked_level_shows_the_lock_instead_of_play()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");

        // Clicking "next" over and over ends on the last level, which a fresh player has not unlocked.
        Shot("first", "--scene", "LevelSelector", "--after", "0.5");
        var next = Ui("first").Centre("NextButton");
        using var clicking = new CancellationTokenSource();
        var clicker = Task.Run(() => ClickNextUntilCancelled(next, clicking.Token));
        var locked = Shot("locked", "--scene", "LevelSelector", "--after", "6");
        clicking.Cancel();
        clicker.Wait(TimeSpan.FromSeconds(10));
        var ui = Ui("locked");

        Assert.True(Share(locked, LockIcon(ui), IsGold) > 0.2, "no lock on a locked level");
        Assert.True(Share(locked, PlayButton(ui), IsGold) < 0.05, "a locked level still offers play");
        Assert.False(ui.Has("PlayButton"), "a locked level still draws its play control");
        Assert.True(Colours(locked, LevelPicture(ui)) > 40, "the locked level's picture is missing");
    }

    private static bool IsPaper((byte R, byte G, byte B) c) => c.R > 220 && c.G > 215 && c.B > 200;

    private ImageResult Shot(string name, params string[] args) => Take(display, temp, name, args);

    private UiLayout Ui(string name) => UiLayout.Beside(temp.Combine(name + ".png"));

    private void ClickNextUntilCancelled((int X, int Y) next, CancellationToken stop)
    {
        // Bounded: the game takes its screenshot after 6 s of play and exits.
        for (int i = 0; i < 120 && !stop.IsCancellationRequested; i++)
        {
            var id = WindowHand.FindWindow(display.Display);
            if (id is not null)
            {
                WindowHand.Click(display.Display, id, next.X, next.Y);
            }

            stop.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(250));
        }
    }
}
