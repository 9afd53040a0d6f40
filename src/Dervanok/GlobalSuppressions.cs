using System.Diagnostics.CodeAnalysis;

// Names that break the naming rules because saved data, level files and settings use them as they
// stand, each by name: renaming one would break what is already stored or written against it. A
// new such name gets its own line here; nothing else is suppressed.
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "type", Target = "~T:Dervanok.Services.calert")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~M:Dervanok.Ads.PindorInGameAdDisplay.setImage(System.String)~System.Collections.Generic.IEnumerator{Dervanok.Platform.Wait}")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Coins.GotPindorCoin.CoinToGet")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Coins.PindorCoinCollectible.CoinAmount")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Coins.PindorCoinsCollector.CollectedCoinsString")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~P:Dervanok.GameFlow.Levelinfo.completed")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~P:Dervanok.Gameplay.Hitable.missed")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Gameplay.PindorEnemyMover.TargetTag")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Gameplay.PindorEnemyMover.Speed")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Gameplay.PindorEnemyMover.OrSpeed")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Gameplay.PindorEnemyMover.MaxDistance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Gameplay.PindorEnemyMover.ResetPosTimer")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Gameplay.PindorEnemyMover.NewY")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~P:Dervanok.Gameplay.Terrorist.isalive")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~P:Dervanok.Gameplay.Terrorist.enemyhidden")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Ads.PrimaryAds.NoAds")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Ads.PrimaryAds.NoNetAlert")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~E:Dervanok.Ads.PrimaryAds.sentTrackingAuthorizationRequest")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Ads.SecondaryAds.GAME_ID")]
[assembly: SuppressMessage("Naming", "CA1707", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Ads.SecondaryAds.BANNER_PLACEMENT")]
[assembly: SuppressMessage("Naming", "CA1707", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Ads.SecondaryAds.VIDEO_PLACEMENT")]
[assembly: SuppressMessage("Naming", "CA1707", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Ads.SecondaryAds.REWARDED_VIDEO_PLACEMENT")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~M:Dervanok.Coins.CoinButtons.watchAd")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Given name", Scope = "member", Target = "~F:Dervanok.Coins.RemovePindorAds.RemoveAdsPrice")]
