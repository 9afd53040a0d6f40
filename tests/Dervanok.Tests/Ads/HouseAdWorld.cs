using Dervanok.Ads;
using Dervanok.Content;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Tests.Support;

namespace Dervanok.Tests.Ads;

/// <summary>
/// A headless world with the game's services and a scripted maker's server: the house-ad list,
/// pictures by address, click reports and heartbeats answered as the test sets them.
/// </summary>
internal sealed class HouseAdWorld : IDisposable
{
    public HouseAdWorld(string list, string scene = "Blank", IPrefs? prefs = null)
    {
        List = list;
        Web = new ScriptedWebClient(Answer);
        Harness = new GameHarness(new WorldOptions { WebClient = Web, Prefs = prefs, Seed = 3 });
        World.Scenes.Register("Blank", IntroScene.EnsureServices);
        if (!World.Scenes.Contains(MainMenuScene.LevelSelectorScene))
        {
            World.Scenes.Register(MainMenuScene.LevelSelectorScene, IntroScene.EnsureServices);
        }

        Driver.LoadScene(scene);
        Driver.Step();

        // The panel belongs to the main menu; these worlds stand in a scene of their own for it.
        PindorAdsManager.cam?.panelScenes.Add("Blank");
    }

    public GameHarness Harness { get; }

    public HeadlessDriver Driver => Harness.Driver;

    public World World => Driver.World;

    public ScriptedWebClient Web { get; }

    /// <summary>The list reply; null leaves the list request in flight.</summary>
    public string? List { get; set; }

    public Dictionary<string, Answer> Pictures { get; } = [];

    /// <summary>Picture addresses whose requests stay in flight until the test finishes them.</summary>
    public HashSet<string> HeldPictures { get; } = [];

    public Answer ClickAnswer { get; set; } = Support.Answer.Ok("click noted");

    /// <summary>Null leaves click reports in flight.</summary>
    public bool HoldClicks { get; set; }

    public Answer PresenceAnswer { get; set; } = Support.Answer.Ok("ok");

    public PindorAdsManager Manager => PindorAdsManager.cam ?? throw new InvalidOperationException("no house-ad manager");

    public SceneObject Panel => World.FindAny("HouseAdPanel") ?? throw new InvalidOperationException("no panel");

    public PindorAdClick ClickReporter => World.FindAny("HouseAdButton")!.Require<PindorAdClick>();

    public Picture? Shown => World.FindAny("HouseAdPicture")!.Require<Image>().OverridePicture;

    public List<string> Opened => ((RecordingBrowser)World.Browser).Opened;

    public int PictureRequests(string url) => Web.Requests.Count(r => r.Url == url);

    public static Picture Pic(string name) => new(4, 2, name: name);

    public static string ListOf(params string[] entries) =>
        "{\"adsdata\":[" + string.Join(",", entries.Select(e => System.Text.Json.JsonSerializer.Serialize(e))) + "]}";

    /// <summary>Shows the next ad and runs the frame its picture arrives in.</summary>
    public void LoadAd()
    {
        Manager.LoadAd();
        Driver.Step();
    }

    public void Dispose() => Harness.Dispose();

    private Answer? Answer(WebRequest r)
    {
        if (r.Url == ServiceHosts.HouseAdsEndpoint)
        {
            if (r.Form.Any(f => f.Key == "tag"))
            {
                return List is null ? null : Support.Answer.Ok(List);
            }

            return HoldClicks ? null : ClickAnswer;
        }

        // The menu probes the connection; these worlds are online, so no no-network alert covers the panel.
        if (r.Url == ServiceHosts.ConnectivityProbe)
        {
            return Support.Answer.Ok("");
        }

        if (r.Url.StartsWith(ServiceHosts.PresenceUrl(""), StringComparison.Ordinal))
        {
            return PresenceAnswer;
        }

        if (HeldPictures.Contains(r.Url))
        {
            return null;
        }

        return Pictures.TryGetValue(r.Url, out var a) ? a : Support.Answer.Offline;
    }
}
