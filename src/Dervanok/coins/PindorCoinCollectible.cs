using Dervanok.Platform;

namespace Dervanok.Coins;

/// <summary>A coin pickup: its value and whether it comes back; its name gains the scene's name so equal names in two scenes stay apart.</summary>
public sealed class PindorCoinCollectible : Component
{
    /// <summary>The tag every pickup carries, and only pickups.</summary>
    public const string Tag = "PindorCoin";

    /// <summary>Coins paid when the pickup is collected.</summary>
    public int CoinAmount = 25;

    /// <summary>True: never remembered, present every time its scene starts.</summary>
    public bool recurring;

    protected override void OnStart() => Owner.Name = Owner.Name + "-" + World.ActiveSceneName;
}
