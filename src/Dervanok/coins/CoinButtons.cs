using Dervanok.Ads;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Services;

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
    public const string NoAdText = "No ad is available right now. Try again later.";
    public const string SubmittingText = "Submitting Coin Code. Please wait...";
    public const string InvalidText = "Invalid Coin Code";
    public const string CheckFailedText = "The coin code could not be checked. Try again later.";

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

    public void SubmitCoinCode()
    {
        ShowCoinshopAlert(Say(SubmittingText));
        Log.Info("Submitting CC");
        StartRoutine(CheckCoinCode());
    }

    /// <summary>Opens the maker's account site in the browser, in the player's language.</summary>
    public void OpenPindor()
    {
        bool id = string.Equals(GameLanguage.gl?.currentLanguage, GameLanguage.Indonesian, StringComparison.Ordinal);
        World.OpenUrl(ServiceHosts.AccountSite + (id ? "/?lang=id" : "/?lang=en"));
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

    private IEnumerator<Wait> CheckCoinCode()
    {
        var code = enteredcoincode?.Text ?? "";
        using var request = World.Web.PostForm(endpoint, [new KeyValuePair<string, string>(CoinCodeField, code)]);
        yield return Wait.For(request);

        // Only a success is read: an error page that happens to hold a number must never pay.
        if (request.Result != WebResult.Success)
        {
            Log.Info($"coin code not checked ({request.Result}): {request.Error}");
            ShowCoinshopAlert(Say(CheckFailedText));
            yield break;
        }

        Log.Info("coin code reply: " + CoinCodeReply.ForLog(request.Text));
        if (!CoinCodeReply.TryRead(request.Text, out int coins))
        {
            Log.Error("coin code reply is not a whole number of coins; nothing paid");
            ShowCoinshopAlert(Say(CheckFailedText));
            yield break;
        }

        if (coins <= 0)
        {
            ShowCoinshopAlert(Say(InvalidText));
            CloseCoinCode();
            yield break;
        }

        if (PindorCoins.cc is not { } wallet)
        {
            Log.Error($"coin code worth {coins} coins accepted, but no coin wallet has started to pay them into");
            ShowCoinshopAlert(Say(CheckFailedText));
            yield break;
        }

        wallet.AddCoin(coins);
        CloseCoinshop();
    }
}
