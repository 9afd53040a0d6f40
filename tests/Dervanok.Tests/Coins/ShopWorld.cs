using System.Diagnostics;
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Ads;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;

namespace Dervanok.Tests.Coins;

/// <summary>
/// A headless world with the game's content and the real web client, the maker's services at
/// <c>baseUrl</c>, a loaded wallet holding <c>coins</c>: ready to open the coin shop.
/// </summary>
internal sealed class ShopWorld : IDisposable
{
    public const string Scene = "ShopTest";

    /// <summary>Another scene with the services, where a player goes on to.</summary>
    public const string OtherScene = "ShopTestElsewhere";

    public ShopWorld(string baseUrl = "http://127.0.0.1:9", int? coins = 100, IPrefs? prefs = null, Action<World>? services = null, ScriptedAnswer adLoads = ScriptedAnswer.Succeed, TimeSpan? webTimeout = null, Action<ScriptedAdNetwork>? setUpAds = null)
    {
        Ads.PrimaryLoads = adLoads;
        setUpAds?.Invoke(Ads);
        Prefs = prefs ?? new MemoryPrefs();
        Harness = new GameHarness(new WorldOptions { Prefs = Prefs, WebClient = Client, Seed = 4, Ads = Ads, WebTimeout = webTimeout ?? WebService.DefaultTimeout });
        Assert.True(ServiceHosts.UseBaseAddress(baseUrl));
        World.Scenes.Register(Scene, w =>
        {
            IntroScene.EnsureServices(w);
            services?.Invoke(w);
        });
        World.Scenes.Register(OtherScene, IntroScene.EnsureServices);
        Driver.LoadScene(Scene);
        if (coins is { } c)
        {
            Driver.StepSeconds(PindorCoins.LoadDelay + 0.1f, 0.1f);
            Wallet.currentcoin = c;
            Wallet.SaveCoin();
        }
    }

    /// <summary>Ad networks that do only what a test tells them (loads fill by themselves).</summary>
    public ScriptedAdNetwork Ads { get; } = new();

    public ScriptedPrimaryAd Rewarded => Ads.PrimarySdk.Single("rewarded");

    public IPrefs Prefs { get; }

    public HttpWebClient Client { get; } = new();

    public GameHarness Harness { get; }

    public HeadlessDriver Driver => Harness.Driver;

    public World World => Driver.World;

    public PindorCoins Wallet => PindorCoins.cc ?? throw new InvalidOperationException("no wallet");

    public CoinButtons? Shop => World.FindComponent<CoinButtons>();

    public bool CodePanelOpen => World.Find(CoinShop.CodePanelName) is not null;

    /// <summary>The message panel's text while it shows, else null.</summary>
    public string? Message => World.Find(CoinShop.MessageName) is null ? null : World.FindAny(CoinShop.MessageTextName)!.Require<Label>().Text;

    /// <summary>Opens the shop as the balance button does and runs the frame that starts it.</summary>
    public CoinButtons Open()
    {
        World.Instantiate(CoinShop.TemplatePath);
        Driver.Step(0f);
        return Shop ?? throw new InvalidOperationException("no shop opened");
    }

    /// <summary>Opens the code panel through three taps on the title, types the code and submits it.</summary>
    public void Submit(string code)
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Driver.Click(CoinShop.TitleTriggerName, 0.1f));
        }

        Assert.True(CodePanelOpen);
        Assert.True(Driver.Click(CoinShop.CodeFieldName, 0f));
        Driver.Type(code);
        Driver.Step(0f);
        Assert.True(Driver.Click(CoinShop.SubmitName, 0f));
    }

    /// <summary>
    /// Runs frames that move no game time until every transfer has ended and its outcome has been
    /// handled. A bound far above any honest answer time; not a timing check.
    /// </summary>
    public void Settle()
    {
        var sw = Stopwatch.StartNew();
        while (Client.InFlight > 0 && sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            Driver.Step(0f);
            Thread.Sleep(2);
        }

        Assert.Equal(0, Client.InFlight);
        Driver.Step(0f);
        Driver.Step(0f);
    }

    public void Dispose()
    {
        Harness.Dispose();
        Client.Dispose();
        ServiceHosts.Reset();
    }
}
