/*
 * Plays whole missions in a headless world and checks their outcome: a cleared level, a failed
 * one, and each level file in turn. LevelWorld opens the scene and supplies the moves: RaiseScope
 * first, then SteadyAimFire for each shot, aimed through LeadFor at moving heads. SteadyAimFire
 * leaves left shift held, so the test releases it once the result of the shot is known. Results
 * are read from game state held in statics (Levelinfo, Progress.gdt, PindorCoins.cc) and from the
 * active scene.
 */
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;
using Dervanok.Tests.Content;
using Progress = Dervanok.GameFlow.Game;

namespace Dervanok.Tests.Gameplay;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the kill
/// count, the progress and the wallet are static, so two worlds running at once would overwrite
/// each other's numbers.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class MissionTests
{
    [Fact]
    public void Level_1_shot_by_shot_completes_and_pays()
    {
        // Declared before the world and therefore disposed after it, so the capture covers the
        // level's start as well as its play.
        using var log = new LogCapture();
        using var w = new LevelWorld(1);
        var d = w.Driver;
        d.StepSeconds(1.2f); // the wallet reads its balance a second after it starts
        // The baseline for the payout check; read any earlier, it could miss the stored balance
        // and make the difference of 50 meaningless.
        int coins = PindorCoins.cc!.currentcoin;
        w.RaiseScope();
        Assert.True(w.Rifle.IsScopeShown);

        var soldiers = w.Soldiers;
        Assert.Equal(LevelFiles.Load(1)!.Soldiers.Count, soldiers.Count);
        Assert.Equal(soldiers.Count, Dervanok.GameFlow.Levelinfo.allenemies);
        int killed = 0;
        foreach (var t in soldiers)
        {
            var target = t;
            // The target is passed as a function because SteadyAimFire calls it after 0.4 s of
            // steadying. A point worked out here would lag behind a walking soldier by that time.
            w.SteadyAimFire(() => w.LeadFor(target, HeadlessDriver.DefaultDelta));
            Assert.True(d.StepUntil(() => !target.isalive, 2f), $"{t.Owner.Name} survived the shot");
            killed++;
            Assert.Equal(killed, Dervanok.GameFlow.Levelinfo.killeden);
            d.Release("left shift");
            d.StepSeconds(3.7f);
        }

        // Clearing level 1 both unlocks level 2 and selects it; the failed mission below leaves
        // both numbers as they were.
        Assert.Equal(2, Progress.gdt!.unlockedlevel);
        Assert.Equal(2, Progress.gdt.selectedlevel);
        Assert.Equal(coins + 50, PindorCoins.cc.currentcoin);
        Assert.True(d.StepUntil(() => w.World.ActiveSceneName == "LevelSelector", 5f));
        Assert.Empty(log.Faults());
    }

    [Fact]
    public void A_near_miss_sends_the_soldier_to_its_escape_and_the_mission_fails_back_to_the_same_level()
    {
        // Starts with three levels unlocked, so the checks at the end can tell kept progress from
        // progress reset to a new player's.
        using var w = new LevelWorld(1, progress: "{\"unlockedlevel\":3,\"selectedlevel\":1}");
        var d = w.Driver;
        Progress.gdt!.selectedlevel = 1; // as the selector leaves it when level 1 is played
        w.RaiseScope();
        // The aim point below is worked out once, without lead, so it holds only while this
        // soldier stays put until the bullet passes.
        var guard = w.Soldiers.Find(t => t.mode == 0)!;
        var failed = d.FindAny(LevelBuilder.FailedName);

        // A metre beside the head: through the alarm zone, clear of every kill zone.
        var beside = LevelWorld.HeadOf(guard) + (guard.Owner.Side * 1.1f);
        w.SteadyAimFire(() => beside);
        d.Release("left shift");
        var anim = guard.Owner.Require<Animator>();
        Assert.True(d.StepUntil(() => anim.GetBool("runfast"), 2f));
        Assert.Null(Terrorist.DeathOf(anim));

        // The run may take up to 90 s of game time, so it is stepped in coarse 0.05 s frames, at
        // most about 1800 of them.
        Assert.True(d.StepUntil(() => failed.ActiveSelf, 90f, 0.05f), "the soldier never reached its escape");
        Assert.True(guard.enemyhidden);
        Assert.Equal("MISSION FAILED", failed.GetInChildren<Label>()!.Text);
        Assert.True(guard.isalive);
        Assert.Equal(0, Dervanok.GameFlow.Levelinfo.killeden);

        // Brackets the delay before the scene changes: still in the level 3.9 s after the message,
        // in the selector by 4.1 s.
        d.StepSeconds(3.9f, 0.05f);
        Assert.Equal("Level1", w.World.ActiveSceneName);
        d.StepSeconds(0.2f, 0.05f);
        Assert.Equal("LevelSelector", w.World.ActiveSceneName);
        Assert.Equal(1, Progress.gdt!.selectedlevel);
        Assert.Equal(3, Progress.gdt.unlockedlevel);
        d.Step();
        Assert.Equal("Level 1", d.Find("LevelText").Get<Label>()!.Text);
    }

    public static TheoryData<int> AllLevels() => LevelContentTests.AllLevels();

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_steady_marksman_can_clear_every_level(int level)
    {
        using var w = new LevelWorld(level);
        var d = w.Driver;
        w.RaiseScope();
        var info = w.World.FindComponent<Dervanok.GameFlow.Levelinfo>()!;
        // Adds up over the whole mission and is not reset by a kill, so 60 s is the budget for all
        // waits together.
        float waited = 0f;
        while (!info.completed)
        {
            // Picked afresh for each shot, since soldiers walk in and out of cover. With nobody in
            // sight the loop lets a second pass and looks again.
            var target = Visible(w);
            if (target is null)
            {
                Assert.True(waited < 60f, $"level {level}: no soldier left in sight, {Dervanok.GameFlow.Levelinfo.killeden} of {Dervanok.GameFlow.Levelinfo.allenemies} down; alive: " + string.Join(", ", w.Soldiers.FindAll(t => t.isalive).Select(t => t.Owner.Name + " at " + t.Owner.Position)));
                d.StepSeconds(1f, 0.05f);
                waited += 1f;
                continue;
            }

            w.SteadyAimFire(() => w.LeadFor(target, HeadlessDriver.DefaultDelta));
            Assert.True(d.StepUntil(() => !target.isalive, 2.5f), $"level {level}: {target.Owner.Name} at {target.Owner.Position} survived an aimed shot");
            d.Release("left shift");
            d.StepSeconds(3.7f);
        }

        Assert.Equal(Dervanok.GameFlow.Levelinfo.allenemies, Dervanok.GameFlow.Levelinfo.killeden);
    }

    /// <summary>
    /// Returns the nearest living soldier whose head has a clear line from the scope, or null when
    /// there is none.
    /// </summary>
    private static Terrorist? Visible(LevelWorld w)
    {
        var eye = w.Scope.Owner.Position;
        Terrorist? best = null;
        float bestD = float.MaxValue;
        foreach (var t in w.Soldiers)
        {
            if (!t.isalive)
            {
                continue;
            }

            var head = LevelWorld.HeadOf(t);
            var dir = head - eye;
            float dist = dir.Length();
            // The ray stops 0.3 m short of the head, so the soldier's own body there does not
            // count as cover: for a head 100 m away it checks 99.7 m. Triggers are left out
            // because they do not hide anyone. The distance test comes first and spares the
            // raycast for soldiers farther than the best so far.
            if (dist < bestD && !w.World.Physics.Raycast(eye, dir, dist - 0.3f, out _, includeTriggers: false))
            {
                best = t;
                bestD = dist;
            }
        }

        return best;
    }
}
