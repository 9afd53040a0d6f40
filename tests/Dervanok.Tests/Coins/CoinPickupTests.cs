/*
 * Tests how touching a coin pays the wallet and how one-time pickups are remembered. CoinWorld
 * builds the scene and Touch reports a trigger contact to a collector, which pays, stores the name
 * when the coin is one-time and removes the pickup. Later, a scan removes pickups whose names are
 * already stored. The wallet is reached through a static slot, while the store is an IPrefs that a
 * test can hand to a second world to imitate a restart.
 */
using System.Numerics;
using System.Text;
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;

namespace Dervanok.Tests.Coins;

[Collection(GameTestCollection.Name)]
public sealed class CoinPickupTests
{
    [Fact]
    public void A_one_time_pickup_pays_once_and_is_gone_after_a_restart_and_a_recurring_one_comes_back()
    {
        var prefs = new MemoryPrefs();
        // The block disposes this world before the next one opens, so only prefs carries state
        // across: the balance of 135 and the stored name.
        using (var w = new CoinWorld(prefs, ("Coin", 25, false), ("Bonus", 10, true)).Open())
        {
            Assert.Equal(100, w.Wallet.currentcoin);
            w.Touch(w.Collector, "Coin");
            Assert.Equal(125, w.Wallet.currentcoin);
            Assert.Equal(",Coin-Field1", w.Stored);
            Assert.Single(w.World.FindComponents<GotCoinDisplay>());
            Assert.Null(w.Coin("Coin"));

            w.Touch(w.Collector, "Bonus");
            Assert.Equal(135, w.Wallet.currentcoin);
            // The recurring pickup paid 10 but left no name behind, which is why it can return.
            Assert.Equal(",Coin-Field1", w.Stored);
        }

        // A new run on the same store: the one-time coin shows until the scan, the recurring one stays.
        using (var w = new CoinWorld(prefs, ("Coin", 25, false), ("Bonus", 10, true)).Open())
        {
            Assert.Equal(135, w.Wallet.currentcoin);
            Assert.NotNull(w.Coin("Coin"));
            // Open has already run 1.05 s; another 0.5 s takes the scene past the collector's
            // scan.
            w.Driver.StepSeconds(0.5f, 0.05f);
            Assert.Null(w.Coin("Coin"));
            Assert.NotNull(w.Coin("Bonus"));
            w.Touch(w.Collector, "Bonus");
            Assert.Equal(145, w.Wallet.currentcoin);
            Assert.Equal(",Coin-Field1", w.Stored);
        }
    }

    [Fact]
    public void Equal_names_in_two_scenes_are_remembered_apart()
    {
        using var w = new CoinWorld(null, ("Coin", 25, false)).Open("Field1");
        w.Touch(w.Collector, "Coin");
        w.Open("Field2");
        // Runs past the scan in Field2, so the coin's survival shows that ",Coin-Field1" did not
        // match "Coin-Field2".
        w.Driver.StepSeconds(1f, 0.05f);
        Assert.NotNull(w.Coin("Coin"));
        w.Touch(w.Collector, "Coin");
        Assert.Equal(",Coin-Field1,Coin-Field2", w.Stored);
        Assert.Equal(150, w.Wallet.currentcoin);
    }

