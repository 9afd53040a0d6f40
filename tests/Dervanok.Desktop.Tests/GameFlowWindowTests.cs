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
    private static readonly UiBox Title = new(220, 170, 360, 80);
    private static readonly UiBox PlayButton = new(320, 396, 160, 28);
    private static readonly UiBox LevelPicture = new(176, 130, 448, 252);
    private static readonly UiBox LockIcon = new(372, 212, 56, 60);
    private static readonly UiBox CompleteTitle = new(240, 150, 320, 50);
    private static readonly UiBox CoinPopup = new(310, 305, 180, 50);

    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("flow");

    public GameFlowWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void Intro_selector_and_a_completed_level_show_what_the_player_needs()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);

        var intro = Shot("intro", "--after", "1.5");
        Assert.InRange(Share(intro, Title, IsPaper), 0.04, 0.6);

        // The selector shows level 1 with its play control, no lock.
        var selector = Shot("selector", "--scene", "LevelSelector", "--after", "1.5");
        Assert.True(Share(selector, PlayButton, IsGold) > 0.3, "no play control on the unlocked level");
        Assert.True(Colours(selector, LevelPicture) > 60, "the level picture is missing");
        Assert.True(Share(selector, LockIcon, IsGold) < 0.2, "a lock is shown on an unlocked level");

        // The scene downs its soldiers 0.2 s in. The shot is timed by the game's clock: 3.5 s lands
        // between the reward (2.2 s of game time) and the popup's end (3.7 s).
        var level = Shot("level", "--scene", "Level1/complete", "--after", "3.5");
        Assert.True(Share(level, CompleteTitle, IsGold) > 0.04, "no mission-complete display 2 s after completion");
        Assert.True(Share(level, CoinPopup, IsGold) > 0.04, "no +50 coin popup");
    }

    [SkippableFact]
    public void Browsing_onto_a_locked_level_shows_the_lock_instead_of_play()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be clicked");

        // Clicking "next" over and over ends on the last level, which a fresh player has not unlocked.
        using var clicking = new CancellationTokenSource();
        var clicker = Task.Run(() => ClickNextUntilCancelled(clicking.Token));
        var locked = Shot("locked", "--scene", "LevelSelector", "--after", "6");
        clicking.Cancel();
        clicker.Wait(TimeSpan.FromSeconds(10));

        Assert.True(Share(locked, LockIcon, IsGold) > 0.2, "no lock on a locked level");
        Assert.True(Share(locked, PlayButton, IsGold) < 0.05, "a locked level still offers play");
        Assert.True(Colours(locked, LevelPicture) > 40, "the locked level's picture is missing");
    }

    private static bool IsPaper((byte R, byte G, byte B) c) => c.R > 220 && c.G > 215 && c.B > 200;

    private ImageResult Shot(string name, params string[] args) => Take(display, temp, name, args);

    private void ClickNextUntilCancelled(CancellationToken stop)
    {
        // Bounded: the game takes its screenshot after 6 s of play and exits.
        for (int i = 0; i < 120 && !stop.IsCancellationRequested; i++)
        {
            var id = WindowHand.FindWindow(display.Display);
            if (id is not null)
            {
                // The next arrow sits at (686, 258) of the canvas.
                WindowHand.Click(display.Display, id, 686, 258);
            }

            stop.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(250));
        }
    }
}
