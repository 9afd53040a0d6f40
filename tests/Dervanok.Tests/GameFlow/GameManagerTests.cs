/*
 * Checks how GameManager loads, saves, resets and repairs the player's profile and its two state
 * keys. Most tests go through Start, which clears the static slots and loads a scene containing
 * the manager; calling it again on the same store plays the part of a restart. Assertions compare
 * the static GameManager.instance and GameManager.gdt with what the store holds under gamedata,
 * currentScene and currentAction.
 */
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

namespace Dervanok.Tests.GameFlow;

[Collection(GameTestCollection.Name)]
public sealed class GameManagerTests
{
    public GameManagerTests() => StaticSlots.ResetAll();

    /// <summary>A store that counts writes, so a test can tell that loading wrote nothing.</summary>
    private sealed class CountingPrefs : IPrefs
    {
        private readonly MemoryPrefs inner = new();

        /// <summary>
        /// Keys in the order they were set, repeats included, so a test can check the sequence of
        /// writes as well as the final values.
        /// </summary>
        public List<string> Writes { get; } = [];

        public bool HasKey(string key) => inner.HasKey(key);

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetString(string key, string value)
        {
            Writes.Add(key);
            inner.SetString(key, value);
        }

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value)
        {
            Writes.Add(key);
            inner.SetInt(key, value);
        }

