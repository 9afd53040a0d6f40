/*
 * Pins down the JSON text that JsonRecord writes and how strictly it reads. Two private record
 * classes with public fields serve as samples, one for ordinary data and one to show field order.
 * Failure is reported through a false result and an error text, and the record handed back is
 * never null.
 */
namespace Dervanok.Platform.Tests.Core;

public sealed class JsonRecordTests
{
    /// <summary>
    /// Covers missing text, broken syntax, roots that are not objects, and values that do not fit
    /// the field: 1.5 is not whole and 99999999999 exceeds an int's 2147483647.
    /// </summary>
    public static TheoryData<string?> BadTexts => new()
    {
        null,
        "",
        "   ",
        "not json",
        "{",
        "{\"poin\":1,}",
        "[1,2,3]",
        "\"just a string\"",
        "null",
        "{\"poin\":\"five\"}",
        "{\"poin\":1.5}",
        "{\"poin\":99999999999}",
        "{\"nickname\":5}",
        "{\"poin\":1} trailing",
        "\uFEFF\uFEFF{",
    };

    [Fact]
    public void Record_is_written_compact_with_fields_in_declaration_order()
    {
        var p = new Profile { poin = 120, nickname = "Budi", playerid = "p-77" };

        Assert.Equal("{\"poin\":120,\"nickname\":\"Budi\",\"playerid\":\"p-77\"}", JsonRecord.Serialize(p));
        Assert.Equal("{\"zeta\":1,\"alpha\":[2,3],\"mid\":true}", JsonRecord.Serialize(new Unsorted { zeta = 1, alpha = [2, 3], mid = true }));
    }

    [Fact]
    public void Text_with_quotes_and_non_ascii_round_trips()
    {
        var p = new Profile { poin = -1, nickname = "Ayu \"si penembak\" ü 日本\n", playerid = "" };

        var json = JsonRecord.Serialize(p);

        // Quotes and line breaks are escaped, while letters outside ASCII are written as they are.
        Assert.Equal("{\"poin\":-1,\"nickname\":\"Ayu \\\"si penembak\\\" ü 日本\\n\",\"playerid\":\"\"}", json);
        Assert.True(JsonRecord.TryParse<Profile>(json, out var back, out var error), error);
        Assert.Equal((p.poin, p.nickname, p.playerid), (back.poin, back.nickname, back.playerid));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_keys_stay_zero()
    {
        const string json = "{\"extra\":{\"deep\":[1,{\"x\":null}]},\"POIN\":9,\"nickname\":\"Sari\",\"later\":\"field\"}";

        Assert.True(JsonRecord.TryParse<Profile>(json, out var p, out var error), error);

        // Key matching is case-sensitive, so "POIN" counts as unknown and its 9 is not stored.
        Assert.Equal(0, p.poin);
        Assert.Equal("Sari", p.nickname);
        Assert.Null(p.playerid);
    }

    [Fact]
    public void Text_holding_half_a_surrogate_pair_is_a_failure_not_an_exception()
    {
        // One lone half stands inside a string value, the other where a key should begin; neither
        // is valid Unicode text.
        foreach (var text in (string[])["{\"nickname\":\"\ud800\"}", "{\udc00:1}"])
        {
            Assert.False(JsonRecord.TryParse<Profile>(text, out var record, out var error));
            Assert.NotNull(record);
            Assert.NotEmpty(error);
        }
    }

    [Fact]
    public void Empty_object_gives_a_record_of_zeros()
    {
        Assert.True(JsonRecord.TryParse<Unsorted>("{}", out var u, out _));

        Assert.Equal((0, null, false), (u.zeta, u.alpha, u.mid));
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Bad_text_is_a_failure_the_caller_sees_with_a_usable_record(string? text)
    {
        bool ok = JsonRecord.TryParse<Profile>(text, out var p, out var error);

        Assert.False(ok);
        Assert.NotEqual("", error);
        Assert.NotNull(p);
        // Values read before the failure must not leak out: {"poin":1} followed by trailing text
        // still gives 0.
        Assert.Equal(0, p.poin);
    }

    // Field names as stored data and peers know them.
#pragma warning disable IDE1006
    private sealed class Profile
    {
        public int poin;
        public string? nickname;
        public string? playerid;
    }

    /// <summary>
    /// Declared in neither alphabetical nor reverse order, so sorted output would fail the order
    /// test.
    /// </summary>
    private sealed class Unsorted
    {
        public int zeta;
        public int[]? alpha;
        public bool mid;
    }
#pragma warning restore IDE1006
}
