using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Services;

namespace Dervanok.Ads;

/// <summary>
/// The house-ad manager: fetches the maker's own ads once per run and, when asked, shows the next
/// one on its panel with the game paused behind it, walking the list round and round.
/// </summary>
public sealed class PindorAdsManager : Component
{
    /// <summary>The reason under which the panel holds game time; closing it lets go of this hold only.</summary>
    public const string HoldReason = "house ad";

    /// <summary>At most this many ads of a reply are kept.</summary>
    public const int MaxAds = HouseAdList.MaxAds;

    /// <summary>Tag sent with the list request.</summary>
    public string adsTag = "pindor";

    /// <summary>Tag an iOS build would send; the desktop game sends <see cref="adsTag"/>.</summary>
    public string adsTagIOS = "pindorios";

    /// <summary>The manager that started last.</summary>
    public static PindorAdsManager? cam;

    /// <summary>The house-ad panel, shown with an ad and hidden when closed.</summary>
    public SceneObject? pindorAd;

    /// <summary>The panel's button that shows the ad's picture; it carries a <see cref="PindorAdClick"/>.</summary>
    public Button? adButton;

    private Image? displayedAd;

    private int currentAdIndex;

    /// <summary>Picture address for the in-game ad display.</summary>
    public string currentIAdImage = "";

    /// <summary>Link for the in-game ad display.</summary>
    public string currentIAdLink = "";

    /// <summary>Template path of the in-game ad display.</summary>
    public string adDisplay = "";

    /// <summary>The current list; empty until the reply arrives. Holds only entries that passed the checks.</summary>
    public PindorAdsData pindorAdsData = new();

    private readonly List<HouseAd> ads = [];

    /// <summary>The checked ads, in list order.</summary>
    public IReadOnlyList<HouseAd> Ads => ads;

    /// <summary>Index of the next ad to show.</summary>
    public int CurrentAdIndex => currentAdIndex;

    /// <summary>True while the panel is up.</summary>
    public bool IsShowing => pindorAd is not null && !pindorAd.IsDestroyed && pindorAd.ActiveSelf;

    static PindorAdsManager() => StaticSlots.Register(typeof(PindorAdsManager), ResetSlots);

    private static void ResetSlots() => cam = null;

    protected override void OnStart()
    {
        Owner.KeepAcrossScenes();
        cam = this;
        currentAdIndex = 0;
        displayedAd = adButton is null ? null : adButton.Get<Image>() ?? adButton.Owner.GetInChildren<Image>();
        pindorAdsData = new PindorAdsData();
        ads.Clear();
        StartRoutine(GetPindorAdsData(adsTag));
    }

    /// <summary>Fetches the list of ads for <paramref name="tag"/>.</summary>
    public IEnumerator<Wait> GetPindorAdsData(string tag)
    {
        using var request = World.Web.PostForm(ServiceHosts.HouseAdsEndpoint, [new("tag", tag ?? "")]);
        yield return Wait.For(request);
        if (request.Result != WebResult.Success)
        {
            Log.Info(request.Error);
            yield break;
        }

        var list = HouseAdList.Read(request.Text);
        foreach (var problem in list.Problems)
        {
            Log.Info(problem);
        }

        ads.Clear();
        ads.AddRange(list.Ads);
        pindorAdsData = list.Data;
        currentAdIndex = 0;
    }

    /// <summary>Shows the next ad, if there is one: its picture is fetched first, the panel opens when it arrives.</summary>
    public void LoadAd()
    {
        if (ads.Count == 0)
        {
            Log.Info("No Net");
            return;
        }

        StartRoutine(ShowPindorAd());
    }

    /// <summary>Fetches the current ad's picture and puts the ad on the panel.</summary>
    public IEnumerator<Wait> ShowPindorAd()
    {
        if (ads.Count == 0)
        {
            Log.Info("No Net");
            yield break;
        }

        var ad = ads[Math.Clamp(currentAdIndex, 0, ads.Count - 1)];
        using var request = World.Web.GetPicture(ad.PictureUrl);
        yield return Wait.For(request);
        if (request.Result == WebResult.Success && request.Picture is not null)
        {
            pindorAd?.Show();
            var click = adButton?.Get<PindorAdClick>();
            if (click is null)
            {
                Log.Info("house-ad panel has no click reporter on its button: clicks go nowhere");
            }
            else
            {
                click.SetAdButton(ad.Link, ad.Id);
            }

            if (displayedAd is not null)
            {
                displayedAd.OverridePicture = request.Picture;
            }

            Time.Hold(HoldReason);
            Advance();
            yield break;
        }

        Log.Info(request.Error);
        if (request.Result == WebResult.DataProcessingError)
        {
            // The address answers with something that is no picture: trying it again shows nothing
            // either, so the next request moves on to the next ad instead of sticking here.
            Log.Info($"house ad {ad.Id} skipped: its picture cannot be shown");
            Advance();
        }
    }

    /// <summary>Closes the panel; the game runs again unless something else holds it.</summary>
    public void ClosePinndorAd()
    {
        pindorAd?.Hide();
        Time.Release(HoldReason);
    }

    /// <summary>Opens the in-game ad display.</summary>
    public void OpenInGameAdDisplay() => World.Instantiate(adDisplay);

    protected override void OnDestroyed()
    {
        // A manager that goes away with its panel up must not leave the game paused for good.
        Time.Release(HoldReason);
    }

    private void Advance() => currentAdIndex = currentAdIndex >= ads.Count - 1 ? 0 : currentAdIndex + 1;
}