    [Fact]
    public void A_pickup_already_stored_pays_nothing_within_the_first_second_and_a_half_and_is_not_appended_again()
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(PindorCoinsCollector.StoreKey, ",Coin-Field1");
        using var w = new CoinWorld(prefs, ("Coin", 25, false)).Open();
        Assert.NotNull(w.Coin("Coin"));
        // Open stops before the scan, so the stored coin is still there to touch. The collector
        // therefore has to consult the list on contact too, or the coin would pay again after each
        // restart.
        w.Touch(w.Collector, "Coin");
        Assert.Equal(100, w.Wallet.currentcoin);
        Assert.Equal(",Coin-Field1", w.Stored);
        Assert.Null(w.Coin("Coin"));
        Assert.Empty(w.World.FindComponents<GotCoinDisplay>());
    }

    /// <summary>
    /// A plain substring search would get several rows wrong: "Coin-Level1" occurs inside
    /// ",Coin-Level10". In ",Coin-Level1x,Coin-Level1" the search must go on after the first
    /// partial hit. The leading comma is optional, and an empty name matches nothing.
    /// </summary>
    [Theory]
    [InlineData(",Coin-Level10", "Coin-Level1", false)]
    [InlineData(",Coin-Level1", "Coin-Level1", true)]
    [InlineData(",A-Level2,Coin-Level1,B-Level3", "Coin-Level1", true)]
    [InlineData("Coin-Level1,B", "Coin-Level1", true)]
    [InlineData(",x Coin-Level1", "Coin-Level1", false)]
    [InlineData(",Coin-Level1x,Coin-Level1", "Coin-Level1", true)]
    [InlineData(",,,", "Coin-Level1", false)]
    [InlineData("", "Coin-Level1", false)]
    [InlineData(",Coin-Level1", "", false)]
    public void The_stored_list_is_compared_by_whole_items(string stored, string name, bool expected) =>
        Assert.Equal(expected, CollectedCoinList.Contains(stored, name));

    [Fact]
    public void The_scan_keeps_a_pickup_whose_name_is_only_part_of_a_stored_one()
    {
        var prefs = new MemoryPrefs();
        // The items are "Coin-Field10", an empty one and "Coin-Field1" with a trailing space; none
        // equals "Coin-Field1", so items are compared untrimmed.
        prefs.SetString(PindorCoinsCollector.StoreKey, ",Coin-Field10,,Coin-Field1 ");
        using var w = new CoinWorld(prefs, ("Coin", 25, false)).Open();
        w.Driver.StepSeconds(1f, 0.05f);
        Assert.NotNull(w.Coin("Coin"));
    }

    [Fact]
    public void A_huge_stored_list_with_empty_items_and_odd_characters_still_scans()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 50_000; i++)
        {
            // A comma at both ends leaves an empty item between neighbours, and the NUL must not
            // end the reading early.
            sb.Append(",Münze \"").Append(i).Append("\"-Field1\u0000,");
        }

        // The one match stands behind 50,000 other entries, so the scan has to reach the end of
        // the text.
        sb.Append(",Gone-Field1,,😀-Field1");
        var prefs = new MemoryPrefs();
        prefs.SetString(PindorCoinsCollector.StoreKey, sb.ToString());
        using var w = new CoinWorld(prefs, ("Gone", 25, false), ("Kept", 25, false)).Open();
        w.Driver.StepSeconds(1f, 0.05f);
        Assert.Null(w.Coin("Gone"));
        Assert.NotNull(w.Coin("Kept"));
        w.Touch(w.Collector, "Kept");
        // Appending must leave the existing text intact, including the surrogate pair just before
        // the new name.
        Assert.EndsWith(",😀-Field1,Kept-Field1", w.Stored, StringComparison.Ordinal);
        Assert.Equal(125, w.Wallet.currentcoin);
    }

    [Fact]
    public void Two_collectors_keep_each_others_names_and_a_pickup_taken_this_frame_pays_once()
    {
        using var w = new CoinWorld(null, ("A", 25, false), ("B", 30, false)).Open();
        var second = w.World.CreateObject("SecondCollector");
        second.Add(new PindorCoinsCollector { scanOnStart = false });
        w.Driver.Step(0.05f);

        w.Touch(w.Collector, "A");
        // The second collector writes after the first, so it must append to the text now in the
        // store; a copy read earlier would drop A.
        w.Touch(second, "B");
        Assert.Equal(",A-Field1,B-Field1", w.Stored);
        Assert.Equal(155, w.Wallet.currentcoin);

        // The wallet slot is static and this world now fills it, so the assertions from here on go
        // through the new world.
        using var again = new CoinWorld(null, ("C", 25, false)).Open();
        var other = again.World.CreateObject("SecondCollector");
        other.Add(new PindorCoinsCollector { scanOnStart = false });
        again.Driver.Step(0.05f);
        var c = again.Coin("C")!;
        // Both contacts arrive before the frame is stepped. The first must mark the coin as taken
        // at once, since otherwise the second collector would pay too and the balance would be
        // 150.
        again.Driver.NotifyTriggerEntered(again.Collector, c);
        again.Driver.NotifyTriggerEntered(other, c);
        again.Driver.Step(0.05f);
        Assert.Equal(125, again.Wallet.currentcoin);
        Assert.Equal(",C-Field1", again.Stored);
    }

    [Fact]
    public void A_tagged_object_without_the_pickup_component_and_an_untagged_one_are_ignored()
    {
        using var log = new LogCapture();
        using var w = new CoinWorld(null).Open();
        var fake = w.World.CreateObject("Fake");
        fake.Tag = PindorCoinCollectible.Tag;
        var plain = w.World.CreateObject("Plain");
        w.Driver.NotifyTriggerEntered(w.Collector, fake);
        w.Driver.NotifyTriggerEntered(w.Collector, plain);
        // Lets the scan run as well, so the tagged object has met both the contact and the scan.
        w.Driver.StepSeconds(1f, 0.05f);
        Assert.Equal(100, w.Wallet.currentcoin);
        // The key must be absent, not merely empty: nothing was written.
        Assert.False(w.Prefs.HasKey(PindorCoinsCollector.StoreKey));
        Assert.False(fake.IsDestroyed);
        Assert.Contains(log.Errors, e => e.Contains("'Fake' carries the tag PindorCoin but is no coin pickup", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bullet_collects_the_coin_it_passes_through_and_flies_on()
    {
        using var w = new CoinWorld(null, ("Coin", 25, false)).Open();
        var coin = w.Coin("Coin")!;
        var bullet = w.World.Instantiate(BulletTemplates.BulletPath)!;
        // Starts 20 units short of the coin and must end over 15 beyond it. That is more than 35
        // units in ten steps of 0.02 s, over 3.5 per step, so a check at step ends alone could
        // miss a small pickup.
        bullet.Position = coin.Position - new Vector3(0, 0, 20f);
        bullet.Rotation = Quaternion.Identity;
        w.Driver.StepSeconds(0.2f, 0.02f);
        Assert.Equal(125, w.Wallet.currentcoin);
        Assert.True(coin.IsDestroyed);
        Assert.False(bullet.IsDestroyed);
        Assert.True(bullet.Position.Z > coin.Position.Z + 15f);
        Assert.Equal(",Coin-Field1", w.Stored);
    }

    [Fact]
    public void A_reward_object_pays_its_amount_every_time_it_starts()
    {
        using var w = new CoinWorld(null).Open();
        w.World.CreateObject("Reward").Add<GotPindorCoin>();
        w.World.CreateObject("Reward").Add(new GotPindorCoin { CoinToGet = 7 });
        w.Driver.Step(0.05f);
        // 100 to start, 150 from the reward with its default amount and 7 from the other.
        Assert.Equal(257, w.Wallet.currentcoin);
        Assert.Equal(2, w.World.FindComponents<GotCoinDisplay>().Count);
    }
}
