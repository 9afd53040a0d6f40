/*
 * Checks what happens to the mission reward when a level is left early by the pause menu, by
 * another scene load or by closing the world. Each test builds a LevelWorld, and those about
 * completion set the static Levelinfo.killeden equal to allenemies and step a frame so that the
 * tracker notices. The balance in PindorCoins, and in the payment tests its encrypted copy in the
 * store, then shows whether the reward was paid.
 */
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;
using Dervanok.Tests.Gameplay;

namespace Dervanok.Tests.GameFlow;

/// <summary>Leaving a mission through the pause menu: a completed one is finished, never abandoned.</summary>
[Collection(GameTestCollection.Name)]
public sealed class LeavingMissionTests
{
    /// <summary>
    /// The reward falls due about 2 seconds after completion and the automatic hand-over about 4.
    /// The rows leave both before the payment (0.1, 1.0 and 1.9) and after it (3.0 and 3.5), on
    /// levels that lead to the selector and on levels that lead to CS.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1f, "LevelSelector")]
    [InlineData(1, 1.9f, "LevelSelector")]
    [InlineData(1, 3.0f, "LevelSelector")]
    [InlineData(5, 1.0f, "CS")]
    [InlineData(6, 1.9f, "CS")]
    [InlineData(6, 3.5f, "CS")]
    public void Leaving_a_completed_mission_pays_its_reward_once_and_opens_the_scene_the_hand_over_would(int level, float leaveAfter, string next)
    {
        using var w = new LevelWorld(level, progress: $"{{\"unlockedlevel\":{level},\"selectedlevel\":{level}}}");
        var d = w.Driver;
        // Gives the wallet time to load; a balance read earlier could not serve as the base for
        // the sums below.
        d.StepSeconds(1.1f, 0.1f);
        int before = PindorCoins.cc!.currentcoin;
        var back = d.FindAny("PauseBack").Require<Button>();

        // Completion needs the two counts to be equal, so the total is copied rather than set to
        // some large number.
        Levelinfo.killeden = Levelinfo.allenemies;
        d.Step();
        Assert.True(d.Component<Levelinfo>().completed);
        d.StepSeconds(leaveAfter, 0.1f);

        d.Tap("escape");
        d.Step();
        Assert.Equal(GameTexts.FinishMission.English, back.Text);
        Assert.True(d.Click("PauseBack"));
        // Read before the next Step, so in the rows that leave early the click itself must have
        // paid.
        Assert.Equal(before + Levelinfo.Reward, PindorCoins.cc.currentcoin);
        d.Step();
        Assert.Equal(next, w.World.ActiveSceneName);
        Assert.Equal(1f, w.World.Time.TimeScale);

        // Runs well past both delays, so a payment still pending from the level would show up as a
        // second reward.
        d.StepSeconds(5f, 0.1f);
        Assert.Equal(before + Levelinfo.Reward, PindorCoins.cc.currentcoin);
        Assert.Equal((before + Levelinfo.Reward).ToString(System.Globalization.CultureInfo.InvariantCulture), PindorPrefs.me!.Decrypt(w.Prefs.GetString(PindorCoins.cc.StoreKey)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_completed_mission_that_goes_away_before_its_payment_still_pays(bool closeTheGame)
    {
        var w = new LevelWorld(1);
        var d = w.Driver;
        d.StepSeconds(1.1f, 0.1f);
        int before = PindorCoins.cc!.currentcoin;
        // The key and the codec are fetched now because they are needed after the world, and the
        // services with it, may be gone.
        var key = PindorCoins.cc.StoreKey;
        var codec = PindorPrefs.me!;
        Levelinfo.killeden = Levelinfo.allenemies;
        d.Step();
        d.StepSeconds(1f, 0.1f);
        // One second after completion the reward is still outstanding, so the amount found in the
        // store later must come from the way the level ended.
        Assert.Equal(before, PindorCoins.cc.currentcoin);

        if (closeTheGame)
        {
            // The window is closed: the world is disposed with the reward still to come.
            w.World.Dispose();
        }
        else
        {
            w.World.LoadScene("LevelSelector");
            d.StepSeconds(3f, 0.1f);
        }

        string expected = (before + Levelinfo.Reward).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, codec.Decrypt(w.Prefs.GetString(key)));
        w.Dispose();
    }

    [Fact]
    public void Leaving_a_mission_still_being_played_goes_to_the_selector_and_pays_nothing()
    {
        using var w = new LevelWorld(1);
        var d = w.Driver;
        d.StepSeconds(1.1f, 0.1f);
        int before = PindorCoins.cc!.currentcoin;
        d.Tap("escape");
        d.Step();
        Assert.Equal(GameTexts.LevelSelect.English, d.FindAny("PauseBack").Require<Button>().Text);
        Assert.True(d.Click("PauseBack"));
        d.Step();
        Assert.Equal("LevelSelector", w.World.ActiveSceneName);
        // Longer than the 2 second reward delay, so a late payment would be caught.
        d.StepSeconds(3f, 0.1f);
        Assert.Equal(before, PindorCoins.cc.currentcoin);
    }

    [Fact]
    public void In_Indonesian_the_way_out_of_a_completed_mission_says_so()
    {
        using var w = new LevelWorld(1);
        var d = w.Driver;
        GameLanguage.gl!.Setlanguage(GameLanguage.Indonesian);
        Levelinfo.killeden = Levelinfo.allenemies;
        d.Step();
        d.Tap("escape");
        d.Step();
        d.Step();
        Assert.Equal(GameTexts.FinishMission.Indonesian, d.FindAny("PauseBack").Require<Button>().Text);
    }
}
