using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Services;

namespace Dervanok.Tests.Online;

/// <summary>
/// A headless world with the game's content and the real web client, the maker's services pointed
/// at a local server, a stored profile and a loaded wallet: ready to open the leaderboard panel.
/// </summary>
internal sealed class LeaderboardWorld : IDisposable
{
    public const string Scene = "LeaderboardTest";

    public LeaderboardWorld(string baseUrl, PindorGameData? profile = null, int coins = 100, int seed = 3, TimeSpan? webTimeout = null)
    {
        if (profile is not null)
        {
            Prefs.SetString(GameManager.ProfileKey, JsonRecord.Serialize(profile));
        }

        Harness = new GameHarness(new WorldOptions { Prefs = Prefs, WebClient = Client, Seed = seed, WebTimeout = webTimeout ?? WebService.DefaultTimeout });
        Assert.True(ServiceHosts.UseBaseAddress(baseUrl));
        World.Scenes.Register(Scene, w =>
        {
            IntroScene.EnsureServices(w);
            w.CreateObject("PindorLeaderboard").Add(new PindorLeaderboard { leaderboardPanel = LeaderboardPanel.TemplatePath });
        });
        Driver.LoadScene(Scene);

        // The wallet reads the store one second after it starts.
        Driver.StepSeconds(PindorCoins.LoadDelay + 0.1f, 0.1f);
        PindorCoins.cc!.currentcoin = coins;
    }

    public MemoryPrefs Prefs { get; } = new();

    public HttpWebClient Client { get; } = new();

    public GameHarness Harness { get; }

    public HeadlessDriver Driver => Harness.Driver;

    public World World => Driver.World;

    public PindorGameData Profile => GameManager.gdt!;

    /// <summary>The profile as stored.</summary>
    public string StoredProfile => Prefs.GetString(GameManager.ProfileKey);

    public PindorLeaderboardPanel? Panel => World.FindComponent<PindorLeaderboardPanel>();

    public NicknameInput Entry => World.FindAny("NicknameEntry")!.Require<NicknameInput>();

    public string LoadingText => World.FindAny("LeaderboardLoading")!.Require<Label>().Text;

    public bool Shown(string name) => World.Find(name) is not null;

    /// <summary>Opens the panel as the menu button does and runs the frame that starts it, without moving game time.</summary>
    public PindorLeaderboardPanel Open()
    {
        PindorLeaderboard.instance!.ShowLeaderboard();
        Driver.Step(0f);
        return Panel ?? throw new InvalidOperationException("no panel opened");
    }

    /// <summary>
    /// Runs frames that move no game time until <paramref name="condition"/> holds, so replies of the
    /// real server are delivered while game-time waits stand still. A bound far above any honest
    /// answer time; not a timing check.
    /// </summary>
    public bool Pump(Func<bool> condition) => RealTime.Pump(Driver, condition);

    /// <summary>Waits until every transfer has ended and its outcome has been handled.</summary>
    public void Settle()
    {
        Assert.True(Pump(() => Client.InFlight == 0), "a request never ended");
        Driver.Step(0f);
        Driver.Step(0f);
    }

    public List<string> Rows() =>
        Panel!.Rows.Select(r => r.FindDescendant("Nickname")!.Require<Label>().Text).ToList();

    public List<string> OwnRows() =>
        Panel!.Rows.Where(r => r.Require<LdbPlayerInfo>().IsOwn).Select(r => r.FindDescendant("Nickname")!.Require<Label>().Text).ToList();

    public void Dispose()
    {
        Harness.Dispose();
        Client.Dispose();
        ServiceHosts.Reset();
    }
}
