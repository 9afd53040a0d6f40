/*
 * Checks the text codec that PindorPrefs puts between the game and the store: round trips, the
 * code table, older stored texts and a separator of the wrong length. An ASCII letter or digit
 * encodes to a four-character code plus the separator, and any other character is kept as it is
 * and followed by the separator. Most tests take the service from Started, which adds it to a
 * headless scene and reads it back from the static slot PindorPrefs.me. Others create a bare
 * PindorPrefs, since encoding and decoding need no world.
 */
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Services;

namespace Dervanok.Tests.Services;

[Collection(GameTestCollection.Name)]
public sealed class PindorPrefsTests
{
    public PindorPrefsTests() => StaticSlots.ResetAll();

    /// <summary>
    /// The caller owns the returned driver and must dispose it. The slots are reset before the
    /// load, so PindorPrefs.me afterwards is the instance this scene added, with its separator
    /// already set.
    /// </summary>
    private static (HeadlessDriver Driver, PindorPrefs Prefs) Started(string separator = "s")
    {
        StaticSlots.ResetAll();
        var d = new HeadlessDriver();
        d.World.Scenes.Register("S", w => w.CreateObject("PindorPrefs").Add(new PindorPrefs { separator = separator }));
        d.LoadScene("S");
        return (d, PindorPrefs.me!);
    }

    /// <summary>
    /// The cases include text made of separators and text that looks encoded already: 4cvqs is the
    /// stored form of F, yet it must come back as 4cvqs and not as F.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("Hello World")]
    [InlineData("-5000")]
    [InlineData("a-1")]
    [InlineData("PindorCoins-xxx")]
    [InlineData("s ss sss")]
    [InlineData("Zürich, naïve café!")]
    [InlineData("tab\tnew\nline\u0000nul")]
    [InlineData("emoji 😀 and 日本")]
    [InlineData("{\"unlockedlevel\":3}")]
    [InlineData("4cvqs")]
    public void Encoding_then_decoding_gives_back_the_text(string text)
    {
        var (d, p) = Started();
        using (d)
        {
            Assert.Equal(text, p.Decrypt(p.Encrypt(text)));
            p.SetString(text + "key", text);
            Assert.Equal(text, p.GetString(text + "key"));
            // The key is encoded as well as the value, so the store knows nothing under the plain
            // key although GetString has just found it.
            Assert.False(d.World.Prefs.HasKey(text + "key"));
        }
    }

    [Theory]
    [InlineData("😀")]
    [InlineData("Ayu 😀🇮🇩 naïve 日本")]
    [InlineData("𝄞s𝄞")]
    public void A_character_outside_the_basic_plane_is_one_piece_and_survives_the_real_store(string text)
    {
        using var temp = new TempFolder("prefs");
        string folder = temp.Path;
        try
        {
            StaticSlots.ResetAll();
            // The driver is declared last and so disposed first, then the store. Both are closed
            // before the folder is opened again, so the text checked below comes from the file and
            // not from memory.
            using (var store = SqlitePrefs.Open(folder))
            using (var d = new HeadlessDriver(new WorldOptions { Prefs = store }))
            {
                d.World.Scenes.Register("S", w => w.CreateObject("PindorPrefs").Add<PindorPrefs>());
                d.LoadScene("S");
                PindorPrefs.me!.SetString("name", text);
            }

            using var reopened = SqlitePrefs.Open(folder);
            var codec = new PindorPrefs();
            // Reads the store directly, so the key has to be encoded by hand and the value decoded
            // by hand.
            Assert.Equal(text, codec.Decrypt(reopened.GetString(codec.Encrypt("name"))));
        }
        finally
        {
            StaticSlots.ResetAll();
        }

        // One separator follows the whole surrogate pair; encoding each half by itself would put a
        // second one between them.
        Assert.Equal("😀s", new PindorPrefs().Encrypt("😀"));
    }

    [Fact]
    public void Texts_stored_by_earlier_versions_read_the_same()
    {
        (string Stored, string Reads)[] stored =
        [
            ("am15s6ndis", "aA"),
            ("-sk3fusyrlnsm8jvs", "-250"),

            // Written before characters were encoded whole: the two halves of an emoji each closed by
            // a separator, as the in-memory store kept them, and as the SQLite store turned them into
            // replacement characters. Both read as they always did.
            ("\ud83ds\ude00s", "😀"),
            ("\ud83dsam15s\ude00s", "\ud83da\ude00"),
            ("\ufffds\ufffds", "\ufffd\ufffd"),
        ];
        var codec = new PindorPrefs();
        // Decoding cuts at each s: -sk3fusyrlnsm8jvs gives -, k3fu, yrln and m8jv, which read as
        // -, 2, 5 and 0. Two emoji halves stored apart end up side by side and form the character
        // again.
        foreach (var (text, reads) in stored)
        {
            Assert.Equal(reads, codec.Decrypt(text));
        }

        // A lone half has nothing to pair with and is still encoded on its own.
        Assert.Equal("\ud83ds", codec.Encrypt("\ud83d"));
        Assert.Equal("\ude00sam15s", codec.Encrypt("\ude00a"));
    }

