using System.Globalization;
using Dervanok.Platform;
using Dervanok.Platform.Web;
using Dervanok.Services;

namespace Dervanok.Coins;

/// <summary>
/// One coin-code check on its way to the server. It lives on an object of its own that is kept
/// across scenes, so closing the shop or leaving the scene never drops a reply: a code the server
/// accepts is paid exactly once, with the payment popup wherever the player is by then. While it is
/// out no other check starts. The shop that sent it hears the outcome if it is still open.
/// </summary>
public sealed class CoinCodeCheck : Component
{
    public const string ObjectName = "CoinCodeCheck";

    private WebRequest? request;
    private CoinButtons? shop;

    /// <summary>Coins paid by this check; 0 until (and unless) the server accepted the code.</summary>
    public int Paid { get; private set; }

    /// <summary>A check is out: the shop's Submit does nothing until it ends.</summary>
    public static bool IsRunning(World world) => world.FindAny(ObjectName) is not null;

    /// <summary>Sends <paramref name="coinCode"/> to <paramref name="to"/>; <paramref name="from"/> is told the outcome while it exists.</summary>
    public static CoinCodeCheck Start(World world, string to, string coinCode, CoinButtons? from)
    {
        var o = world.CreateObject(ObjectName);
        o.KeepAcrossScenes();

        // Sent now, in the frame of the Submit; the reply is read once the component has started.
        var sent = world.Web.PostForm(to, [new KeyValuePair<string, string>(CoinButtons.CoinCodeField, coinCode)]);
        return o.Add(new CoinCodeCheck { request = sent, shop = from });
    }

    protected override void OnStart() => StartRoutine(Check());

    protected override void OnDestroyed() => request?.Dispose();

    private static string Say(string text) => GameLanguage.gl?.Say(text) ?? text;

    private IEnumerator<Wait> Check()
    {
        try
        {
            if (request is { } r)
            {
                yield return Wait.For(r);
                Finish(r);
            }
        }
        finally
        {
            request?.Dispose();
            Owner.Destroy();
        }
    }

    private void Finish(WebRequest request)
    {
        var open = shop is { IsOpen: true } s ? s : null;

        // Only a success is read: an error page that happens to hold a number must never pay.
        if (request.Result != WebResult.Success)
        {
            Log.Info($"coin code not checked ({request.Result}): {request.Error}");
            open?.CheckEnded(Say(CoinButtons.CheckFailedText), clearField: true);
            return;
        }

        Log.Info("coin code reply: " + CoinCodeReply.ForLog(request.Text));
        if (!CoinCodeReply.TryRead(request.Text, out int coins))
        {
            Log.Error("coin code reply is not a whole number of coins; nothing paid");
            open?.CheckEnded(Say(CoinButtons.CheckFailedText), clearField: true);
            return;
        }

        if (coins <= 0)
        {
            open?.CheckEnded(Say(CoinButtons.InvalidText), clearField: true, closeCode: true);
            return;
        }

        if (PindorCoins.cc is not { } wallet)
        {
            Log.Error($"coin code worth {coins} coins accepted, but no coin wallet has started to pay them into");
            open?.CheckEnded(Say(CoinButtons.CheckFailedText), clearField: false);
            return;
        }

        if (Paid != 0)
        {
            return;
        }

        Paid = coins;
        wallet.AddCoin(coins);
        Log.Info($"coin code paid {coins.ToString(CultureInfo.InvariantCulture)} coins{(open is null ? " after its shop had closed" : "")}");
        open?.CloseCoinshop();
    }
}
