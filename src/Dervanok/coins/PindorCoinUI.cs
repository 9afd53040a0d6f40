using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Coins;

/// <summary>A scene's coin balance label; also opens the coin shop and loads scenes from its buttons.</summary>
public sealed class PindorCoinUI : Component
{
    /// <summary>The label that shows the balance.</summary>
    public Label? coindisplay;

    /// <summary>Template path of the coin shop panel.</summary>
    public string coinshop = "";

    private int shown;
    private bool shownOnce;

    /// <summary>Opens the coin shop panel.</summary>
    public void ShowCoinShop()
    {
        if (string.IsNullOrEmpty(coinshop))
        {
            Log.Error($"'{Owner.Name}' has no coin shop template to open");
            return;
        }

        World.Instantiate(coinshop);
    }

    /// <summary>Starts loading the scene <paramref name="sname"/>.</summary>
    public void OpenScene(string sname) => World.LoadScene(sname);

    protected override void OnStart() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (coindisplay is null)
        {
            return;
        }

        int coins = PindorCoins.cc?.currentcoin ?? 0;

        // The text is only rebuilt when the balance changed, so the label costs nothing per frame.
        if (shownOnce && coins == shown)
        {
            return;
        }

        shownOnce = true;
        shown = coins;
        coindisplay.Text = PindorCoins.Format(coins);
    }
}
