/*
 * Feeds huge or extreme stored strings to the wallet and the language loader, and checks the value
 * used, the backup copy and the size of the log. Each test fills a MemoryPrefs, registers a scene
 * with just the components it needs and steps the world so that they load. A refused value must be
 * kept whole under its key plus the unreadable suffix, while log lines stay short.
 */
using Dervanok.Coins;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Services;

namespace Dervanok.Tests.GameFlow;

/// <summary>Stored values far longer than their kind can be are unreadable, kept aside, and cost a line or two of log, not one per character.</summary>
[Collection(GameTestCollection.Name)]
public sealed class UnboundedStoredValueTests
{
    /// <summary>
    /// Builds the encoded keys and values for the tests without being part of a world.
    /// </summary>
    private static readonly PindorPrefs Codec = new();

    public UnboundedStoredValueTests() => StaticSlots.ResetAll();

    /// <summary>What is stored under the balance key; what the wallet holds after loading.</summary>
    public static TheoryData<string, int> Balances => new()
    {
        // 1 MB of encoded digits: a number no int can hold, and 200,000 pieces to decode.
        { string.Concat(Enumerable.Repeat(Codec.Encrypt("9"), 200_000)), 0 },
        { new string('s', 1024 * 1024), 0 },
        { Codec.Encrypt("-2147483648"), int.MinValue },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void Stored_balance_longer_than_any_number_is_unreadable_and_kept_aside(string stored, int expected)
    {
        var prefs = new MemoryPrefs();
        // Must match the key the wallet builds from its appuniqueid, which is set to "test" below;
        // otherwise the stored value would never be read.
        string key = Codec.Encrypt("PindorCoins-") + "test";
        prefs.SetString(key, stored);
        using var log = new LogCapture();
        using var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        d.World.Scenes.Register("S", w =>
        {
            w.CreateObject("PindorPrefs").Add<PindorPrefs>();
            w.CreateObject("PindorCoins").Add(new PindorCoins { appuniqueid = "test" });
        });
        d.LoadScene("S");
        d.StepSeconds(1.05f, 0.05f);

        Assert.Equal(expected, PindorCoins.cc!.currentcoin);
        Assert.InRange(log.Lines.Count, 0, 40);
        // Lines may exceed the limit by up to 60 characters, far too few for a message that
        // repeats the stored megabyte.
        Assert.All(log.Lines, l => Assert.InRange(l.Message.Length, 0, Log.MaxLineLength + 60));
        // Zero marks the refused rows. The int.MinValue row is a valid balance of 11 characters,
        // as long as an int can get, so it is loaded and needs no backup.
        if (expected == 0)
        {
            Assert.Equal(stored, prefs.GetString(key + UnreadableValues.Suffix));
            Assert.Contains(log.Errors, e => e.Contains("kept under", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Stored_language_longer_than_any_code_is_unreadable_kept_aside_and_logged_short()
    {
        var prefs = new MemoryPrefs();
        var huge = new string('i', 5 * 1024 * 1024);
        prefs.SetString(GameLanguage.LanguageKey, huge);
        using var log = new LogCapture();
        using var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        d.World.Scenes.Register("S", w => w.CreateObject("GameLanguage").Add<GameLanguage>());
        d.LoadScene("S");
        d.Step();

        Assert.Equal(GameLanguage.English, GameLanguage.gl!.currentLanguage);
        // The main key is rewritten with English, so the huge text remains only under the backup
        // key.
        Assert.Equal(GameLanguage.English, prefs.GetString(GameLanguage.LanguageKey));
        Assert.Equal(huge, prefs.GetString(GameLanguage.LanguageKey + UnreadableValues.Suffix));
        Assert.All(log.Lines, l => Assert.InRange(l.Message.Length, 0, Log.MaxLineLength + 60));
        Assert.Contains(log.Errors, e => e.Contains("kept under", StringComparison.Ordinal));
    }
}