        /// <summary>
        /// Passed on without an entry, so Writes lists the Set calls alone.
        /// </summary>
        public void DeleteKey(string key) => inner.DeleteKey(key);
    }

    /// <summary>
    /// Builds a world over the given store and loads the scene with the manager. The store is the
    /// one thing carried from one call to the next, so whatever a second call brings back must have
    /// been saved. The caller disposes the driver.
    /// </summary>
    private static HeadlessDriver Start(IPrefs prefs, int? seed = null)
    {
        StaticSlots.ResetAll();
        var d = new HeadlessDriver(new WorldOptions { Prefs = prefs, Seed = seed });
        d.World.Scenes.Register("First", w => w.CreateObject("GameManager").Add<GameManager>());
        // Has no manager of its own, so one found after changing to this scene must have been
        // carried over.
        d.World.Scenes.Register("Other", w => w.CreateObject("Nothing"));
        d.LoadScene("First");
        return d;
    }

    [Fact]
    public void First_start_creates_and_stores_a_profile_but_leaves_the_state_keys_unwritten()
    {
        var prefs = new CountingPrefs();
        using var d = Start(prefs);
        var gm = GameManager.instance!;
        var p = GameManager.gdt!;
        Assert.Same(d.Component<GameManager>(), gm);
        Assert.Equal(0, p.poin);
        Assert.Equal("", p.nickname);
        Assert.Matches("^[0-9]{5}$", p.playerid);
        // InRange includes both ends, so 99998 is the highest id accepted here.
        Assert.InRange(int.Parse(p.playerid), 11111, 99998);
        // One write in total: the new profile. The B1 and a0 checked below are therefore values in
        // memory that have not reached the store.
        Assert.Equal(["gamedata"], prefs.Writes);
        Assert.Equal($"{{\"poin\":0,\"nickname\":\"\",\"playerid\":\"{p.playerid}\"}}", prefs.GetString("gamedata"));
        Assert.Equal("B1", gm.currentScene);
        Assert.Equal("a0", gm.currentAction);
        Assert.False(prefs.HasKey("currentScene"));
        Assert.False(prefs.HasKey("currentAction"));
    }

    [Fact]
    public void A_restart_brings_back_the_profile_and_state_and_writes_nothing()
    {
        var prefs = new CountingPrefs();
        // Copied out of the block because the next Start replaces GameManager.gdt.
        string id;
        using (var d = Start(prefs))
        {
            GameManager.gdt!.poin = 250;
            GameManager.instance!.currentScene = "B3";
            GameManager.instance.currentAction = "a2";
            // Comes after the poin assignment because it writes the profile; points set later
            // would miss that write. The quotes in the name also test that JSON escaping survives
            // the round trip.
            GameManager.instance.SetNickname("Rudi \"the\" Sniper");
            id = GameManager.gdt.playerid;
        }

        // Forgets the first session's writes, so the final Empty check covers the second start
        // alone.
        prefs.Writes.Clear();
        using var again = Start(prefs);
        var p = GameManager.gdt!;
        Assert.Equal(id, p.playerid);
        Assert.Equal(250, p.poin);
        Assert.Equal("Rudi \"the\" Sniper", p.nickname);
        Assert.Equal("B3", GameManager.instance!.currentScene);
        Assert.Equal("a2", GameManager.instance.currentAction);
        Assert.Empty(prefs.Writes);
    }

    [Fact]
    public void The_service_survives_a_scene_change()
    {
        using var d = Start(new MemoryPrefs());
        var gm = GameManager.instance!;
        d.LoadScene("Other");
        Assert.False(gm.Owner.IsDestroyed);
        Assert.Same(gm, d.Component<GameManager>());
    }

    [Fact]
    public void Reset_game_resets_the_state_keys_and_keeps_the_profile()
    {
        var prefs = new CountingPrefs();
        using var d = Start(prefs);
        var gm = GameManager.instance!;
        gm.SetNickname("Ayu");
        GameManager.gdt!.poin = 40;
        gm.currentScene = "B7";
        gm.currentAction = "a5";
        var id = GameManager.gdt.playerid;
        prefs.Writes.Clear();

        gm.ResetGame();

        // The order is part of the check: both state keys are written twice, then the profile
        // once. Merging the two passes would leave the same stored values but fail here.
        Assert.Equal(["currentScene", "currentAction", "currentScene", "currentAction", "gamedata"], prefs.Writes);
        Assert.Equal("B1", prefs.GetString("currentScene"));
        Assert.Equal("a0", prefs.GetString("currentAction"));
        Assert.Equal($"{{\"poin\":40,\"nickname\":\"Ayu\",\"playerid\":\"{id}\"}}", prefs.GetString("gamedata"));
    }

    [Fact]
    public void Saving_before_a_profile_is_loaded_keeps_the_stored_profile()
    {
        var prefs = new MemoryPrefs();
        const string stored = "{\"poin\":5,\"nickname\":\"Ayu\",\"playerid\":\"54321\"}";
        prefs.SetString("gamedata", stored);
        using var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        // The manager is added without loading a scene or stepping a frame, so SaveData below runs
        // before a profile has been loaded.
        var gm = d.World.CreateObject("GameManager").Add<GameManager>();
        using var log = new LogCapture();
        gm.currentAction = "a3";
        gm.SaveData();
        // The missing profile must not overwrite the stored one, while the state key is still
        // saved and a fault is logged.
        Assert.Equal(stored, prefs.GetString("gamedata"));
        Assert.Equal("a3", prefs.GetString("currentAction"));
        Assert.NotEmpty(log.Faults());
    }

    [Fact]
    public void An_empty_nickname_is_stored_as_given()
    {
        var prefs = new MemoryPrefs();
        using var d = Start(prefs);
        GameManager.instance!.SetNickname("x");
        GameManager.instance.SetNickname("");
        Assert.Contains("\"nickname\":\"\"", prefs.GetString("gamedata"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the real start-up with a seed chosen for each end of the range. An off-by-one in either
    /// bound would make one of these ids impossible to draw.
    /// </summary>
    [Fact]
    public void Player_ids_cover_the_whole_range_from_11111_to_99998()
    {
        // Seeds found by search so that the draw lands exactly on each end of the range.
        Assert.Equal(11111, FirstDraw(SeedFor(11111)));
        Assert.Equal(99998, FirstDraw(SeedFor(99998)));

        static int FirstDraw(int seed)
        {
            using var d = Start(new MemoryPrefs(), seed);
            return int.Parse(GameManager.gdt!.playerid);
        }
    }

    /// <summary>
    /// Tries seeds from 0 upwards until the first draw gives the wanted id. The range holds 99998 -
    /// 11111 + 1 = 88888 ids, so many seeds may be tried, and an id outside it would keep the loop
    /// from finding a match. The result fits a world only while the player id is the first number
    /// drawn from its seeded source.
    /// </summary>
    private static int SeedFor(int wanted)
    {
        for (int seed = 0; ; seed++)
        {
            if (new RandomSource(seed).Range(GameManager.PlayerIdMin, GameManager.PlayerIdMaxExclusive) == wanted)
            {
                return seed;
            }
        }
    }

    /// <summary>
    /// The first four rows are a missing closing brace, a quoted poin, an unquoted playerid and an
    /// absent playerid. The first three still contain an id and must also give back 12 points and
    /// the name Ayu. The fourth has readable points and name, but without an id it counts as lost
    /// and starts from 0 points and an empty name. The last row is valid JSON that holds no record.
    /// </summary>
    public static TheoryData<string, string?> DamagedProfiles => new()
    {
        // Stored text, player id that must come back (null: not recoverable, a fresh profile).
        { "{\"poin\":12,\"nickname\":\"Ayu\",\"playerid\":\"54321\"", "54321" },
        { "{\"poin\":\"12\",\"nickname\":\"Ayu\",\"playerid\":\"54321\"}", "54321" },
        { "{\"poin\":12,\"nickname\":\"Ayu\",\"playerid\":54321}", "54321" },
        { "{\"poin\":12,\"nickname\":\"Ayu\"}", null },
        { "not json at all", null },
        { "", null },
        { "null", null },
    };

    [Theory]
    [MemberData(nameof(DamagedProfiles))]
    public void A_damaged_profile_is_kept_aside_and_keeps_its_player_id_when_it_can(string stored, string? recoveredId)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("gamedata", stored);
        using var log = new LogCapture();
        using var d = Start(prefs);

        var p = GameManager.gdt!;
        Assert.NotEmpty(log.Faults());
        // The damaged text must be kept exactly as it was, because gamedata itself is overwritten
        // with the repaired profile.
        Assert.Equal(stored, prefs.GetString(GameManager.ProfileBackupKey));
        Assert.True(JsonRecord.TryParse<PindorGameData>(prefs.GetString("gamedata"), out var written, out _));
        Assert.Equal(p.playerid, written.playerid);
        if (recoveredId is null)
        {
            Assert.InRange(int.Parse(p.playerid), 11111, 99998);
            Assert.Equal(0, p.poin);
            Assert.Equal("", p.nickname);
        }
        else
        {
            Assert.Equal(recoveredId, p.playerid);
            Assert.Equal(12, p.poin);
            Assert.Equal("Ayu", p.nickname);
        }

        // The repaired profile is read back as it is, with the same player id.
        using var again = Start(prefs);
        // p still refers to the first session's profile. Had the repair stayed in memory alone,
        // this start would have to repair the damaged text again, and a fresh profile would draw a
        // new random id.
        Assert.Equal(p.playerid, GameManager.gdt!.playerid);
    }
}
