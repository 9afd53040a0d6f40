using System.Numerics;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Gameplay;

/// <summary>
/// An enemy soldier: moves by its mode, notices its own death from its animation parameters and
/// reports it once, flees toward its escape point when alarmed and fails the mission on arrival.
/// </summary>
public sealed class Terrorist : Component
{
    public const string EnemyTag = "Enemy";
    public const string RunTargetTag = "RunTarget";
    public const string MissionTextName = "MissionText";
    public const string FailedText = "MISSION FAILED";
    public const string SelectorScene = "LevelSelector";

    public const float WalkSpeed = 1f;
    public const float RifleRunSpeed = 3f;
    public const float ProneSpeed = 0.5f;
    public const float FleeSpeed = 4f;
    public const float PulseSeconds = 1f;
    public const float FailureSeconds = 4f;

    /// <summary>The death parameters in the order the death test reads them.</summary>
    public static readonly string[] DeathParameters =
    [
        AnimParams.Soldier.RunDied, AnimParams.Soldier.ProneDeath, AnimParams.Soldier.Dying1,
        AnimParams.Soldier.Dying2, AnimParams.Soldier.FrontHeadshot, AnimParams.Soldier.BackHeadshot,
    ];

    /// <summary>Every parameter a soldier's state machine carries.</summary>
    public static readonly string[] AllParameters =
    [
        AnimParams.Soldier.Walking, AnimParams.Soldier.RifleRun, AnimParams.Soldier.Prone, AnimParams.Soldier.Firing,
        AnimParams.Soldier.GunPlay, AnimParams.Soldier.RunFast, .. DeathParameters,
    ];

    // In developer mode keys "1" to "8" drive these parameters directly (a pose-checking aid for
    // the animation content; in a player's game they would win any mission at a key press).
    private static readonly string[] KeyNames = ["1", "2", "3", "4", "5", "6", "7", "8"];
    private static readonly string[] KeyParameters =
    [
        AnimParams.Soldier.Walking, AnimParams.Soldier.Dying1, AnimParams.Soldier.Firing, AnimParams.Soldier.RifleRun,
        AnimParams.Soldier.GunPlay, AnimParams.Soldier.Dying2, AnimParams.Soldier.FrontHeadshot, AnimParams.Soldier.BackHeadshot,
    ];

    /// <summary>The escape point the soldier turns toward when fleeing.</summary>
    public SceneObject? runtarget;

    /// <summary>The failure message object; it carries a text label.</summary>
    public SceneObject? gotext;

    /// <summary>1 walk, 2 run with rifle, 3 prone, 4 fire in place; anything else stands still.</summary>
    public int mode;

    private SceneObject? missiontext;
    private Animator? mtanim;
    private Animator? anim;
    private bool warnedNoTarget;

    public bool isalive { get; private set; }

    public bool enemyhidden { get; private set; }

    public SceneObject? MissionTextObject => missiontext;

    /// <summary>The first true death parameter, or null while alive.</summary>
    public static string? DeathOf(Animator a)
    {
        foreach (var p in DeathParameters)
        {
            if (a.GetBool(p))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Forward speed of a mode in units per second, without fleeing.</summary>
    public static float SpeedOf(int mode) => mode switch
    {
        1 => WalkSpeed,
        2 => RifleRunSpeed,
        3 => ProneSpeed,
        _ => 0f,
    };

    protected override void OnStart()
    {
        isalive = true;
        enemyhidden = false;
        missiontext = World.Find(MissionTextName);
        mtanim = missiontext?.Get<Animator>();
        if (mtanim is null)
        {
            Log.Error($"soldier '{Owner.Name}' found no active \"{MissionTextName}\" with a state machine; kills will not pulse it");
        }

        anim = Get<Animator>();
        if (anim is null)
        {
            Log.Error($"soldier '{Owner.Name}' has no state machine");
            return;
        }

        switch (mode)
        {
            case 1: anim.SetBool(AnimParams.Soldier.Walking, true); break;
            case 2: anim.SetBool(AnimParams.Soldier.RifleRun, true); break;
            case 3: anim.SetBool(AnimParams.Soldier.Prone, true); break;
            case 4: anim.SetBool(AnimParams.Soldier.Firing, true); break;
        }
    }

    protected override void OnFrame()
    {
        if (anim is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        if (DeathOf(anim) is not null)
        {
            if (isalive)
            {
                isalive = false;
                Levelinfo.killeden += 1;
                Levelinfo.KillsThisRun++;
                if (mtanim is not null)
                {
                    mtanim.SetBool(AnimParams.MissionText.GetBig, true);
                    StartRoutine(SmallAgain());
                }
            }
        }
        else
        {
            var o = Owner;
            float speed = SpeedOf(mode);
            if (speed > 0f)
            {
                o.Position += o.Forward * speed * dt;
            }

            if (anim.GetBool(AnimParams.Soldier.RunFast) && !enemyhidden)
            {
                Flee(o, dt);
            }
        }

        if (!World.App.DeveloperMode)
        {
            return;
        }

        for (int i = 0; i < KeyNames.Length; i++)
        {
            if (Input.GetKeyDown(KeyNames[i]))
            {
                anim.SetBool(KeyParameters[i], true);
            }
            else if (Input.GetKeyUp(KeyNames[i]))
            {
                anim.SetBool(KeyParameters[i], false);
            }
        }
    }

    protected override void OnTriggerEntered(SceneObject other)
    {
        if (!string.Equals(other.Tag, RunTargetTag, StringComparison.Ordinal))
        {
            return;
        }

        if (gotext is not null)
        {
            gotext.Show();
            var label = gotext.GetInChildren<Label>();
            if (label is not null)
            {
                label.Text = FailedText;
            }
        }
        else
        {
            Log.Error($"soldier '{Owner.Name}' escaped but has no failure message to show");
        }

        enemyhidden = true;
        StartRoutine(ToLevelSelector());
    }

    private void Flee(SceneObject o, float dt)
    {
        if (runtarget is null)
        {
            if (!warnedNoTarget)
            {
                warnedNoTarget = true;
                Log.Error($"soldier '{o.Name}' was alarmed but has no escape point");
            }

            return;
        }

        var toward = runtarget.Position - o.Position;
        if (toward.LengthSquared() > 1e-12f)
        {
            var look = MathUtil.LookRotation(toward);
            o.Rotation = MathUtil.Slerp(o.Rotation, look, dt);
        }

        o.Position += o.Forward * FleeSpeed * dt;
    }

    private IEnumerator<Wait> SmallAgain()
    {
        yield return Wait.Seconds(PulseSeconds);
        mtanim?.SetBool(AnimParams.MissionText.GetBig, false);
    }

    private IEnumerator<Wait> ToLevelSelector()
    {
        yield return Wait.Seconds(FailureSeconds);
        World.LoadScene(SelectorScene);
    }
}
