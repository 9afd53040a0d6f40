/*
 * Runs the coin wallet in a headless world and checks the balance it holds, shows and stores.
 * Apart from the number-format test, each test starts from a MemoryPrefs, builds a one-scene world
 * over it through the Wallet helper, and steps game time past the wallet's delayed load before it
 * looks at the results. The wallet is reached through the static PindorCoins.cc, so the slots are
 * reset before each test and each new world, and cc then means the newest world's wallet. Stored
 * balances are compared in encoded form, with keys and texts built by the same codec.
 */
using System.Globalization;
using Dervanok.Coins;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Tests.Coins;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because
/// PindorCoins.cc is shared by the whole process.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class WalletTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this also runs before every row of a
    /// theory.
    /// </summary>
    public WalletTests() => StaticSlots.ResetAll();

    /// <summary>
    /// Encodes expected values outside any world. The comparisons rely on equal text always
    /// encoding to the same string.
    /// </summary>
    private static readonly PindorPrefs Codec = new();

    /// <summary>
    /// Only the prefix is encoded; the game's id is appended as it is, which is what keeps two
    /// games' balances apart.
    /// </summary>
    private static string KeyFor(string id) => Codec.Encrypt("PindorCoins-") + id;

    /// <summary>A scene with the encoded preferences, a wallet and its balance label, as the first scene holds them.</summary>
    private static HeadlessDriver Wallet(IPrefs prefs, string id = "test", bool popup = true)
    {
        // A test that plays a restart calls this twice, and the second world must not find the
        // first one's wallet in the static slot.
        StaticSlots.ResetAll();
        var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        if (popup)
        {
            // Supplies the GotCoinDisplay template that the wallet below names for its payment
            // popup.
            Dervanok.Content.LevelHud.RegisterTemplates(d.World);
        }

        d.World.Scenes.Register("S", w =>
        {
            w.CreateObject("PindorPrefs").Add<PindorPrefs>();
            w.CreateObject("PindorCoins").Add(new PindorCoins { appuniqueid = id, gotcoindisplay = "GotCoinDisplay" });
            var label = w.CreateObject("Balance").Add(new Label());
            w.CreateObject("CoinUI").Add(new PindorCoinUI { coindisplay = label });
        });
        // Loading steps no time here, so each test decides exactly how far into the wallet's load
        // delay it looks.
        d.LoadScene("S");
        return d;
    }

    private static string Shown(HeadlessDriver d) => d.Find("Balance").Get<Label>()!.Text;

    [Fact]
    public void First_run_shows_0_for_a_second_then_gives_and_stores_the_starting_balance()
    {
        var prefs = new MemoryPrefs();
        using var d = Wallet(prefs);
        // 0.9 s stops just short of the load: the label already reads 0, but nothing has been
        // written yet.
        d.StepSeconds(0.9f, 0.1f);
        Assert.Equal("0", Shown(d));
        Assert.False(prefs.HasKey(KeyFor("test")));

        // 0.9 + 0.2 = 1.1 s crosses the delay. The starting 100 is stored at once, without waiting
        // for a first change.
        d.StepSeconds(0.2f, 0.1f);
        Assert.Equal(100, PindorCoins.cc!.currentcoin);
        Assert.Equal("100", Shown(d));
        Assert.Equal(Codec.Encrypt("100"), prefs.GetString(KeyFor("test")));
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("5000", 5000)]
    [InlineData("-250", -250)]
    [InlineData(" 42 ", 42)]
    [InlineData("+7", 7)]
    public void A_stored_balance_is_loaded_as_it_is(string stored, int expected)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(KeyFor("test"), Codec.Encrypt(stored));
        using var d = Wallet(prefs);
        d.StepSeconds(1.05f, 0.05f);
        Assert.Equal(expected, PindorCoins.cc!.currentcoin);
        // Loading must not rewrite the value: " 42 " gives 42 coins, yet the stored text keeps its
        // spaces.
        Assert.Equal(Codec.Encrypt(stored), prefs.GetString(KeyFor("test")));
    }

    [Fact]
    public void A_payment_shows_its_popup_for_a_second_and_a_half_updates_the_label_and_is_stored()
    {
        var prefs = new MemoryPrefs();
        using var d = Wallet(prefs);
        d.StepSeconds(1.1f, 0.1f);
        PindorCoins.cc!.AddCoin(50);
        // AddCoin saves before any frame runs (100 + 50 = 150); the label and the popup are
        // checked only after the next step.
        Assert.Equal(Codec.Encrypt("150"), prefs.GetString(KeyFor("test")));
        d.Step(0.1f);
        Assert.Equal("150", Shown(d));
        Assert.Equal("50", d.Find("PopupAmount").Get<Label>()!.Text);

        // The popup has been up about 1.4 s after this and must still exist; the next 0.2 s
        // carries it past 1.5 s.
        d.StepSeconds(1.3f, 0.1f);
        Assert.NotNull(d.World.Find("GotCoinDisplay"));
        d.StepSeconds(0.2f, 0.1f);
        Assert.Null(d.World.Find("GotCoinDisplay"));
    }

    [Fact]
    public void Overspending_leaves_a_negative_balance_that_comes_back_after_a_restart()
    {
        var prefs = new MemoryPrefs();
        using (var d = Wallet(prefs))
        {
            d.StepSeconds(1.1f, 0.1f);
            // Spending has no floor at zero: 100 - 130 = -30, and that is what gets stored.
            PindorCoins.cc!.SpendCoin(130);
            Assert.Equal(-30, PindorCoins.cc.currentcoin);
            Assert.Equal(Codec.Encrypt("-30"), prefs.GetString(KeyFor("test")));
        }

        // A new world over the same preferences stands for the restart. The stored -30 must win
        // over the starting balance.
        using var again = Wallet(prefs);
        again.StepSeconds(1.1f, 0.1f);
        Assert.Equal(-30, PindorCoins.cc!.currentcoin);
        Assert.Equal("-30", Shown(again));
    }

    [Fact]
    public void Two_games_keep_two_balances_under_two_keys()
    {
        var prefs = new MemoryPrefs();
        using (var d = Wallet(prefs, "alpha"))
        {
            d.StepSeconds(1.1f, 0.1f);
            PindorCoins.cc!.AddCoin(900);
        }

        // No value exists under beta's key, so it gets the starting 100, while alpha's 100 + 900 =
        // 1000 stays untouched.
        using var other = Wallet(prefs, "beta");
        other.StepSeconds(1.1f, 0.1f);
        Assert.Equal(100, PindorCoins.cc!.currentcoin);
        Assert.Equal(Codec.Encrypt("1000"), prefs.GetString(KeyFor("alpha")));
        Assert.Equal(Codec.Encrypt("100"), prefs.GetString(KeyFor("beta")));
    }

    /// <summary>
    /// The early changes add up to 80 - 30 = 50. On a stored 300 that gives 350; with nothing
    /// stored it goes on top of the starting 100, giving 150.
    /// </summary>
    [Theory]
    [InlineData(true, 300, 350)]
    [InlineData(false, 0, 150)]
    public void Changes_in_the_first_second_go_on_top_of_the_loaded_balance(bool stored, int storedBalance, int expected)
    {
        var prefs = new MemoryPrefs();
        if (stored)
        {
            prefs.SetString(KeyFor("test"), Codec.Encrypt(storedBalance.ToString(CultureInfo.InvariantCulture)));
        }

        using var d = Wallet(prefs);
        d.StepSeconds(0.3f, 0.1f);
        var wallet = PindorCoins.cc!;
        wallet.AddCoin(80);

        // A deduction the way the coin shop makes it: straight on the balance, then a save.
        wallet.currentcoin -= 30;
        wallet.SaveCoin();
        // A save before the load must write nothing. Otherwise the partial amount would replace
        // the stored balance, or create a key that hides the first run.
        Assert.Equal(stored, prefs.HasKey(KeyFor("test")));
        if (stored)
        {
            Assert.Equal(Codec.Encrypt(storedBalance.ToString(CultureInfo.InvariantCulture)), prefs.GetString(KeyFor("test")));
        }

        d.StepSeconds(0.8f, 0.1f);
        Assert.Equal(expected, wallet.currentcoin);
        Assert.Equal(Codec.Encrypt(expected.ToString(CultureInfo.InvariantCulture)), prefs.GetString(KeyFor("test")));
    }

    /// <summary>
    /// The first row would pass the limit by 40 and is held at int.MaxValue instead of wrapping
    /// round. The last row uses -int.MaxValue because the test negates it for SpendCoin, and
    /// int.MinValue has no positive counterpart in an int.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 50, int.MaxValue)]
    [InlineData(int.MinValue + 10, -50, int.MinValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, -int.MaxValue, int.MinValue)]
    public void A_change_past_the_32_bit_range_holds_at_the_limit_and_is_logged(int start, int pay, int expected)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(KeyFor("test"), Codec.Encrypt(start.ToString(CultureInfo.InvariantCulture)));
        using var d = Wallet(prefs);
        d.StepSeconds(1.1f, 0.1f);
        // Opened after the load, so the error looked for below comes from the change itself.
        using var log = new ThreadLog();
        if (pay >= 0)
        {
            PindorCoins.cc!.AddCoin(pay);
        }
        else
        {
            PindorCoins.cc!.SpendCoin(-pay);
        }

        Assert.Equal(expected, PindorCoins.cc.currentcoin);
        Assert.Equal(Codec.Encrypt(expected.ToString(CultureInfo.InvariantCulture)), prefs.GetString(KeyFor("test")));
        Assert.Contains(log.Errors, e => e.Contains("held", StringComparison.Ordinal));
    }

    /// <summary>
    /// "12.5" and "99999999999" are made of digits but are no 32-bit whole number, so they must be
    /// refused like plain words.
    /// </summary>
    [Theory]
    [InlineData(true, "lots")]
    [InlineData(true, "12.5")]
    [InlineData(true, "99999999999")]
    [InlineData(false, "12")]
    [InlineData(true, "")]
    public void A_stored_balance_that_is_no_number_is_logged_kept_and_backed_up_before_it_is_overwritten(bool encode, string text)
    {
        var prefs = new MemoryPrefs();
        var raw = encode ? Codec.Encrypt(text) : text;
        if (!encode)
        {
            // Plain digits without separators decode to themselves, so spoil them with a piece that is no number.
            raw = text + "s?";
        }

        prefs.SetString(KeyFor("test"), raw);
        using var log = new ThreadLog();
        using var d = Wallet(prefs);
        d.StepSeconds(1.1f, 0.1f);
        Assert.Contains(log.Errors, e => e.Contains("not a number", StringComparison.Ordinal));
        // An unreadable value gives 0, not the starting 100 of a first run, and the raw text stays
        // in place with a copy under the backup key.
        Assert.Equal(0, PindorCoins.cc!.currentcoin);
        Assert.Equal(raw, prefs.GetString(KeyFor("test")));
        Assert.Equal(raw, prefs.GetString(KeyFor("test") + PindorCoins.BackupSuffix));

        // The first real save replaces the main value (0 + 50), after which the backup is the only
        // copy of the old text.
        PindorCoins.cc.AddCoin(50);
        Assert.Equal(Codec.Encrypt("50"), prefs.GetString(KeyFor("test")));
        Assert.Equal(raw, prefs.GetString(KeyFor("test") + PindorCoins.BackupSuffix));
    }

    [Fact]
    public void Without_a_popup_template_a_payment_still_counts_and_is_saved()
    {
        var prefs = new MemoryPrefs();
        using var d = Wallet(prefs, popup: false);
        d.StepSeconds(1.1f, 0.1f);
        using var log = new ThreadLog();
        PindorCoins.cc!.AddCoin(25);
        d.Step();
        Assert.Equal(125, PindorCoins.cc.currentcoin);
        // Holds the latest payment alone, while currentcoin holds the total of 100 + 25.
        Assert.Equal(25, PindorCoins.cc.currentearnedcoin);
        Assert.Equal(Codec.Encrypt("125"), prefs.GetString(KeyFor("test")));
        Assert.Null(d.World.Find("GotCoinDisplay"));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(150, "150")]
    [InlineData(5000, "5,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-5000, "-5,000")]
    public void Balances_are_grouped_in_threes_under_english_formatting(int coins, string expected)
    {
        // The culture belongs to the thread, so it is put back in the finally block even when an
        // assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, PindorCoins.Format(coins));

            // The group separator is the one of the number format in force.
            var dotted = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // InvariantCulture is read-only; only its clone accepts another separator.
            dotted.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = dotted;
            Assert.Equal(expected.Replace(',', '.'), PindorCoins.Format(coins));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
