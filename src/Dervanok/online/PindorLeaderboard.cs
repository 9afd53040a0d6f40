using Dervanok.GameFlow;
using Dervanok.Platform;

namespace Dervanok.Online;

/// <summary>
/// The leaderboard service of a scene: holds the game's name at the leaderboard, opens the
/// leaderboard panel and can send the player's score or register the stored nickname.
/// </summary>
public sealed class PindorLeaderboard : Component
{
    /// <summary>Waited before <see cref="InitCl"/> registers the stored nickname.</summary>
    public const float InitialDataDelay = 1.5f;

    /// <summary>The published service of the current scene.</summary>
    public static PindorLeaderboard? instance;

    /// <summary>The game's name at the leaderboard, sent with every request.</summary>
    public string gameUniqueName = "dervanok";

    /// <summary>Template path of the leaderboard panel (its root carries a <see cref="PindorLeaderboardPanel"/>).</summary>
    public string leaderboardPanel = "";

    /// <summary>The game name every request carries: the published service's, else the default.</summary>
    public static string GameName => instance is { IsDestroyed: false } l ? l.gameUniqueName : "dervanok";

    /// <summary>Opens a leaderboard panel at the top of the current scene.</summary>
    public void ShowLeaderboard()
    {
        if (string.IsNullOrEmpty(leaderboardPanel))
        {
            Log.Error("ShowLeaderboard: no leaderboard panel template is set");
            return;
        }

        World.Instantiate(leaderboardPanel);
    }

    /// <summary>Sends the player's points as a score update.</summary>
    public void SubmitNewScore() => StartRoutine(SubmitNs());

    /// <summary>Registers the stored nickname after a short wait.</summary>
    public void StartInitCl() => StartRoutine(InitCl());

    static PindorLeaderboard() => StaticSlots.Register(typeof(PindorLeaderboard), ResetSlots);

    private static void ResetSlots() => instance = null;

    protected override void OnStart() => instance = this;

    private IEnumerator<Wait> SubmitNs()
    {
        if (GameManager.gdt is not { } profile)
        {
            Log.Error("SubmitNs: the player profile has not been loaded; no score sent");
            yield break;
        }

        using var request = World.Web.PostForm(ServiceHosts.LeaderboardEndpoint, LeaderboardProtocol.ScoreUpdate(profile, gameUniqueName));
        yield return Wait.For(request);
        if (LeaderboardProtocol.Succeeded(request, "SubmitNs"))
        {
            Log.Info("SubmitNs Result : " + LeaderboardProtocol.ForLog(request.Text));
        }
    }

    private IEnumerator<Wait> InitCl()
    {
        yield return Wait.Seconds(InitialDataDelay);
        StartRoutine(SubmitInitialData());
    }

    private IEnumerator<Wait> SubmitInitialData() => LeaderboardRegistration.SubmitShort(World, gameUniqueName);
}
