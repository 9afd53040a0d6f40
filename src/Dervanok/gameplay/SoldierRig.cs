using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// Poses the soldier figure from its animation parameters: walk, rifle run, crawl, fire in place
/// (with muzzle flash), gun handling, sprint, and a distinct fall for each death, blended over a
/// fraction of a second (the poses themselves are <see cref="SoldierPoses"/>). Hit zones hang on
/// the joints, so they follow the pose.
/// </summary>
public sealed class SoldierRig : Component
{
    public const float BlendSeconds = 0.3f;
    public const float FallSeconds = 0.8f;
    public const float StandingHipHeight = 0.95f;

    public SceneObject? hips;
    public SceneObject? spine;
    public SceneObject? head;
    public SceneObject? armL;
    public SceneObject? armR;
    public SceneObject? elbowL;
    public SceneObject? elbowR;
    public SceneObject? legL;
    public SceneObject? legR;
    public SceneObject? kneeL;
    public SceneObject? kneeR;
    public SceneObject? rifle;
    public SceneObject? flash;

    private Animator? anim;
    private Terrorist? soldier;
    private SoldierPose current;
    private SoldierPose from;
    private float blend = 1f;
    private float phase;
    private float clock;
    private float firePeriod = 1.3f;
    private float fireTimer;
    private bool settled;

    public SoldierState State { get; private set; }

    /// <summary>How far the blend into the current state has come, 0..1.</summary>
    public float Blend => blend;

    public SoldierPose Current => current;

    /// <summary>
    /// What the parameters ask for, first match wins: the deaths in the death test's order, then
    /// flight (not once the soldier has escaped), prone, rifle run, firing, gun handling, walking.
    /// </summary>
    private static readonly (string Parameter, SoldierState State, bool UnlessEscaped)[] Priority =
    [
        (AnimParams.Soldier.RunDied, SoldierState.DeathRunning, false),
        (AnimParams.Soldier.ProneDeath, SoldierState.DeathProne, false),
        (AnimParams.Soldier.Dying1, SoldierState.DeathCrumple, false),
        (AnimParams.Soldier.Dying2, SoldierState.DeathSpin, false),
        (AnimParams.Soldier.FrontHeadshot, SoldierState.DeathFrontHead, false),
        (AnimParams.Soldier.BackHeadshot, SoldierState.DeathBackHead, false),
        (AnimParams.Soldier.RunFast, SoldierState.Fleeing, true),
        (AnimParams.Soldier.Prone, SoldierState.Prone, false),
        (AnimParams.Soldier.RifleRun, SoldierState.RifleRun, false),
        (AnimParams.Soldier.Firing, SoldierState.Firing, false),
        (AnimParams.Soldier.GunPlay, SoldierState.GunPlay, false),
        (AnimParams.Soldier.Walking, SoldierState.Walking, false),
    ];

    /// <summary>The state the parameters ask for (<see cref="Priority"/>); standing when none is set.</summary>
    public static SoldierState Read(Animator a, bool escaped)
    {
        ArgumentNullException.ThrowIfNull(a);
        foreach (var (parameter, state, unlessEscaped) in Priority)
        {
            if (a.GetBool(parameter) && !(unlessEscaped && escaped))
            {
                return state;
            }
        }

        return SoldierState.Standing;
    }

    public static bool IsDeath(SoldierState s) => s >= SoldierState.DeathRunning;

    protected override void OnStart()
    {
        anim = Get<Animator>();
        soldier = Get<Terrorist>();
        phase = World.Random.Range(0f, MathF.Tau);
        clock = World.Random.Range(0f, 10f);
        firePeriod = World.Random.Range(1.1f, 1.7f);
        fireTimer = World.Random.Range(0f, firePeriod);
        State = anim is null ? SoldierState.Standing : Read(anim, false);
        current = SoldierPoses.Target(State, phase, clock);
        Apply();
    }

    protected override void OnFrame()
    {
        if (anim is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        var state = Read(anim, soldier is not null && soldier.enemyhidden);
        if (state != State)
        {
            State = state;
            from = current;
            blend = 0f;
            settled = false;
        }

        if (settled || dt <= 0f)
        {
            return;
        }

        clock += dt;
        phase += dt * SoldierPoses.CycleRate(state);
        if (phase > MathF.Tau)
        {
            phase -= MathF.Tau;
        }

        bool death = IsDeath(state);
        var target = SoldierPoses.Target(state, phase, clock);
        if (state == SoldierState.Firing)
        {
            fireTimer += dt;
            if (fireTimer >= firePeriod)
            {
                fireTimer -= firePeriod;
            }

            // The rifle kicks back and up with each shot and settles over a fifth of a second.
            float kick = fireTimer < 0.2f ? 1f - (fireTimer / 0.2f) : 0f;
            target.riflePosition.Z -= 0.06f * kick;
            target.rifleAngles.X -= 7f * kick;
            target.spine.X -= 3f * kick;
        }

        if (blend < 1f)
        {
            blend = MathF.Min(1f, blend + (dt / (death ? FallSeconds : BlendSeconds)));
            float t = death ? blend * blend : blend * blend * (3f - (2f * blend));
            current = SoldierPose.Lerp(from, target, t);
        }
        else
        {
            current = target;
            settled = death;
        }

        if (flash is not null)
        {
            bool show = state == SoldierState.Firing && fireTimer < 0.06f && blend >= 1f;
            if (show != flash.ActiveSelf)
            {
                flash.SetActive(show);
            }
        }

        Apply();
    }

    private static void Set(SceneObject? joint, Vector3 euler)
    {
        if (joint is not null)
        {
            joint.LocalRotation = MathUtil.FromEuler(euler);
        }
    }

    private void Apply()
    {
        if (hips is not null)
        {
            hips.LocalPosition = new Vector3(0, current.hipHeight, 0);
        }

        Set(hips, current.hips);
        Set(spine, current.spine);
        Set(head, current.head);
        Set(armL, current.armL);
        Set(armR, current.armR);
        Set(elbowL, new Vector3(current.elbowL, 0, 0));
        Set(elbowR, new Vector3(current.elbowR, 0, 0));
        Set(legL, current.legL);
        Set(legR, current.legR);
        Set(kneeL, new Vector3(current.kneeL, 0, 0));
        Set(kneeR, new Vector3(current.kneeR, 0, 0));
        if (rifle is not null)
        {
            rifle.LocalPosition = current.riflePosition;
            rifle.LocalRotation = MathUtil.FromEuler(current.rifleAngles);
        }
    }
}
