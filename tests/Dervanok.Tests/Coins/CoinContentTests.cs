/*
 * Guards the coin data of the level files. The main test loads a level both as data and as a
 * running world, checks sight and clearance for the coins, then shoots them one after another and
 * compares the wallet and the stored list with the file. A second test gives LevelData.Parse small
 * broken levels and expects a refusal that names the cause.
 */
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Physics;
using Dervanok.Tests.Content;
using Dervanok.Tests.Gameplay;

namespace Dervanok.Tests.Coins;

/// <summary>Checks the coin pickups of every level file, as a player meets them: seen from the rifle, clear of walls, collected by a shot.</summary>
[Collection(GameTestCollection.Name)]
public sealed class CoinContentTests
{
    public static TheoryData<int> AllLevels() => LevelContentTests.AllLevels();

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_coin_is_in_sight_of_the_rifle_clear_of_solids_and_a_steady_shot_collects_it(int level)
    {
        using var log = new LogCapture();
        using var w = new LevelWorld(level);
        var data = LevelFiles.Load(level)!;
        Assert.True(data.Coins.Count >= 2, $"level {level} has {data.Coins.Count} coins");
        Assert.Contains(data.Coins, c => c.Recurring);
        Assert.Contains(data.Coins, c => !c.Recurring);

        var d = w.Driver;
        // Simulated time has to pass before positions, volumes and the wallet are read below.
        d.StepSeconds(1.2f, 0.05f);
        var physics = w.World.Physics;
        var eye = w.Scope.Owner.Position;
        var coins = w.World.FindAllWithTag(PindorCoinCollectible.Tag);
        // Equal counts show that no coin of the file was lost or doubled when the scene was built;
        // the checks after this rely on it.
        Assert.Equal(data.Coins.Count, coins.Count);
        foreach (var coin in coins)
        {
            Assert.True(LevelContentTests.CanSee(physics, w.Controls, eye, coin.Position, w.World.Environment.FogEnd), $"{coin.Name} is not in sight of the rifle");
            var own = coin.Require<SphereVolume>();
            foreach (var v in physics.Volumes)
            {
                // Triggers are exempt, which also keeps other trigger pickups from counting as
                // walls.
                Assert.False(!v.IsTrigger && physics.AreTouching(own, v), $"{coin.Name} is inside {v.Owner.Name} at {v.Owner.Position}");
            }
        }

        w.RaiseScope();
        var wallet = PindorCoins.cc!;
        // Grows in file order, which is also the shooting order, because the store appends names
        // as they are collected. One-time A, recurring B and one-time C in scene S give
        // ",A-S,C-S".
        var expected = "";
        foreach (var c in data.Coins)
        {
            // The scene object's name is the file's name plus a hyphen and the scene name; the
            // same text becomes the stored item.
            var coin = coins.Find(o => o.Name == c.Name + "-" + w.World.ActiveSceneName)!;
            int before = wallet.currentcoin;
            w.SteadyAimFire(() => coin.Position);
            Assert.True(d.StepUntil(() => coin.IsDestroyed, 2f), $"a steady shot at {coin.Name} missed it");
            Assert.Equal(before + c.Amount, wallet.currentcoin);
            if (!c.Recurring)
            {
                expected += "," + coin.Name;
            }

            // Let go of the key and wait before the next coin, so that each shot starts from a
            // rested state.
            d.Release("left shift");
            d.StepSeconds(3.3f, 0.05f);
        }

        Assert.Equal(expected, w.Prefs.GetString(PindorCoinsCollector.StoreKey));
        Assert.Empty(log.Faults());
    }

    /// <summary>
    /// Names go into a comma-separated store, so "A,B" would read back as two items and an empty
    /// name as none. Two coins of one name would share a single stored item, and taking one would
    /// remove both.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"A,B\", \"position\": [0, 1, 50] }", "without commas")]
    [InlineData("{ \"name\": \"\", \"position\": [0, 1, 50] }", "without commas")]
    [InlineData("{ \"name\": \"A\", \"position\": [0, 1] }", "three numbers")]
    [InlineData("{ \"name\": \"A\", \"position\": [0, 1, 50], \"amount\": 0 }", "at least one coin")]
    [InlineData("{ \"name\": \"A\", \"position\": [0, 1, 50] }, { \"name\": \"A\", \"position\": [5, 1, 50] }", "two coins are named")]
    public void A_level_file_with_a_bad_coin_is_refused_with_the_reason(string coins, string reason)
    {
        var json = "{ \"player\": { \"position\": [0, 8, 0] }, \"coins\": [" + coins + "] }";
        Assert.Null(LevelData.Parse(json, out var error));
        // Checking the reason as well as the null keeps a refusal on other grounds from passing.
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
