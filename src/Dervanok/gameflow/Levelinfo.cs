using System.Globalization;
using Dervanok.Coins;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.GameFlow;

/// <summary>
/// The mission tracker of a level scene: counts the enemies at the start, shows the tally, and once
/// every counted enemy is down advances and saves the progress, pays the reward and hands over.
/// </summary>
public sealed class Levelinfo : Component
{
    public const string EnemyTag = "Enemy";
    public const int Reward = 50;
    public const float RewardDelay = 2f;
    public const float HandOverDelay = 4f;
    public const string SelectorScene = "LevelSelector";
    public const string ClosingScene = "CS";

    /// <summary>Number of enemies of the current level, counted when the tracker starts.</summary>
    public static int allenemies;

    /// <summary>Enemy deaths reported so far in the current level; each soldier adds 1 as it dies.</summary>
    public static int killeden;

    private readonly List<SceneObject> found = [];
    private RoutineHandle rewardRoutine;
    private RoutineHandle handOverRoutine;
    private int shownKills = -1;
    private int shownEnemies = -1;

    /// <summary>The label that shows the tally.</summary>
    public Label? infotext;

    /// <summary>The mission-complete display, shown 2 seconds after completion.</summary>
    public SceneObject? miscomp;

    /// <summary>True once completion has been handled.</summary>
    public bool completed { get; private set; }

    /// <summary>True once the mission's reward has gone into the wallet.</summary>
    public bool RewardPaid { get; private set; }

    /// <summary>Soldiers killed since the game started, over every mission (a recorded run's outcome).</summary>
    public static int KillsThisRun { get; internal set; }

    static Levelinfo() => StaticSlots.Register(typeof(Levelinfo), ResetSlots);

    private static void ResetSlots()
    {
        allenemies = 0;
        killeden = 0;
        KillsThisRun = 0;
    }

    protected override void OnStart()
    {
        allenemies = 0;
        killeden = 0;
        completed = false;
        RewardPaid = false;
        found.Clear();
        World.FindAllWithTag(EnemyTag, found);
        allenemies += found.Count;
        found.Clear();
    }

    protected override void OnFrame()
    {
        ShowTally();
        if (completed || allenemies != killeden)
        {
            return;
        }

        completed = true;
        Advance();
        Game.SaveData();
        rewardRoutine = StartRoutine(Miscomp());
        handOverRoutine = StartRoutine(ToLevelSelector());
    }

    /// <summary>
    /// Leaves a completed mission now, the way its own hand-over would: the reward is paid if it
    /// has not been yet (once), and the next scene opens (the level selector, or "CS"). A player
    /// who leaves in the seconds after the last kill loses neither the coins nor the closing scene.
    /// Does nothing before completion.
    /// </summary>
    public void FinishNow()
    {
        if (!completed)
        {
            return;
        }

        StopRoutine(rewardRoutine);
        StopRoutine(handOverRoutine);
        PayReward();
        HandOver();
    }

    private static void Advance()
    {
        var g = Game.gdt;
        if (g is null)
        {
            Log.Error("mission complete, but there is no level progress to advance");
            return;
        }

        int s = g.selectedlevel;
        int m = Game.maxlevel;
        if (s == g.unlockedlevel)
        {
            if (s < m)
            {
                g.unlockedlevel = s + 1;
                g.selectedlevel = s + 1;
            }
        }
        else if (s < m)
        {
            g.selectedlevel = s + 1;
        }
    }

    private IEnumerator<Wait> Miscomp()
    {
        yield return Wait.Seconds(RewardDelay);
        PayReward();
    }

    private IEnumerator<Wait> ToLevelSelector()
    {
        yield return Wait.Seconds(HandOverDelay);
        HandOver();
    }

    private void PayReward()
    {
        if (RewardPaid)
        {
            return;
        }

        RewardPaid = true;
        var wallet = PindorCoins.cc;
        if (wallet is null)
        {
            Log.Error($"mission reward of {Reward} coins not paid: no coin wallet has started");
        }
        else
        {
            wallet.AddCoin(Reward);
        }

        miscomp?.Show();
    }

    /// <summary>
    /// The level is going away before its reward was paid (the window closed, or another scene was
    /// opened in the two seconds after the last kill): the coins the player earned are paid now.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (completed && !RewardPaid)
        {
            Log.Info($"mission left before its reward was paid: {Reward} coins paid now");
            PayReward();
        }
    }

    private void HandOver()
    {
        var g = Game.gdt;
        bool last = g is not null && g.selectedlevel == Game.maxlevel;
        GameMusic.gm?.Play();
        World.LoadScene(last ? ClosingScene : SelectorScene);
    }

    private void ShowTally()
    {
        if (infotext is null || (shownKills == killeden && shownEnemies == allenemies))
        {
            return;
        }

        shownKills = killeden;
        shownEnemies = allenemies;
        infotext.Text = killeden.ToString(CultureInfo.InvariantCulture) + " of " + allenemies.ToString(CultureInfo.InvariantCulture) + " killed.";
    }
}
