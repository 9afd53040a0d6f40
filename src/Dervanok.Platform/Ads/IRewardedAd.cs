namespace Dervanok.Platform.Ads;

/// <summary>A video the player watches for a reward; the reward is reported only for a video watched to its end.</summary>
public interface IRewardedAd : IPrimaryAd
{
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    event EventHandler<Reward>? OnUserEarnedReward;

    bool IsLoaded();

    /// <summary>Shows the loaded video; failed-to-show follows when there is none or another ad is up.</summary>
    void Show();
}
