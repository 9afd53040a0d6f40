/*
 * Feeds hand-written JSON to LevelData.Parse and checks that a malformed or out-of-bounds level
 * yields null together with a reason, while a smaller slip, such as an unknown scenery kind,
 * passes the parser and is dealt with when the level is built. Two tests walk the game's own
 * levels through LevelFiles.Load, so the checks also run against real content. The last two boot a
 * game, register a scene whose builder calls LevelBuilder, and load it to inspect the log, the
 * objects and the active scene.
 */
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;

namespace Dervanok.Tests.Content;

/// <summary>Level files that a designer got wrong: a clear reason, and a game that goes on.</summary>
[Collection(GameTestCollection.Name)]
public sealed class LevelDataTests
{
    /// <summary>
    /// The reason must point at the faulty entry: a position with two numbers instead of three
    /// blames the shooter, an escape that no entry defines is quoted by its name, and list entries
    /// count from 1, so the first soldier without a position is "soldier 1".
    /// </summary>
    [Theory]
    [InlineData("{", "")]
    [InlineData("[]", "")]
    [InlineData("{\"player\":{\"position\":[0,8]}}", "shooter's position")]
    [InlineData("{\"player\":{\"position\":[0,8,0]},\"soldiers\":[{\"position\":[1,0,50],\"escape\":\"Nowhere\"}]}", "Nowhere")]
    [InlineData("{\"player\":{\"position\":[0,8,0]},\"soldiers\":[{\"mode\":1}]}", "soldier 1")]
    [InlineData("{\"player\":{\"position\":[0,8,0]},\"escapes\":[{\"name\":\"E\"}]}", "escape point \"E\"")]
    [InlineData("{\"player\":{\"position\":[0,8,0]},\"soldiers\":[{\"position\":[1,0,\"far\"]}]}", "")]
    public void A_broken_level_file_is_refused_with_its_reason(string json, string reason)
    {
        Assert.Null(LevelData.Parse(json, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>Level files past the bounds: what is wrong, and the field the reason must name.</summary>
    public static TheoryData<string, string> OutOfBounds => new()
    {
        { Level("\"soldiers\":[" + string.Join(",", Enumerable.Repeat("{\"position\":[1,0,50]}", 3000)) + "]"), "soldiers: 3000" },
        { Level("\"soldiers\":[{\"position\":[1,0,1e30]}]"), "soldiers[1].position" },
        { Level("\"soldiers\":[{\"position\":[1,0,1e999]}]"), "" },
        { Level("\"soldiers\":[{\"position\":[-1300,0,50]}]"), "soldiers[1].position [-1300, 0, 50] is outside the level's ground" },
        { Level("\"soldiers\":[{\"position\":[0,900,50]}]"), "soldiers[1].position" },
        { Level("\"soldiers\":[{\"position\":[0,0,50],\"route\":[[0,0,60],[0,0,9000]]}]"), "soldiers[1].route[2]" },
        { Level("\"soldiers\":[{\"position\":[0,0,50],\"route\":[" + string.Join(",", Enumerable.Repeat("[0,0,60]", 100)) + "]}]"), "soldiers[1].route: 100 points" },
        { Level("\"escapes\":[{\"name\":\"E\",\"position\":[5000,0,0]}]"), "escapes[1].position" },
        { Level("\"scenery\":[{\"kind\":\"house\",\"position\":[0,0,50],\"size\":[1e9,5,5]}]"), "scenery[1].size" },
        { Level("\"scenery\":[" + string.Join(",", Enumerable.Repeat("{\"kind\":\"grass\",\"position\":[0,0,50],\"size\":[40,0.5,30]}", 500)) + "]"), "scenery: 500" },
        { Level("\"coins\":[{\"name\":\"c\",\"position\":[0,0,-2000]}]"), "coins[1].position" },
        { "{\"player\":{\"position\":[0,8,1e38]}}", "player.position" },
    };

    /// <summary>
    /// Indexes in the expected reasons count from 1: of the route points [0,0,60] and [0,0,9000]
    /// the second is too far, so the reason names soldiers[1].route[2]. A list that is too long is
    /// reported with its length instead, as in "soldiers: 3000".
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void A_level_past_its_bounds_is_refused_naming_the_field(string json, string reason)
    {
        Assert.Null(LevelData.Parse(json, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_level_of_the_game_stays_within_the_bounds()
    {
        for (int level = 1; level <= Levels.Count; level++)
        {
            Assert.NotNull(LevelFiles.Load(level));
        }
    }

    /// <summary>
    /// Adds a valid shooter, so that whatever the parser refuses lies in the tested part. The
    /// argument must be at least one complete JSON member without a trailing comma, because a comma
    /// already precedes it: "coins":[] gives {"player":{"position":[0,8,0]},"coins":[]}.
    /// </summary>
    private static string Level(string rest) => "{\"player\":{\"position\":[0,8,0]}," + rest + "}";

    /// <summary>
    /// Only "id" selects the Indonesian fields; an unknown code such as "fr", or no code at all,
    /// falls back to the plain title and briefing.
    /// </summary>
    [Theory]
    [InlineData("id", "Judul", "Arahan")]
    [InlineData("en", "Title", "Briefing")]
    [InlineData("fr", "Title", "Briefing")]
    [InlineData(null, "Title", "Briefing")]
    public void Title_and_briefing_follow_the_language_code(string? language, string title, string briefing)
    {
        var data = LevelData.Parse("{\"title\":\"Title\",\"briefing\":\"Briefing\",\"titleId\":\"Judul\",\"briefingId\":\"Arahan\",\"player\":{\"position\":[0,8,0]}}", out _)!;
        Assert.Equal(title, data.TitleIn(language));
        Assert.Equal(briefing, data.BriefingIn(language));

        // A file without its Indonesian texts still shows a title rather than nothing.
        var plain = LevelData.Parse("{\"title\":\"Title\",\"player\":{\"position\":[0,8,0]}}", out _)!;
        Assert.Equal("Title", plain.TitleIn("id"));
    }

    [Fact]
    public void Every_level_file_has_its_title_and_briefing_in_both_languages()
    {
        for (int n = 1; n <= LevelFiles.Count; n++)
        {
            var data = LevelFiles.Load(n)!;
            foreach (var text in new[] { data.Title, data.Briefing, data.TitleId, data.BriefingId })
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"level {n} lacks a title or briefing");
            }

            // Filled fields are not enough: an English text copied into its Indonesian field would
            // pass the loop above and fail here.
            Assert.NotEqual(data.Title, data.TitleId);
            Assert.NotEqual(data.Briefing, data.BriefingId);
        }
    }

    [Fact]
    public void Unknown_scenery_and_bad_colours_are_left_out_or_fall_back()
    {
        var data = LevelData.Parse("{\"ground\":\"zz\",\"player\":{\"position\":[0,8,0]},\"scenery\":[{\"kind\":\"castle\",\"position\":[0,0,50]}]}", out var error);
        Assert.NotNull(data);
        Assert.Equal("", error);
        // The unreadable colour "zz" survives parsing and is only judged here, where the caller's
        // fallback comes back.
        Assert.Equal(Rgba.FromHex(0x123456), LevelData.Color(data!.Ground, Rgba.FromHex(0x123456)));

        // Capture has to start before the scene loads, since the unknown kind is logged while the
        // level is being built.
        using var log = new LogCapture();
        using var d = GameHarness.Boot(new WorldOptions { Seed = 2 });
        d.World.Scenes.Register("Odd", w => LevelBuilder.Build(w, 1, data));
        d.LoadScene("Odd");
        Assert.Contains(log.Errors, e => e.Contains("castle", StringComparison.Ordinal));
        Assert.NotNull(d.World.FindComponent<Dervanok.Gameplay.SniperControls>());
    }

    [Fact]
    public void A_level_without_usable_data_says_so_and_returns_to_the_selector_without_touching_progress()
    {
        using var log = new LogCapture();
        using var d = GameHarness.Boot(new WorldOptions { Seed = 2 });
        d.World.Scenes.Register("Level99", w => LevelBuilder.Build(w, 99));
        d.LoadScene("Level99");
        Assert.Contains(log.Errors, e => e.Contains("level 99", StringComparison.Ordinal));
        // No Levelinfo may exist, and the player sees a notice in place of the level.
        Assert.Null(d.World.FindComponent<Dervanok.GameFlow.Levelinfo>());
        Assert.Contains("could not be loaded", d.Find("LevelUnavailable").Require<Label>().Text, StringComparison.Ordinal);
        // Read while the notice is showing, so the comparison below covers the wait and the return
        // to the selector.
        var before = d.World.Prefs.GetString("brevakto");
        // No input is given during these 42 or so steps of 0.1 s: the return must happen by itself
        // within 4.2 s.
        d.StepSeconds(4.2f, 0.1f);
        Assert.Equal("LevelSelector", d.World.ActiveSceneName);
        Assert.Equal(before, d.World.Prefs.GetString("brevakto"));
    }
}
