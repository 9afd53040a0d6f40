/*
 * Sells ad removal for coins. RemoveAds checks the wallet, the ad driver, the ad state and the
 * balance in that order, and the first check that fails ends the press with a message and no
 * deduction. Once all four pass, it deducts and saves before calling the driver; Tell shows each
 * outcome.
 */
using Dervanok.Ads;
using Dervanok.Platform;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Coins;

/// <summary>The ad-removal button: pays <see cref="RemoveAdsPrice"/> coins and switches ads off for good through the primary ad driver.</summary>
public sealed class RemovePindorAds : Component
{
    public static readonly string StillLoadingText = GameTexts.CoinsStillLoading.English;
    public static readonly string CannotRemoveText = GameTexts.CannotRemoveAds.English;

    public int RemoveAdsPrice = 5000;

    public void RemoveAds()
    {
        var wallet = PindorCoins.cc;

        // Before the wallet has read the stored balance, the balance says nothing about what the player has.
        if (wallet is null || !wallet.IsLoaded)
        {
            Log.Info("Remove Ads: the coin balance has not loaded yet; nothing deducted");
            Tell(StillLoadingText);
            return;
        }

        if (PrimaryAds.me is not { } ads)
        {
            Log.Error("Remove Ads: no primary ad driver has started; nothing deducted");
            Tell(CannotRemoveText);
            return;
        }

        // Tested before the balance, so a player whose ads are already off is not charged again.
        if (ads.NoAds)
        {
            Log.Info("Remove Ads: ads are already removed; nothing deducted");
            Tell("Ads removed.");
            return;
        }

        // A balance equal to the price is enough: 5000 passes and leaves 0, 4999 is refused.
        if (wallet.currentcoin < RemoveAdsPrice)
        {
            Log.Info("Not enough coins");
            Tell("You don't have enough coins.");
            return;
        }

        Log.Info("Remove Ads OK");
        wallet.currentcoin -= RemoveAdsPrice;
        // IsLoaded was checked above, so this writes at once rather than waiting for the load.
        wallet.SaveCoin();
        Tell("Ads removed.");
        ads.RemoveAds();
    }

    private static void Tell(string text)
    {
        // Without a language service, or when Say returns null, the English text is shown.
        var language = GameLanguage.gl;
        string title = language?.Say("Remove Ads") ?? "Remove Ads";
        string body = language?.Say(text) ?? text;
        if (PindorAlert.me is { } alert)
        {
            alert.Alert(title, body);
        }
        else
        {
            Log.Error($"no alert service to show \"{body}\"");
        }
    }
}