    [Fact]
    public void Table_characters_become_five_characters_closed_by_the_separator_and_others_two()
    {
        var (d, p) = Started();
        using (d)
        {
            const string all = "aAbBcCdDeEfFgGhHiIjJkKlLmMnNoOpPqQrRsStTuUvVwWxXyYzZ1234567890";
            var enc = p.Encrypt(all);
            // 62 characters of five each make 310, with the separators at 4, 9, 14 and so on.
            Assert.Equal(all.Length * 5, enc.Length);
            for (int i = 4; i < enc.Length; i += 5)
            {
                Assert.Equal('s', enc[i]);
            }

            // The three characters a, hyphen and 1: code, separator, hyphen, separator, code, separator.
            var mixed = p.Encrypt("a-1");
            Assert.Equal(12, mixed.Length);
            // CharEncrypt returns the code with its separator, so only the hyphen needs one
            // written out.
            Assert.Equal(p.CharEncrypt('a') + "-s" + p.CharEncrypt('1'), mixed);
            Assert.NotEqual(p.CharEncrypt('a'), p.CharEncrypt('A'));
            Assert.Equal("", p.Encrypt(""));
            Assert.Equal("", p.Decrypt(""));
        }
    }

    [Fact]
    public void The_table_has_62_distinct_codes_of_four_lower_case_letters_or_digits_without_the_separator()
    {
        var (d, p) = Started();
        using (d)
        {
            const string order = "aAbBcCdDeEfFgGhHiIjJkKlLmMnNoOpPqQrRsStTuUvVwWxXyYzZ1234567890";
            var codes = order.Select(c => p.CharEncrypt(c)[..^1]).ToList();
            Assert.Equal(62, codes.Distinct(StringComparer.Ordinal).Count());
            // A code containing s would be cut in two when decoded, because decoding splits at the
            // separator.
            Assert.All(codes, code =>
            {
                Assert.Equal(4, code.Length);
                Assert.All(code, ch => Assert.True(ch is (>= 'a' and <= 'z') or (>= '0' and <= '9') && ch != 's', code));
            });
            for (int i = 0; i < order.Length; i++)
            {
                Assert.Equal(order[i].ToString(), p.CharDecrypt(codes[i]));
            }
        }
    }

    [Fact]
    public void Decoding_a_balance_logs_each_decoded_piece_and_passes_plain_text_through()
    {
        var (d, p) = Started();
        using (d)
        {
            var stored = p.Encrypt("5000");
            using var log = new ThreadLog();
            Assert.Equal("5000", p.Decrypt(stored));
            // Four separators cut the stored text into four codes and an empty rest after the last
            // one, and each piece is logged, the empty one included.
            Assert.Equal(["5", "0", "0", "0", ""], log.Infos.ToArray());

            Assert.Equal("123", p.Decrypt("123"));
            Assert.Equal("", p.GetString("never written"));
            // A code without its closing separator is still read, so the last piece counts even
            // when nothing ends it.
            Assert.Equal("x", p.Decrypt(p.CharEncrypt('x')[..^1]));
        }
    }

    [Fact]
    public void A_separator_that_is_not_one_character_is_reported_and_decodes_nothing()
    {
        var (d, p) = Started("ab");
        using (d)
        {
            using var log = new ThreadLog();
            Assert.Equal(p.CharEncrypt('a')[..4] + "ab", p.CharEncrypt('a'));
            // Encoding still appends the two-character separator, but decoding gives an empty text
            // and logs an error instead of guessing at the pieces.
            Assert.Equal("", p.Decrypt(p.Encrypt("abc")));
            Assert.Contains(log.Errors, e => e.Contains("separator", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_service_survives_scene_changes_and_a_later_instance_takes_the_slot()
    {
        var (d, first) = Started();
        using (d)
        {
            Assert.True(first.Owner.IsKeptAcrossScenes);
            d.LoadScene("S");
            Assert.NotSame(first, PindorPrefs.me);
            // The first instance is kept across scenes, so loading the scene again leaves two
            // alive. The slot moves to the newer one, and both must encode alike or texts written
            // through one could not be read through the other.
            Assert.False(first.IsDestroyed);
            Assert.Equal(first.Encrypt("Same Table 42"), PindorPrefs.me!.Encrypt("Same Table 42"));
        }
    }
}
