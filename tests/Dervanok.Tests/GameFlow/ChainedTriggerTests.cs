/*
 * Checks ChainedTrigger in a headless world whose scene holds a GameManager and two objects tagged
 * Actions. The constructor registers the templates and loads that scene; each test then adds a
 * trigger, sets its fields and calls SpawnThem directly. Results are read from the world, from the
 * static GameManager.instance and from the in-memory prefs.
 */
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

namespace Dervanok.Tests.GameFlow;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which tests sharing static state such as
/// GameManager.instance depend on.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class ChainedTriggerTests : IDisposable
{
    private readonly MemoryPrefs prefs = new();
    private readonly HeadlessDriver d;

    public ChainedTriggerTests()
    {
        // Must run before LoadScene below, which creates the manager this test reads through
        // GameManager.instance.
        StaticSlots.ResetAll();
        d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        d.World.Templates.Register("actions/Ambush", w =>
        {
            // The object is named Ambush(Clone), yet the first test expects currentAction to be
            // Ambush, so the raw object name is not what gets recorded.
            var o = w.CreateObject("Ambush(Clone)");
            o.Tag = "Actions";
            return o;
        });
        d.World.Templates.Register("props/Crate", w => w.CreateObject("Crate"));
        d.World.Templates.Register("props/Barrel", w => w.CreateObject("Barrel"));
        d.World.Scenes.Register("Level", w =>
        {
            w.CreateObject("GameManager").Add<GameManager>();
            // With two old actions, a spawner that removed just the first one it found would fail
            // the Single check.
            w.CreateObject("OldAction").Tag = "Actions";
            w.CreateObject("OlderAction").Tag = "Actions";
        });
        d.LoadScene("Level");
    }

    public void Dispose() => d.Dispose();

    private ChainedTrigger Trigger()
    {
        var t = d.World.CreateObject("Trigger").Add<ChainedTrigger>();
        d.Step();
        return t;
    }

    [Fact]
    public void An_action_spawner_replaces_the_action_records_its_template_and_removes_itself()
    {
        var t = Trigger();
        t.actionSpawner = true;
        t.actionToSpawn = "actions/Ambush";
        t.spawnables.Add("props/Crate"); // ignored for an action spawner

        t.SpawnThem();
        d.Step();

        var actions = d.World.FindAllWithTag("Actions");
        Assert.Equal("Ambush(Clone)", Assert.Single(actions).Name);
        Assert.Null(d.World.FindAny("Crate"));
        Assert.Equal("Ambush", GameManager.instance!.currentAction);
        Assert.Equal("Ambush", prefs.GetString("currentAction"));
        Assert.True(prefs.HasKey("currentScene"));
        Assert.True(t.Owner.IsDestroyed);

        // The next action spawner leaves exactly one action.
        var next = Trigger();
        next.actionSpawner = true;
        next.actionToSpawn = "actions/Ambush";
        next.SpawnThem();
        d.Step();
        Assert.Single(d.World.FindAllWithTag("Actions"));
    }

    [Fact]
    public void An_action_spawner_without_an_action_spawns_and_saves_nothing_but_still_removes_itself()
    {
        var t = Trigger();
        t.actionSpawner = true;
        t.spawnables.Add("props/Crate");
        t.SpawnThem();
        d.Step();
        Assert.Equal(2, d.World.FindAllWithTag("Actions").Count);
        Assert.Null(d.World.FindAny("Crate"));
        // A new manager already holds a0 in memory, so the missing key checked next is what shows
        // that nothing was saved.
        Assert.Equal("a0", GameManager.instance!.currentAction);
        Assert.False(prefs.HasKey("currentAction"));
        Assert.True(t.Owner.IsDestroyed);
    }

    [Fact]
    public void A_plain_trigger_spawns_every_template_in_order_and_leaves_actions_alone()
    {
        var t = Trigger();
        t.spawnables.Add("props/Crate");
        t.spawnables.Add("props/Barrel");
        t.spawnables.Add("props/Crate");
        t.actionToSpawn = "actions/Ambush"; // ignored without actionSpawner
        int before = d.World.Objects.Count;
        t.SpawnThem();
        // Read before Step, because Skip(before) relies on new objects being appended and on no
        // older object, the trigger included, having left the list yet.
        var spawned = d.World.Objects.Skip(before).Select(o => o.Name).ToList();
        d.Step();
        Assert.Equal(["Crate", "Barrel", "Crate"], spawned);
        Assert.Equal(2, d.World.FindAllWithTag("Actions").Count);
        Assert.False(prefs.HasKey("currentAction"));
        Assert.True(t.Owner.IsDestroyed);
    }
}
