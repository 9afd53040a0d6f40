using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Texts;

namespace Dervanok.Ads;

/// <summary>
/// The main menu's small "offline · try again" control: shown while this run has no connection (a
/// probe failed, or the player chose to play offline), it probes once more when clicked; a probe that
/// gets through makes the run online again and the control goes away.
/// </summary>
public sealed class OfflineMenuControl : Component
{
    /// <summary>The control itself; its text says what it does.</summary>
    public Button? button;

    private bool shown;
    private bool probing;
    private bool triedAndFailed;

    /// <summary>What the control says now: it follows the language and the last try.</summary>
    public GameText Saying => probing ? GameTexts.OfflineChecking : triedAndFailed ? GameTexts.StillOffline : GameTexts.OfflineRetry;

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
        StartRoutine(Probe());
    }

    protected override void OnStart()
    {
        shown = button is { Owner.ActiveSelf: true };
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (button is null)
        {
            return;
        }

        bool want = probing || PrimaryAds.me is { IsDestroyed: false, ConnectionLost: true };
        if (want)
        {
            var text = Saying.Now;
            if (!string.Equals(button.Text, text, StringComparison.Ordinal))
            {
                button.Text = text;
            }
        }

        if (want == shown)
        {
            return;
        }

        shown = want;
        if (want)
        {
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
            }
        }
        finally
        {
            probing = false;
        }
    }
}
