using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Ads;

/// <summary>
/// The "NoNet" screen's controls: Try again probes the connection once more (success opens the main
/// menu, failure says so), Play offline opens the level selector and makes the run offline, Quit ends the game.
/// </summary>
public sealed class NoNetScreen : Component
{
    public const string OnlineScene = "MainMenu";
    public const string OfflineScene = "LevelSelector";

    /// <summary>The line that tells how the last try went.</summary>
    public Label? status;

    /// <summary>The Try again control, which waits while a probe is out.</summary>
    public Button? tryAgain;

    public bool Probing { get; private set; }

    public void TryAgain()
    {
        if (Probing)
        {
            return;
        }

        Probing = true;
        Show(GameTexts.CheckingConnection);
        if (tryAgain is not null)
        {
            tryAgain.Interactable = false;
        }

        StartRoutine(Probe());
    }

    public void PlayOffline()
    {
        if (PrimaryAds.me is { IsDestroyed: false } driver)
        {
            driver.PlayOffline();
        }

        World.LoadScene(OfflineScene);
    }

    /// <summary>Ends the game from "NoNet", as the menu's Quit does.</summary>
    public void Quit() => World.Quit();

    private IEnumerator<Wait> Probe()
    {
        using var probe = World.Web.Get(ServiceHosts.ConnectivityProbe);
        yield return Wait.For(probe);
        Probing = false;
        if (tryAgain is not null)
        {
            tryAgain.Interactable = true;
        }

        if (PrimaryAds.me is { IsDestroyed: false } driver)
        {
            driver.ConnectionProbed(probe.Result == WebResult.Success);
        }

        if (probe.Result == WebResult.Success)
        {
            Log.Info("connection back: to the main menu");
            World.LoadScene(OnlineScene);
            yield break;
        }

        Log.Info($"still no connection: {probe.Error}");
        Show(GameTexts.StillNoConnection);
    }

    private void Show(GameText text)
    {
        if (status is null)
        {
            return;
        }

        status.Text = text.Now;
        status.Owner.Show();
    }
}
