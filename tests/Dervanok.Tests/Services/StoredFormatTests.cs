/*
 * Pins the exact stored texts of the codec, the coin balance, the progress record and the player
 * profile. The service tests put a literal into a MemoryPrefs, or leave it empty for a new player,
 * load a scene that starts the service, and compare both the values it holds and the text it
 * writes back. The codec tests need no world and use a bare PindorPrefs. Wallet tests share
 * WalletWorld, while progress goes through FlowWorld and the profile through a scene of its own.
 */
using Dervanok.Coins;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Services;
using Dervanok.Tests.GameFlow;
using Progress = Dervanok.GameFlow.Game;

namespace Dervanok.Tests.Services;

/// <summary>
/// What players' stores hold today, written out literally. The game's own codec and serialiser
/// are never used to make the expected texts: a changed table code or field order must fail here,
/// or every stored balance and profile would be orphaned while every other test still passed.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class StoredFormatTests
{
    /// <summary>The table's characters in its own order, and their stored form with the default separator.</summary>
    private const string TableOrder = "aAbBcCdDeEfFgGhHiIjJkKlLmMnNoOpPqQrRsStTuUvVwWxXyYzZ1234567890";

    /// <summary>
    /// Aligned with TableOrder: the character at index i owns the five characters from i * 5, four
    /// of code and the closing s. So a is am15s at 0 and A is 6ndis at 5, and moving an entry in
    /// one constant means moving it in the other.
    /// </summary>
    private const string TableOrderStored =
        "am15s6ndismfy3s97zzsv08hsqul9sv47csq9cpskgdesygdksdv61s4cvqs3o50sapapsb8pwsdb12szxnlsdfdis85fgs01pds"
        + "iwzusopgnsf599sacd4svhumspugvs86uzso2hbs7r6hsp2bbsfoq3snorvsbng9szbzps1k3gsr82asvmo9s04gmsji11sq30vs"
        + "cgnfsti7ysq1h4sa5v8srpl2sx0h5saqdps1pm8soecpszg2asqdpos1mmtsrwu5sk3fuslc51sc75tsyrlnsozx5sx1pzs9lkls"
        + "r5lhsm8jvs";

    /// <summary>The wallet's key with the default identifier "xxx": the encoded "PindorCoins-" and the plain identifier.</summary>
    private const string BalanceKey = "norvszxnls86uzsv47cs7r6hs1k3gsqul9s7r6hszxnls86uzsvmo9s-sxxx";

    public StoredFormatTests() => StaticSlots.ResetAll();

    /// <summary>
    /// In the mixed row H becomes db12s, while the comma, the space and é have no code and are
    /// stored as themselves plus s.
    /// </summary>
    public static TheoryData<string, string> StoredTexts => new()
    {
        // Plain text, its stored form.
        { TableOrder, TableOrderStored },
        { "5000", "yrlnsm8jvsm8jvsm8jvs" },
        { "-250", "-sk3fusyrlnsm8jvs" },
        { "PindorCoins-", "norvszxnls86uzsv47cs7r6hs1k3gsqul9s7r6hszxnls86uzsvmo9s-s" },
        { "a-1", "am15s-srwu5s" },
        { "Hi, café", "db12szxnls,s sv08hsam15sdv61sés" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Texts_encode_to_their_stored_form_and_stored_forms_read_back(string plain, string stored)
    {
        var codec = new PindorPrefs();
        Assert.Equal(stored, codec.Encrypt(plain));
        Assert.Equal(plain, codec.Decrypt(stored));
    }

    [Fact]
    public void Each_of_the_62_table_characters_has_its_fixed_code()
    {
        var codec = new PindorPrefs();
        for (int i = 0; i < TableOrder.Length; i++)
        {
            var expected = TableOrderStored.Substring(i * 5, 5);
            Assert.Equal(expected, codec.CharEncrypt(TableOrder[i]));
            // CharDecrypt takes the bare code, whereas CharEncrypt returns it with the separator,
            // so the last character is cut off here.
            Assert.Equal(TableOrder[i].ToString(), codec.CharDecrypt(expected[..4]));
        }
    }

    [Fact]
    public void A_known_balance_is_read_from_its_stored_key_and_value_and_written_back_the_same_way()
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(BalanceKey, "yrlnsm8jvsm8jvsm8jvs");
        using var d = WalletWorld(prefs);
        // Eleven steps of 0.1 seconds give the wallet time to load its balance before it is
        // checked.
        d.StepSeconds(1.1f, 0.1f);
        Assert.Equal(5000, PindorCoins.cc!.currentcoin);
        Assert.Equal(BalanceKey, PindorCoins.cc.StoreKey);

        PindorCoins.cc.AddCoin(50);
        // 5000 + 50 is 5050, so the codes for 5 and 0 alternate. AddCoin stores the new balance
        // itself; no step follows it.
        Assert.Equal("yrlnsm8jvsyrlnsm8jvs", prefs.GetString(BalanceKey));
    }

    [Fact]
    public void A_new_players_balance_is_stored_under_the_known_key()
    {
        var prefs = new MemoryPrefs();
        using var d = WalletWorld(prefs);
        d.StepSeconds(1.1f, 0.1f);
        // The three codes read 1, 0, 0: a new wallet starts at 100 and stores that without any
        // coin being added.
        Assert.Equal("rwu5sm8jvsm8jvs", prefs.GetString(BalanceKey));
    }

    [Fact]
    public void A_progress_record_reads_from_and_saves_as_its_literal_text()
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("brevakto", "{\"unlockedlevel\":3,\"selectedlevel\":2}");
        using var w = new FlowWorld(prefs).Open();
        Assert.Equal(3, Progress.gdt!.unlockedlevel);
        // The record held 2; loading moves the selection to the highest unlocked level.
        Assert.Equal(3, Progress.gdt.selectedlevel);

        Progress.gdt.unlockedlevel = 4;
        Progress.SaveData();
        // The selection follows the unlocked level on loading but not on saving, so it stays 3
        // after the unlocked level is raised to 4. Field order and the absence of spaces are part
        // of the comparison.
        Assert.Equal("{\"unlockedlevel\":4,\"selectedlevel\":3}", prefs.GetString("brevakto"));
    }

    public static TheoryData<string, int, string, string> Profiles => new()
    {
        // Stored text (as the game writes it and as the leaderboard receives it), points, nickname, player id.
        { "{\"poin\":0,\"nickname\":\"\",\"playerid\":\"54321\"}", 0, "", "54321" },
        { "{\"poin\":1250,\"nickname\":\"Ayu\",\"playerid\":\"11111\"}", 1250, "Ayu", "11111" },
        { "{\"poin\":-3,\"nickname\":\"Budi \\\"B\\\" \\\\ café\",\"playerid\":\"99998\"}", -3, "Budi \"B\" \\ café", "99998" },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_profile_record_reads_from_and_saves_as_its_literal_text(string stored, int points, string nickname, string playerId)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("gamedata", stored);
        using var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        d.World.Scenes.Register("First", w => w.CreateObject("GameManager").Add<GameManager>());
        d.LoadScene("First");
        var p = GameManager.gdt!;
        Assert.Equal((points, nickname, playerId), (p.poin, p.nickname, p.playerid));

        // Removes the text the test put there, so the comparison can only succeed on what SaveData
        // writes.
        prefs.DeleteKey("gamedata");
        GameManager.instance!.SaveData();
        Assert.Equal(stored, prefs.GetString("gamedata"));
    }

    private static HeadlessDriver WalletWorld(IPrefs prefs)
    {
        StaticSlots.ResetAll();
        var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        d.World.Scenes.Register("S", w =>
        {
            // The codec is added before the wallet, whose key and balance are both stored in
            // encoded form.
            w.CreateObject("PindorPrefs").Add<PindorPrefs>();
            w.CreateObject("PindorCoins").Add(new PindorCoins());
        });
        d.LoadScene("S");
        return d;
    }
}
