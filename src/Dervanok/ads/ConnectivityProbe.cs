using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Web;

namespace Dervanok.Ads;

/// <summary>The connectivity probe the probing scene components share: a GET of the probe site; any failure puts up the no-network alert.</summary>
public static class ConnectivityProbe
{
    /// <summary>One probe, as a routine of <paramref name="owner"/>. The reply body is never read; only the outcome counts.</summary>
    public static IEnumerator<Wait> Run(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        using var probe = owner.World.Web.Get(ServiceHosts.ConnectivityProbe);
        yield return Wait.For(probe);
        var driver = PrimaryAds.me;
        bool reached = probe.Result == WebResult.Success;
        if (driver is { IsDestroyed: false })
        {
            driver.ConnectionProbed(reached);
        }

        if (reached)
        {
            yield break;
        }

        if (driver is null || driver.IsDestroyed)
        {
            Log.Error("connectivity probe failed, and no ad driver has started to show the no-network alert");
            yield break;
        }

        driver.ShowNoNetAlert();
    }
}
