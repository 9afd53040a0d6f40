using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>
/// The no-network alert: counts its dismissals over the installation's life and, from the third on,
/// sends the player to the "NoNet" scene.
/// </summary>
public sealed class NoNetAlert : Component
{
    /// <summary>The tag of the alert's root, by which a new alert finds and replaces an old one.</summary>
    public const string Tag = "NoNetAlert";

    public const string CounterKey = "OfflineCounter";

    public const string NoNetScene = "NoNet";

    /// <summary>Closes the alert, counting the dismissal; from the third dismissal on the player goes to "NoNet".</summary>
    public void DestroyMe()
    {
        var prefs = World.Prefs;
        int counter = prefs.GetInt(CounterKey, 0);
        if (counter > 1)
        {
            World.LoadScene(NoNetScene);
        }
        else
        {
            prefs.SetInt(CounterKey, counter + 1);
        }

        World.Destroy(Owner);
    }

    /// <summary>
    /// The alert's Play offline: the run goes on offline and the player goes straight to
    /// <paramref name="scene"/> (the level selector). Choosing to play is no dismissal: it is not counted.
    /// </summary>
    public void PlayOffline(string scene)
    {
        if (PrimaryAds.me is { IsDestroyed: false } driver)
        {
            driver.PlayOffline();
        }

        World.LoadScene(scene);
        World.Destroy(Owner);
    }

    /// <summary>Opens <paramref name="sn"/> and dismisses the alert; when the dismissal asks for "NoNet", that wins, being asked for last.</summary>
    public void OpenScene(string sn)
    {
        World.LoadScene(sn);
        DestroyMe();
    }
}
