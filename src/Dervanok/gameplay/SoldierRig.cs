using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// Poses the soldier figure from its animation parameters: walk, rifle run, crawl, fire in place
/// (with muzzle flash), gun handling, sprint, and a distinct fall for each death, blended over a
/// fraction of a second. Hit zones hang on the joints, so they follow the pose.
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

    /// <summary>The state the parameters ask for; deaths first, in the death test's order.</summary>
    public static SoldierState Read(Animator a, bool escaped)
    {
        if (a.GetBool(AnimParams.Soldier.RunDied))
        {
            return SoldierState.DeathRunning;
        }

        if (a.GetBool(AnimParams.Soldier.ProneDeath))
        {
            return SoldierState.DeathProne;
        }

        if (a.GetBool(AnimParams.Soldier.Dying1))
        {
            return SoldierState.DeathCrumple;
        }

        if (a.GetBool(AnimParams.Soldier.Dying2))
        {
            return SoldierState.DeathSpin;
        }

        if (a.GetBool(AnimParams.Soldier.FrontHeadshot))
        {
            return SoldierState.DeathFrontHead;
        }

        if (a.GetBool(AnimParams.Soldier.BackHeadshot))
        {
            return SoldierState.DeathBackHead;
        }

        if (a.GetBool(AnimParams.Soldier.RunFast) && !escaped)
        {
            return SoldierState.Fleeing;
        }

        if (a.GetBool(AnimParams.Soldier.Prone))
        {
            return SoldierState.Prone;
        }

        if (a.GetBool(AnimParams.Soldier.RifleRun))
        {
            return SoldierState.RifleRun;
        }

        if (a.GetBool(AnimParams.Soldier.Firing))
        {
            return SoldierState.Firing;
        }

        if (a.GetBool(AnimParams.Soldier.GunPlay))
        {
            return SoldierState.GunPlay;
        }

        return a.GetBool(AnimParams.Soldier.Walking) ? SoldierState.Walking : SoldierState.Standing;
    }

    public static bool IsDeath(SoldierState s) => s >= SoldierState.DeathRunning;

    /// <summary>The pose a state shows at a point of its cycle (radians) and of the clock (seconds).</summary>
    public static SoldierPose Target(SoldierState state, float phase, float clock)
    {
        float s = MathF.Sin(phase);
        float c = MathF.Cos(phase);
        float breathe = MathF.Sin(clock * 1.7f);
        var p = Standing(breathe);
        switch (state)
        {
            case SoldierState.Walking:
                p.hipHeight = StandingHipHeight - (0.025f * MathF.Abs(c));
                p.legL = new Vector3(-24f * s, 0, 0);
                p.legR = new Vector3(24f * s, 0, 0);
                p.kneeL = 8f + (28f * MathF.Max(0f, MathF.Sin(phase + 1.2f)));
                p.kneeR = 8f + (28f * MathF.Max(0f, MathF.Sin(phase + 1.2f + MathF.PI)));
                p.spine = new Vector3(4f, 3f * s, 0);
                break;
            case SoldierState.RifleRun:
                p.hipHeight = 0.9f - (0.05f * MathF.Abs(c));
                p.legL = new Vector3(-42f * s, 0, 0);
                p.legR = new Vector3(42f * s, 0, 0);
                p.kneeL = 15f + (55f * MathF.Max(0f, MathF.Sin(phase + 1.3f)));
                p.kneeR = 15f + (55f * MathF.Max(0f, MathF.Sin(phase + 1.3f + MathF.PI)));
                p.spine = new Vector3(16f, 5f * s, 0);
                p.head = new Vector3(-12f, 0, 0);
                p.armR = new Vector3(-55f, 0, 8f);
                p.elbowR = -80f;
                p.armL = new Vector3(-70f, 0, -25f);
                p.elbowL = -60f;
                p.riflePosition = new Vector3(0.02f, 0.36f, 0.26f);
                p.rifleAngles = new Vector3(-10f, -45f, 0);
                break;
            case SoldierState.Fleeing:
                p.hipHeight = 0.88f - (0.07f * MathF.Abs(c));
                p.legL = new Vector3(-58f * s, 0, 0);
                p.legR = new Vector3(58f * s, 0, 0);
                p.kneeL = 20f + (80f * MathF.Max(0f, MathF.Sin(phase + 1.3f)));
                p.kneeR = 20f + (80f * MathF.Max(0f, MathF.Sin(phase + 1.3f + MathF.PI)));
                p.spine = new Vector3(24f, 6f * s, 0);
                p.head = new Vector3(-20f, 0, 0);
                p.armL = new Vector3(55f * s, 0, -8f);
                p.armR = new Vector3(-55f * s, 0, 8f);
                p.elbowL = -95f;
                p.elbowR = -95f;
                p.riflePosition = new Vector3(0f, 0.32f, -0.2f);
                p.rifleAngles = new Vector3(-70f, 0, 25f);
                break;
            case SoldierState.Prone:
                p.hipHeight = 0.16f;
                p.hips = new Vector3(90f, 0, 0);
                p.spine = new Vector3(0, 4f * s, 0);
                p.head = new Vector3(-65f, 0, 0);
                p.armL = new Vector3(-150f + (22f * s), 0, -12f);
                p.armR = new Vector3(-150f - (22f * s), 0, 12f);
                p.elbowL = -45f - (20f * s);
                p.elbowR = -45f + (20f * s);
                p.legL = new Vector3(-8f * s, 0, 8f);
                p.legR = new Vector3(8f * s, 0, -8f);
                p.kneeL = 20f + (25f * MathF.Max(0f, s));
                p.kneeR = 20f + (25f * MathF.Max(0f, -s));
                p.riflePosition = new Vector3(0.16f, 0.78f, 0.12f);
                p.rifleAngles = new Vector3(-90f, 0, 0);
                break;
            case SoldierState.Firing:
                p.spine = new Vector3(3f, -8f, 0);
                p.head = new Vector3(6f, 8f, 0);
                p.armR = new Vector3(-82f, 0, 10f);
                p.elbowR = -25f;
                p.armL = new Vector3(-88f, 0, -30f);
                p.elbowL = -15f;
                p.legL = new Vector3(-10f, 0, 4f);
                p.legR = new Vector3(12f, 0, -4f);
                p.kneeL = 10f;
                p.kneeR = 6f;
                p.riflePosition = new Vector3(-0.1f, 0.46f, 0.32f);
                p.rifleAngles = new Vector3(0, 8f, 0);
                break;
            case SoldierState.GunPlay:
                p.head = new Vector3(28f, 0, 0);
                p.spine = new Vector3(8f, 0, 0);
                p.armR = new Vector3(-60f + (8f * MathF.Sin(clock * 2.1f)), 0, 8f);
                p.elbowR = -75f;
                p.armL = new Vector3(-68f - (8f * MathF.Sin(clock * 2.1f)), 0, -8f);
                p.elbowL = -70f;
                p.riflePosition = new Vector3(0f, 0.34f, 0.34f);
                p.rifleAngles = new Vector3(0, 70f + (20f * MathF.Sin(clock * 1.3f)), 30f * MathF.Sin(clock * 0.9f));
                break;
            case SoldierState.DeathCrumple:
                p.hipHeight = 0.2f;
                p.hips = new Vector3(-86f, 0, 6f);
                p.head = new Vector3(18f, 0, 12f);
                p.armL = new Vector3(-150f, 0, -25f);
                p.armR = new Vector3(-130f, 0, 30f);
                p.elbowL = -30f;
                p.elbowR = -50f;
                p.legL = new Vector3(-20f, 0, 6f);
                p.legR = new Vector3(-5f, 0, -4f);
                p.kneeL = 45f;
                p.kneeR = 15f;
                p.riflePosition = new Vector3(0.45f, 0.25f, 0.25f);
                p.rifleAngles = new Vector3(0, 60f, 90f);
                break;
            case SoldierState.DeathSpin:
                p.hipHeight = 0.2f;
                p.hips = new Vector3(0, 75f, 86f);
                p.spine = new Vector3(0, 10f, 8f);
                p.head = new Vector3(0, 20f, 15f);
                p.armL = new Vector3(-20f, 0, -85f);
                p.armR = new Vector3(-40f, 0, 70f);
                p.elbowL = -20f;
                p.elbowR = -60f;
                p.legL = new Vector3(-25f, 0, 12f);
                p.legR = new Vector3(10f, 0, -6f);
                p.kneeL = 60f;
                p.kneeR = 10f;
                p.riflePosition = new Vector3(-0.55f, 0.15f, 0.2f);
                p.rifleAngles = new Vector3(0, -30f, 90f);
                break;
            case SoldierState.DeathFrontHead:
                p.hipHeight = 0.18f;
                p.hips = new Vector3(-90f, 0, 0);
                p.head = new Vector3(-45f, 0, 0);
                p.armL = new Vector3(-10f, 0, -75f);
                p.armR = new Vector3(-10f, 0, 75f);
                p.elbowL = -10f;
                p.elbowR = -10f;
                p.legL = new Vector3(-4f, 0, 8f);
                p.legR = new Vector3(-4f, 0, -8f);
                p.kneeL = 4f;
                p.kneeR = 4f;
                p.riflePosition = new Vector3(0.65f, 0.5f, 0f);
                p.rifleAngles = new Vector3(0, 20f, 90f);
                break;
            case SoldierState.DeathBackHead:
                p.hipHeight = 0.18f;
                p.hips = new Vector3(88f, 0, 0);
                p.head = new Vector3(-15f, 25f, 0);
                p.armL = new Vector3(-15f, 0, -12f);
                p.armR = new Vector3(-25f, 0, 10f);
                p.elbowL = -5f;
                p.elbowR = -15f;
                p.legL = new Vector3(0, 0, 5f);
                p.legR = new Vector3(0, 0, -5f);
                p.kneeL = 12f;
                p.kneeR = 4f;
                p.riflePosition = new Vector3(0.5f, 0.9f, -0.2f);
                p.rifleAngles = new Vector3(-80f, 0, 30f);
                break;
            case SoldierState.DeathRunning:
                p.hipHeight = 0.15f;
                p.hips = new Vector3(93f, 0, 14f);
                p.head = new Vector3(-30f, 15f, 0);
                p.armL = new Vector3(-165f, 0, -20f);
                p.armR = new Vector3(-120f, 0, 25f);
                p.elbowL = -20f;
                p.elbowR = -35f;
                p.legL = new Vector3(-12f, 0, 4f);
                p.legR = new Vector3(14f, 0, -4f);
                p.kneeL = 65f;
                p.kneeR = 20f;
                p.riflePosition = new Vector3(-0.3f, 1.1f, 0.3f);
                p.rifleAngles = new Vector3(-70f, 40f, 60f);
                break;
            case SoldierState.DeathProne:
                p.hipHeight = 0.2f;
                p.hips = new Vector3(90f, 0, 72f);
                p.head = new Vector3(-20f, 0, 30f);
                p.armL = new Vector3(-100f, 0, -10f);
                p.armR = new Vector3(-60f, 0, 30f);
                p.elbowL = -20f;
                p.elbowR = -50f;
                p.legL = new Vector3(-10f, 0, 6f);
                p.legR = new Vector3(15f, 0, -6f);
                p.kneeL = 35f;
                p.kneeR = 10f;
                p.riflePosition = new Vector3(0.5f, 0.7f, 0.3f);
                p.rifleAngles = new Vector3(-90f, 0, 80f);
                break;
        }

        return p;
    }

    protected override void OnStart()
    {
        anim = Get<Animator>();
        soldier = Get<Terrorist>();
        phase = World.Random.Range(0f, MathF.Tau);
        clock = World.Random.Range(0f, 10f);
        firePeriod = World.Random.Range(1.1f, 1.7f);
        fireTimer = World.Random.Range(0f, firePeriod);
        State = anim is null ? SoldierState.Standing : Read(anim, false);
        current = Target(State, phase, clock);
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
        phase += dt * CycleRate(state);
        if (phase > MathF.Tau)
        {
            phase -= MathF.Tau;
        }

        bool death = IsDeath(state);
        var target = Target(state, phase, clock);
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

    private static float CycleRate(SoldierState s) => s switch
    {
        SoldierState.Walking => MathF.Tau * 0.8f,
        SoldierState.RifleRun => MathF.Tau * 1.4f,
        SoldierState.Fleeing => MathF.Tau * 1.9f,
        SoldierState.Prone => MathF.Tau * 0.45f,
        _ => MathF.Tau * 0.5f,
    };

    private static SoldierPose Standing(float breathe)
    {
        SoldierPose p = default;
        p.hipHeight = StandingHipHeight;
        p.spine = new Vector3(2f + breathe, 0, 0);
        p.head = new Vector3(-2f, 0, 0);
        p.armR = new Vector3(-38f, 0, 8f);
        p.elbowR = -55f;
        p.armL = new Vector3(-50f, 0, -18f);
        p.elbowL = -60f;
        p.kneeL = 3f;
        p.kneeR = 3f;
        p.riflePosition = new Vector3(0.04f, 0.3f, 0.27f);
        p.rifleAngles = new Vector3(28f, -10f, 0);
        return p;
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
