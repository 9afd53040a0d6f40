/*
 * Plays the game without a window from the intro through level 1, then checks that progress and
 * coins survive a restart. PlayFirstLevel holds the click path and its checks, and the test runs
 * it on a SQLite store, closes that store and opens a second world on the same folder. Progress
 * and the wallet are read through static members, so the constructor resets them before a test
 * starts.
 */
using Dervanok.Coins;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Progress = Dervanok.GameFlow.Game;

namespace Dervanok.Tests.GameFlow;

[Collection(GameTestCollection.Name)]
public sealed class PlayThroughTests : IDisposable
{
    private readonly TempFolder temp = new("flow");

    public PlayThroughTests() => StaticSlots.ResetAll();

    public void Dispose() => temp.Dispose();

    /// <summary>Intro, main menu, selector, level 1 completed and paid, back on the selector at level 2.</summary>
    internal static void PlayFirstLevel(FlowWorld w)
    {
        var d = w.Driver;
        d.StepSeconds(4.1f, 0.1f);
        Assert.Equal("MainMenu", w.World.ActiveSceneName);
        Assert.True(d.Click("MenuPlayButton"));
        d.Step();
        Assert.Equal("LevelSelector", w.World.ActiveSceneName);
        Assert.Equal("Level 1", d.Find("LevelText").Get<Label>()!.Text);
        Assert.Equal("100", d.Find("CoinAmount").Get<Label>()!.Text);

        Assert.True(d.Click("PlayButton"));
        d.Step();
        Assert.Equal("Level1", w.World.ActiveSceneName);

        d.StepSeconds(4.2f, 0.1f);
        Assert.Equal("LevelSelector", w.World.ActiveSceneName);
        Assert.Equal("Level 2", d.Find("LevelText").Get<Label>()!.Text);
        Assert.True(d.Find("PlayButton").ActiveInHierarchy);
        // The selector showed 100 before the level, so finishing level 1 must have paid 50.
        Assert.Equal("150", d.Find("CoinAmount").Get<Label>()!.Text);
    }

    [Fact]
    public void Progress_and_coins_come_back_when_the_game_restarts_on_the_same_store()
    {
        var store = SqlitePrefs.OpenOrFallback(temp.Path);
        // The restart below reopens the folder with SqlitePrefs.Open, which would prove nothing if
        // the first run had used another kind of store.
        Assert.IsType<SqlitePrefs>(store);
        using (var first = new FlowWorld(store).Open())
        {
            PlayFirstLevel(first);
        }

        ((IDisposable)store).Dispose();
        // Using declarations are disposed in reverse order, so the second world closes before the
        // store it reads from.
        using var reopened = SqlitePrefs.Open(temp.Path);
        using var second = new FlowWorld(reopened).Open();
        second.Driver.StepSeconds(4.1f, 0.1f);
        Assert.True(second.Driver.Click("MenuPlayButton"));
        second.Driver.Step();
        Assert.Equal("LevelSelector", second.World.ActiveSceneName);
        Assert.Equal(2, Progress.gdt!.unlockedlevel);
        Assert.Equal("Level 2", second.Driver.Find("LevelText").Get<Label>()!.Text);
        Assert.True(second.Driver.Find("PlayButton").ActiveInHierarchy);
        Assert.Equal(150, PindorCoins.cc!.currentcoin);
        Assert.Equal("150", second.Driver.Find("CoinAmount").Get<Label>()!.Text);
    }
}
