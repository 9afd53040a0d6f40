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

    /// <summary>The main menu: by default the one scene the panel shows in.</summary>
    public const string MenuScene = "MainMenu";

    /// <summary>The scenes the panel shows in (the main menu); anywhere else an ad waits for the next visit.</summary>
    public List<string> panelScenes = [MenuScene];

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

    private bool fetching;
    private bool listing;
    private bool listFailed;

    // A picture that came after the player left the menu, shown at the next visit.
    private (HouseAd Ad, Picture Picture)? kept;

    /// <summary>The checked ads, in list order.</summary>
    public IReadOnlyList<HouseAd> Ads => ads;

    /// <summary>Index of the next ad to show.</summary>
    public int CurrentAdIndex => currentAdIndex;

    /// <summary>True while the panel is up.</summary>
    public bool IsShowing => pindorAd is not null && !pindorAd.IsDestroyed && pindorAd.ActiveSelf;

    private bool OnMenu => panelScenes.Contains(World.ActiveSceneName);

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
        listing = true;
        listFailed = false;
        using var request = World.Web.PostForm(ServiceHosts.HouseAdsEndpoint, [new("tag", tag ?? "")]);
        yield return Wait.For(request);
        listing = false;
        if (request.Result != WebResult.Success)
        {
            Log.Info(request.Error);
            listFailed = true;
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

    /// <summary>
    /// Shows the next ad, if there is one, on the main menu only (in a level the panel would stop the
    /// game under the player's aim): its picture is fetched first, the panel opens when it arrives.
    /// One fetch at a time.
    /// </summary>
    public void LoadAd()
    {
        if (ads.Count == 0)
        {
            Log.Info("No Net");
            if (listFailed && !listing && OnMenu)
            {
                // The list did not come (no connection, a time-out): this visit asks for it again.
                Log.Info("house-ad list: asking again");
                StartRoutine(ListThenShow());
            }

            return;
        }

        if (!OnMenu)
        {
            Log.Info($"house ad not shown in '{World.ActiveSceneName}': the panel belongs to the main menu");
            return;
        }

        if (fetching)
        {
            return;
        }

        StartRoutine(ShowPindorAd());
    }

    /// <summary>
    /// Fetches the current ad's picture and puts the ad on the panel. An entry whose picture cannot be
    /// shown (an error status, a time-out, no picture) is passed over for the next, at most once round
    /// the list per call; with no connection at all the entry waits for the next call. A picture that
    /// arrives after the player has left the menu is kept for the next visit.
    /// </summary>
    public IEnumerator<Wait> ShowPindorAd()
    {
        if (ads.Count == 0)
        {
            Log.Info("No Net");
            yield break;
        }

        if (kept is { } k)
        {
            kept = null;
            Present(k.Ad, k.Picture);
            yield break;
        }

        fetching = true;
        try
        {
            for (int tried = 0; tried < ads.Count; tried++)
            {
                var ad = ads[Math.Clamp(currentAdIndex, 0, ads.Count - 1)];
                using var request = World.Web.GetPicture(ad.PictureUrl);
                yield return Wait.For(request);
                if (request.Result == WebResult.Success && request.Picture is not null)
                {
                    Advance();
                    if (OnMenu)
                    {
                        Present(ad, request.Picture);
                    }
                    else
                    {
                        kept = (ad, request.Picture);
                        Log.Info($"house ad {ad.Id} kept for the next visit to the main menu: its picture came after the player left it");
                    }

                    yield break;
                }

                Log.Info(request.Error);
                if (request.Result == WebResult.ConnectionError)
                {
                    // No connection at all: the next entry would fail alike; this one is tried next time.
                    yield break;
                }

                Log.Info($"house ad {ad.Id} skipped: its picture cannot be shown ({request.Result})");
                Advance();
            }

            Log.Info("no house ad shown: no picture of the list could be shown");
        }
        finally
        {
            fetching = false;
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

    private IEnumerator<Wait> ListThenShow()
    {
        // The list request is a routine of its own, so it ends (and frees its request) on its own.
        listing = true;
        StartRoutine(GetPindorAdsData(adsTag));
        while (listing)
        {
            yield return Wait.NextFrame;
        }

        if (ads.Count > 0)
        {
            LoadAd();
        }
    }

    protected override void OnFrame()
    {
        // A scene change under an open panel (the no-network alert's) must not carry it into a level.
        if (IsShowing && !OnMenu)
        {
            Log.Info("house-ad panel closed: the player left the main menu");
            ClosePinndorAd();
        }
    }

    private void Present(HouseAd ad, Picture picture)
    {
        Log.Info($"house ad {ad.Id} shown");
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
            displayedAd.OverridePicture = picture;
        }

        Time.Hold(HoldReason);
    }

    private void Advance() => currentAdIndex = currentAdIndex >= ads.Count - 1 ? 0 : currentAdIndex + 1;
}
