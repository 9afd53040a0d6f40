using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Ads;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.Replays;
using Dervanok.Platform.Web;

namespace Dervanok.GameFlow;

/// <summary>
/// Recorded runs of the game: what a recording starts from and how its outcome is told (kills,
/// coins, the level unlocked, the scene, every stored value), and a recording played back headless.
/// A recorded run plays offline (no online service answers while recording or replaying), so what
/// it sees does not hang on a server.
/// </summary>
public static class RecordedRuns
{
    public const string AdsSetting = "ads";
    public const string DeveloperSetting = "dev";

    /// <summary>The game's version, as a recording names it (the game's own, whatever program hosts it).</summary>
    public static string GameVersion { get; } = AppInfo.ReadVersion(typeof(RecordedRuns).Assembly);

    /// <summary>The window's own settings: changed by its keys, not by the game, so no part of the outcome.</summary>
    private static readonly string[] HostKeys = [PlayerSettings.FullScreenKey];

    /// <summary>The host settings a recording keeps, for a replay to play with the same.</summary>
    public static IReadOnlyList<(string Name, string Value)> Settings(AdMode ads, bool developer) =>
        [(AdsSetting, ads.ToString()), (DeveloperSetting, developer ? "1" : "0")];

    public static AdMode AdsOf(RunFile run) =>
        Enum.TryParse<AdMode>(run.Setting(AdsSetting, nameof(AdMode.Test)), out var m) ? m : AdMode.Test;

    public static bool DeveloperOf(RunFile run) => run.Setting(DeveloperSetting) == "1";

    /// <summary>A store holding what the recording started from; the player's own store is never touched by a replay.</summary>
    public static MemoryPrefs StartStore(RunFile run)
    {
        var store = new MemoryPrefs();
        foreach (var e in run.StartStore)
        {
            e.WriteTo(store);
        }

        return store;
    }

    /// <summary>What a world for playing <paramref name="run"/> back is made with.</summary>
    public static WorldOptions ReplayOptions(RunFile run, IPrefs store, IAudioBackend? audio = null, IBrowser? browser = null) => new()
    {
        Prefs = store,
        Seed = run.Seed,
        WebClient = new OfflineWebClient(),
        Ads = new SimulatedAdNetwork(AdsOf(run)),
        App = new AppInfo { DeveloperMode = DeveloperOf(run) },
        Audio = audio,
        Browser = browser,
    };

    /// <summary>How the run stands now.</summary>
    public static RunOutcome Outcome(World world)
    {
        var o = new RunOutcome();
        o.Figures.Add(("kills", Levelinfo.KillsThisRun.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        o.Figures.Add(("coins", PindorCoins.cc is { } cc ? cc.currentcoin.ToString(System.Globalization.CultureInfo.InvariantCulture) : "(none)"));
        o.Figures.Add(("scene", world.ActiveSceneName));
        if (world.Prefs is IListablePrefs listable)
        {
            foreach (var e in listable.ReadAll())
            {
                if (Array.IndexOf(HostKeys, e.Key) < 0)
                {
                    o.Store.Add(e);
                }
            }
        }

        return o;
    }

    /// <summary>
    /// Plays <paramref name="run"/> back without a window and tells how it ended against the
    /// recording. A recording of another version is refused (<see cref="RunFileException"/>).
    /// </summary>
    public static ReplayReport PlayHeadless(RunFile run, string runningVersion)
    {
        run.CheckVersion(runningVersion);
        using var game = new DervanokGame(ReplayOptions(run, StartStore(run)));
        using var d = new HeadlessDriver(game.World);
        game.Open(run.StartScene.Length > 0 ? run.StartScene : null);
        var player = new RunPlayer(run);
        string? failed = null;
        try
        {
            d.Play(player);
        }
        catch (ComponentFailureException ex)
        {
            // The recorded run went on past that frame: this one does not play the same.
            failed = $"a component failed at frame {player.Played}: {ex.Message}";
        }

        var outcome = Outcome(d.World);
        return new ReplayReport(run, outcome, player.Mismatched, failed);
    }
}
