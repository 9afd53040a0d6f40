using Dervanok.Ads;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Coins;

/// <summary>
/// The coin shop's buttons: rewarded ads of either ad network for coins (with a 30-second
/// cool-down on the primary one), the hidden trigger that opens the coin-code panel, the
/// coin-code redemption, the message panel and the link to the maker's account site.
/// </summary>
public sealed class CoinButtons : Component
{
    public const float AdCooldown = 30f;
    public const float HiddenTriggerWindow = 3f;
    public const int HiddenTriggerTaps = 3;
    public const string CoinCodeField = "coincode";

    /// <summary>Longest coin code the field takes.</summary>
    public const int CodeLimit = 32;

    public const string WatchedText = "Ad has been watched. Try again after later...";
    public static readonly string NoAdText = GameTexts.NoAd.English;
    public const string SubmittingText = "Submitting Coin Code. Please wait...";
    public const string InvalidText = "Invalid Coin Code";
    public static readonly string CheckFailedText = GameTexts.CodeCheckFailed.English;

    /// <summary>Not read by any operation; the template sets it to the shop panel.</summary>
    public SceneObject? coinshop;

    /// <summary>The coin-code panel (field and Submit).</summary>
    public SceneObject? coincode;

    /// <summary>The shop's message panel.</summary>
    public SceneObject? coinshopalert;

    public Label? coinshopalerttext;

    public InputField? enteredcoincode;

    private int hiddentrigger;
    private bool hiddenttriggered;
    private string endpoint = ServiceHosts.CoinCodeEndpoint;

    /// <summary>Taps counted in the hidden trigger's current window.</summary>
    public int HiddenTaps => hiddentrigger;

    /// <summary>Where coin codes are sent.</summary>
    public string Endpoint => endpoint;

    /// <summary>The primary network's rewarded ad (the driver pays 100 coins); then 30 seconds before the next.</summary>
    public void watchAd()
    {
        var wallet = PindorCoins.cc;
        if (wallet is { adwatched: true })
        {
            ShowCoinshopAlert(Say(WatchedText));
            return;
        }

        if (PrimaryAds.me is not { } ads)
        {
            Log.Error("no primary ad driver has started: no rewarded ad to show");
            ShowCoinshopAlert(Say(NoAdText));
            return;
        }

        // Nothing ready: the player hears so, and no cool-down keeps the next try waiting. The
        // driver's show starts a load for that next try.
        if (ads.rewardedAd is not { } rewarded || !rewarded.IsLoaded())
        {
            ShowCoinshopAlert(Say(NoAdText));
            ads.ShowRewardedAd();
            return;
        }

        ads.ShowRewardedAd();
        if (wallet is not null)
        {
            wallet.adwatched = true;
        }

        StartRoutine(Reenableadbutton());
    }

    /// <summary>The secondary network's rewarded video; the driver pays <paramref name="coins"/> when the show completes.</summary>
    public void WatchSecondaryAds(int coins)
    {
        if (SecondaryAds.instance is not { } ads)
        {
            Log.Error("no secondary ad driver has started: no rewarded video to show");
            ShowCoinshopAlert(Say(NoAdText));
            return;
        }

        // Nothing loaded: the player hears so, as with the other ad button; the failed show asks
        // the network for the next video.
        if (!ads.RewardedReady)
        {
            ShowCoinshopAlert(Say(NoAdText));
        }

        ads.ShowRewardedAd();
        ads.coinsReward = coins;
    }

    public void CloseCoinshop() => Owner.Destroy();

    public void ShowCoinshopAlert(string text)
    {
        coinshopalert?.SetActive(true);
        if (coinshopalerttext is not null)
        {
            coinshopalerttext.Text = text;
        }
    }

    public void HideCoinshopAlert() => coinshopalert?.SetActive(false);

    public void OpenCoinCode() => coincode?.SetActive(true);

    public void CloseCoinCode() => coincode?.SetActive(false);

    /// <summary>The hidden trigger: the third tap within three seconds of the first opens the coin-code panel.</summary>
    public void TriggerHCC()
    {
        hiddentrigger++;
        if (hiddentrigger >= HiddenTriggerTaps)
        {
            OpenCoinCode();
        }

        Log.Info("HCC T: " + hiddentrigger.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!hiddenttriggered)
        {
            hiddenttriggered = true;
            StartRoutine(ResetHCC());
        }
    }

    /// <summary>
    /// Sends the code in the field. The check runs on an object of its own that outlives this panel
    /// (see <see cref="CoinCodeCheck"/>), so an accepted code is paid even when the shop is closed
    /// before the reply; while one check is out, another Submit does nothing.
    /// </summary>
    public void SubmitCoinCode()
    {
        if (CoinCodeCheck.IsRunning(World))
        {
            Log.Info("coin code: a check is already on its way; this Submit does nothing");
            return;
        }

        ShowCoinshopAlert(Say(SubmittingText));
        Log.Info("Submitting CC");
        CoinCodeCheck.Start(World, endpoint, enteredcoincode?.Text ?? "", this);
    }

    /// <summary>The panel is still there to be told how its check ended.</summary>
    internal bool IsOpen => !IsDestroyed && OwnerOrNull is { IsDestroyed: false, IsMarkedForDestroy: false };

    /// <summary>A check sent from this panel ended without paying: the message, and the field emptied for the next code.</summary>
    internal void CheckEnded(string message, bool clearField, bool closeCode = false)
    {
        ShowCoinshopAlert(message);
        if (clearField && enteredcoincode is not null)
        {
            enteredcoincode.Text = "";
        }

        if (closeCode)
        {
            CloseCoinCode();
        }
    }

    /// <summary>Opens the maker's account site in the browser, in the player's language.</summary>
    public void OpenPindor()
    {
        bool id = string.Equals(GameLanguage.gl?.currentLanguage, GameLanguage.Indonesian, StringComparison.Ordinal);
        // With no services in use the maker's own site is the nearest thing to an account page.
        string site = ServiceHosts.IsNoServices(ServiceHosts.AccountSite) ? PindorSocials.MakerSite.TrimEnd('/') : ServiceHosts.AccountSite;
        World.OpenUrl(site + (id ? "/?lang=id" : "/?lang=en"));
    }

    protected override void OnStart()
    {
        if (PindorCoins.cc is { } wallet)
        {
            wallet.adwatched = false;
        }

        hiddentrigger = 0;
        hiddenttriggered = false;
        if (enteredcoincode is not null)
        {
            enteredcoincode.CharacterLimit = CodeLimit;
        }
    }

    private static string Say(string text) => GameLanguage.gl?.Say(text) ?? text;

    private IEnumerator<Wait> Reenableadbutton()
    {
        yield return Wait.Seconds(AdCooldown);
        if (PindorCoins.cc is { } wallet)
        {
            wallet.adwatched = false;
        }
    }

    private IEnumerator<Wait> ResetHCC()
    {
        yield return Wait.Seconds(HiddenTriggerWindow);
        hiddenttriggered = false;
        hiddentrigger = 0;
    }
}
