using System.Globalization;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;
using Dervanok.Services;

namespace Dervanok.Coins;

/// <summary>
/// The coin wallet: loads the balance one second after it starts, pays and deducts coins and writes
/// the encoded balance back after every change.
/// </summary>
public sealed class PindorCoins : Component
{
    public const string KeyPrefix = "PindorCoins-";

    /// <summary>Suffix of the key that keeps an unreadable stored balance before a save overwrites it.</summary>
    public const string BackupSuffix = UnreadableValues.Suffix;

    /// <summary>
    /// The longest stored balance that can be read: "-2147483648" is 11 characters, each at most a
    /// four-character code and a separator, with room for a longer separator.
    /// </summary>
    public const int MaxStoredLength = 11 * 8;

    public const float LoadDelay = 1f;

    /// <summary>The published wallet.</summary>
    public static PindorCoins? cc;

    /// <summary>The balance of a new player.</summary>
    public int initcoin = 100;

    /// <summary>The balance; before it has loaded, it holds only the changes made since the wallet started.</summary>
    public int currentcoin;

    /// <summary>The amount of the most recent payment; read by the payment popup.</summary>
    public int currentearnedcoin;

    /// <summary>Kept for the coin shop, which sets and clears it.</summary>
    public bool adwatched;

    /// <summary>Template path of the payment popup (an object carrying <see cref="GotCoinDisplay"/>).</summary>
    public string gotcoindisplay = "";

    /// <summary>The game's own identifier, appended to the storage key.</summary>
    public string appuniqueid = "xxx";

    private bool saveWanted;
    private PindorPrefs? fallbackPrefs;

    /// <summary>Whether the stored balance has been read (or set up for a new player).</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The balance as the labels show it: digits grouped by the number format in force, no decimals.</summary>
    public static string Format(int coins) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", coins);

    /// <summary>The store key: the encoded "PindorCoins-" followed by the plain identifier.</summary>
    public string StoreKey => Prefs().Encrypt(KeyPrefix) + appuniqueid;

    /// <summary>Pays <paramref name="newcoin"/> coins: shows the popup, adds them and saves.</summary>
    public void AddCoin(int newcoin)
    {
        currentearnedcoin = newcoin;
        if (string.IsNullOrEmpty(gotcoindisplay) || !World.Templates.Contains(gotcoindisplay))
        {
            Log.Info($"paid {newcoin} coins without a popup: no payment popup template '{gotcoindisplay}'");
        }
        else
        {
            World.Instantiate(gotcoindisplay);
        }

        currentcoin = Saturate((long)currentcoin + newcoin, "payment");
        SaveCoin();
    }

    /// <summary>Deducts <paramref name="amount"/> coins; the balance may go below zero.</summary>
    public void SpendCoin(int amount)
    {
        currentcoin = Saturate((long)currentcoin - amount, "deduction");
        SaveCoin();
    }

    /// <summary>Writes the balance. Before the stored balance has loaded, the write waits for the load, which adds the two.</summary>
    public void SaveCoin()
    {
        if (!IsLoaded)
        {
            saveWanted = true;
            return;
        }

        Write(currentcoin);
    }

    /// <summary>Sets a new player's balance and writes it.</summary>
    public void ResetPindorCoins()
    {
        Write(initcoin);
        currentcoin = initcoin;
    }

    static PindorCoins() => StaticSlots.Register(typeof(PindorCoins), ResetSlots);

    private static void ResetSlots() => cc = null;

    protected override void OnStart()
    {
        Owner.KeepAcrossScenes();
        cc = this;
        StartRoutine(InitPindorCoin());
    }

    private IEnumerator<Wait> InitPindorCoin()
    {
        yield return Wait.Seconds(LoadDelay);
        Load();
    }

    private void Load()
    {
        // Whatever was paid or deducted during the first second sits in currentcoin and goes on top.
        int early = currentcoin;
        bool earlySave = saveWanted;
        saveWanted = false;
        var prefs = World.Prefs;
        var key = StoreKey;
        if (!prefs.HasKey(key))
        {
            ResetPindorCoins();
            IsLoaded = true;
            if (early != 0 || earlySave)
            {
                currentcoin = Saturate((long)initcoin + early, "early payment");
                Write(currentcoin);
            }

            return;
        }

        var stored = prefs.GetString(key);
        IsLoaded = true;
        if (stored.Length > MaxStoredLength)
        {
            // No balance encodes this long; decoding it would log a line for every character.
            var keptLong = UnreadableValues.Keep(prefs, key, stored);
            Log.Error($"stored coin balance is {stored.Length} characters long, far more than a number can be; balance starts at 0, the stored text is kept under '{keptLong}'");
            currentcoin = early;
            if (early != 0 || earlySave)
            {
                Write(currentcoin);
            }

            return;
        }

        var decoded = Prefs().Decrypt(stored);
        if (int.TryParse(decoded, NumberStyles.Integer, CultureInfo.InvariantCulture, out int balance))
        {
            currentcoin = Saturate((long)balance + early, "early payment");
        }
        else
        {
            var kept = UnreadableValues.Keep(prefs, key, stored);
            Log.Error($"stored coin balance '{decoded}' is not a number; balance starts at 0, the stored text is kept under '{kept}'");
            currentcoin = early;
        }

        if (early != 0 || earlySave)
        {
            Write(currentcoin);
        }
    }

    private void Write(int coins)
    {
        var prefs = Prefs();
        World.Prefs.SetString(prefs.Encrypt(KeyPrefix) + appuniqueid, prefs.Encrypt(coins.ToString(CultureInfo.InvariantCulture)));
    }

    private PindorPrefs Prefs()
    {
        if (PindorPrefs.me is { } me)
        {
            return me;
        }

        // The table is built into the service, so a private copy encodes exactly as the published one would.
        if (fallbackPrefs is null)
        {
            Log.Error("the coin wallet found no PindorPrefs; it encodes with a private copy of the table");
            fallbackPrefs = new PindorPrefs();
        }

        return fallbackPrefs;
    }

    private static int Saturate(long value, string what)
    {
        if (value > int.MaxValue)
        {
            Log.Error($"coin {what} would pass {int.MaxValue}; the balance is held there");
            return int.MaxValue;
        }

        if (value < int.MinValue)
        {
            Log.Error($"coin {what} would pass {int.MinValue}; the balance is held there");
            return int.MinValue;
        }

        return (int)value;
    }
}
