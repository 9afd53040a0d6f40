using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Services;

namespace Dervanok.Ads;

/// <summary>
/// The main menu's small "offline · try again" control: shown while this run has no connection (a
/// probe failed, or the player chose to play offline), it probes once more when clicked; a probe that
/// gets through makes the run online again and the control goes away.
/// </summary>
public sealed class OfflineMenuControl : Component
{
    public const string OfflineText = "offline · try again";
    public const string OfflineTextId = "offline · coba lagi";
    public const string CheckingText = "checking the connection…";
    public const string CheckingTextId = "memeriksa koneksi…";
    public const string StillOfflineText = "still offline · try again";
    public const string StillOfflineTextId = "masih offline · coba lagi";

    /// <summary>The control itself; its text says what it does.</summary>
    public Button? button;

    private bool shown;
    private bool probing;
    private bool triedAndFailed;

    /// <summary>True while a probe started here is out.</summary>
    public bool Probing => probing;

    /// <summary>The control's click.</summary>
    public void TryAgain()
    {
        if (probing)
        {
            return;
        }

        probing = true;
        SetText(CheckingText, CheckingTextId);
        StartRoutine(Probe());
    }

    protected override void OnStart()
    {
        shown = button is { Owner.ActiveSelf: true };
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private static bool IsIndonesian => GameLanguage.gl is { IsIndonesian: true };

    private void Refresh()
    {
        bool lost = PrimaryAds.me is { IsDestroyed: false, ConnectionLost: true };
        bool want = lost || probing;
        if (want == shown || button is null)
        {
            return;
        }

        shown = want;
        if (want)
        {
            SetText(triedAndFailed ? StillOfflineText : OfflineText, triedAndFailed ? StillOfflineTextId : OfflineTextId);
            button.Owner.Show();
        }
        else
        {
            button.Owner.Hide();
        }
    }

    private IEnumerator<Wait> Probe()
    {
        try
        {
            using var probe = World.Web.Get(ServiceHosts.ConnectivityProbe);
            yield return Wait.For(probe);
            bool reached = probe.Result == WebResult.Success;
            if (PrimaryAds.me is { IsDestroyed: false } driver)
            {
                driver.ConnectionProbed(reached);
            }

            triedAndFailed = !reached;
            if (reached)
            {
                Log.Info("menu: the connection is back");
            }
            else
            {
                Log.Info($"menu: still no connection ({probe.Result}): {probe.Error}");
                SetText(StillOfflineText, StillOfflineTextId);
            }
        }
        finally
        {
            probing = false;
        }
    }

    private void SetText(string english, string indonesian)
    {
        if (button is not null)
        {
            button.Text = IsIndonesian ? indonesian : english;
        }
    }
}
