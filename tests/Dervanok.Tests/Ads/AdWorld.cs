using Dervanok.Ads;
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Ads;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Tests.Support;

namespace Dervanok.Tests.Ads;

/// <summary>
/// The whole game headless on the scripted ad networks, with the connectivity probe answered as the
/// test says (offline by default, as on a machine without internet) and the maker's other services offline.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public AdWorld(string scene = "", IPrefs? prefs = null, Answer? probe = null, Action<ScriptedAdNetwork>? setUp = null)
    {
        setUp?.Invoke(Network);
        Prefs = prefs ?? new MemoryPrefs();
        ProbeAnswer = probe ?? Answer.Offline;
        Web = new ScriptedWebClient(r => r.Url == ServiceHosts.ConnectivityProbe ? ProbeAnswer : Answer.Offline);
        Harness = new GameHarness(new WorldOptions { Prefs = Prefs, WebClient = Web, Ads = Network, Seed = 5 });
        Log = new LogCapture();
        Harness.Open(scene.Length == 0 ? null : scene);
    }

    public GameHarness Harness { get; }

    public HeadlessDriver Driver => Harness.Driver;

    public World World => Driver.World;

    public IPrefs Prefs { get; }

    public ScriptedAdNetwork Network { get; } = new();

    public ScriptedWebClient Web { get; }

    public LogCapture Log { get; }

    /// <summary>How the next connectivity probes end.</summary>
    public Answer ProbeAnswer { get; set; }

    public PrimaryAds Primary => PrimaryAds.me ?? throw new InvalidOperationException("no primary ad driver");

    public PindorCoins Wallet => PindorCoins.cc ?? throw new InvalidOperationException("no wallet");

    public ScriptedPrimaryAd Rewarded => Network.PrimarySdk.Single("rewarded");

    public ScriptedPrimaryAd Interstitial => Network.PrimarySdk.Single("interstitial");

    public ScriptedPrimaryAd Banner => Network.PrimarySdk.Single("banner");

    public int Probes => Web.Requests.Count(r => r.Url == ServiceHosts.ConnectivityProbe);

    public int Alerts => World.FindAllWithTag(NoNetAlert.Tag).Count;

    /// <summary>Steps past the wallet's one-second load.</summary>
    public AdWorld LetTheWalletLoad()
    {
        Driver.StepSeconds(1.1f, 0.1f);
        return this;
    }

    public int LogCount(string line) => Log.Infos.Count(l => l == line);

    public void Dispose()
    {
        Log.Dispose();
        Harness.Dispose();
    }
}
