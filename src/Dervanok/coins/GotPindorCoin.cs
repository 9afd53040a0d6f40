using Dervanok.Platform;

namespace Dervanok.Coins;

/// <summary>Pays a fixed amount into the wallet when it starts (a reward object a scene creates).</summary>
public sealed class GotPindorCoin : Component
{
    public int CoinToGet = 150;

    protected override void OnStart()
    {
        if (PindorCoins.cc is not { } wallet)
        {
            Log.Error($"'{Owner.Name}' could not pay {CoinToGet} coins: no coin wallet has started");
            return;
        }

        wallet.AddCoin(CoinToGet);
    }
}
