using System.Globalization;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Web;
using Dervanok.Services;

namespace Dervanok.Ads;

/// <summary>
/// Sits on the house-ad panel's button: reports a click on the ad on show to the maker's server and,
/// once the report went through, opens the ad's link.
/// </summary>
public sealed class PindorAdClick : Component
{
    private string currentAdUrl = "";
    private int currentAdId;
    private bool adSet;
    private bool reporting;

    public string CurrentAdUrl => currentAdUrl;

    public int CurrentAdId => currentAdId;

    /// <summary>Keeps the link and id of the ad now on show for the next click.</summary>
    public void SetAdButton(string url, int id)
    {
        currentAdUrl = url ?? "";
        currentAdId = id;
        adSet = true;
    }

    /// <summary>The panel button's click.</summary>
    public void AdClick()
    {
        if (!adSet)
        {
            Log.Info("house-ad click before any ad was shown: nothing sent");
            return;
        }

        if (reporting)
        {
            Log.Info("house-ad click while the last one is still being reported: ignored");
            return;
        }

        StartRoutine(DoAdClick(currentAdUrl, currentAdId));
    }

    /// <summary>Reports the click on ad <paramref name="id"/>, then opens <paramref name="url"/>.</summary>
    public IEnumerator<Wait> DoAdClick(string url, int id)
    {
        reporting = true;
        try
        {
            using var request = World.Web.PostForm(ServiceHosts.HouseAdsEndpoint, [new("idclicked", id.ToString(CultureInfo.InvariantCulture))]);
            yield return Wait.For(request);
            if (request.Result != WebResult.Success)
            {
                Log.Info(request.Error);
                yield break;
            }

            Log.Info(ReplyText.Excerpt(request.Text));
            World.OpenUrl(url);
        }
        finally
        {
            reporting = false;
        }
    }
}
