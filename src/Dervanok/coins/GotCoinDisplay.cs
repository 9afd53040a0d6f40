using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Coins;

/// <summary>The payment popup: shows the amount just paid and removes itself after 1.5 seconds.</summary>
public sealed class GotCoinDisplay : Component
{
    public const float Lifetime = 1.5f;

    /// <summary>The popup's amount label.</summary>
    public Label? cointext;

    protected override void OnStart()
    {
        if (cointext is not null)
        {
            cointext.Text = PindorCoins.Format(PindorCoins.cc?.currentearnedcoin ?? 0);
        }

        StartRoutine(DestroyCD(Lifetime));
    }

    private IEnumerator<Wait> DestroyCD(float waittime)
    {
        yield return Wait.Seconds(waittime);
        Owner.Destroy();
    }
}
