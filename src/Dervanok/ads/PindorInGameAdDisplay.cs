using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;

namespace Dervanok.Ads;

/// <summary>
/// The in-game ad display: shows the picture the house-ad manager names, opens its link on request
/// and closes itself. It reports nothing and does not pause the game.
/// </summary>
public sealed class PindorInGameAdDisplay : Component
{
    /// <summary>The display's image that receives the downloaded picture.</summary>
    public Image? adimage;

    protected override void OnStart()
    {
        var manager = PindorAdsManager.cam;
        if (manager is null)
        {
            Log.Info("in-game ad display without a house-ad manager: no picture to show");
        }

        StartRoutine(setImage(manager?.currentIAdImage ?? ""));
    }

    /// <summary>Downloads <paramref name="url"/> and shows it; the template's picture stays on failure.</summary>
    public IEnumerator<Wait> setImage(string url)
    {
        using var request = World.Web.GetPicture(url ?? "");
        yield return Wait.For(request);
        if (request.Result == WebResult.Success && request.Picture is not null)
        {
            if (adimage is not null)
            {
                adimage.OverridePicture = request.Picture;
            }

            yield break;
        }

        Log.Info(request.Error);
    }

    public void OpenAdLink()
    {
        var manager = PindorAdsManager.cam;
        if (manager is null)
        {
            Log.Info("in-game ad link without a house-ad manager: nothing to open");
            return;
        }

        World.OpenUrl(manager.currentIAdLink);
    }

    public void CloseAd() => World.Destroy(Owner);
}
