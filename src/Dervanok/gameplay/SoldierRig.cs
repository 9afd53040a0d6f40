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
                p.HipHeight = StandingHipHeight - (0.025f * MathF.Abs(c));
                p.LegL = new Vector3(-24f * s, 0, 0);
                p.LegR = new Vector3(24f * s, 0, 0);
                p.KneeL = 8f + (28f * MathF.Max(0f, MathF.Sin(phase + 1.2f)));
                p.KneeR = 8f + (28f * MathF.Max(0f, MathF.Sin(phase + 1.2f + MathF.PI)));
                p.Spine = new Vector3(4f, 3f * s, 0);
                break;
            case SoldierState.RifleRun:
                p.HipHeight = 0.9f - (0.05f * MathF.Abs(c));
                p.LegL = new Vector3(-42f * s, 0, 0);
                p.LegR = new Vector3(42f * s, 0, 0);
                p.KneeL = 15f + (55f * MathF.Max(0f, MathF.Sin(phase + 1.3f)));
                p.KneeR = 15f + (55f * MathF.Max(0f, MathF.Sin(phase + 1.3f + MathF.PI)));
                p.Spine = new Vector3(16f, 5f * s, 0);
                p.Head = new Vector3(-12f, 0, 0);
                p.ArmR = new Vector3(-55f, 0, 8f);
                p.ElbowR = -80f;
                p.ArmL = new Vector3(-70f, 0, -25f);
                p.ElbowL = -60f;
                p.RiflePosition = new Vector3(0.02f, 0.36f, 0.26f);
                p.RifleAngles = new Vector3(-10f, -45f, 0);
                break;
            case SoldierState.Fleeing:
                p.HipHeight = 0.88f - (0.07f * MathF.Abs(c));
                p.LegL = new Vector3(-58f * s, 0, 0);
                p.LegR = new Vector3(58f * s, 0, 0);
                p.KneeL = 20f + (80f * MathF.Max(0f, MathF.Sin(phase + 1.3f)));
                p.KneeR = 20f + (80f * MathF.Max(0f, MathF.Sin(phase + 1.3f + MathF.PI)));
                p.Spine = new Vector3(24f, 6f * s, 0);
                p.Head = new Vector3(-20f, 0, 0);
                p.ArmL = new Vector3(55f * s, 0, -8f);
                p.ArmR = new Vector3(-55f * s, 0, 8f);
                p.ElbowL = -95f;
                p.ElbowR = -95f;
                p.RiflePosition = new Vector3(0f, 0.32f, -0.2f);
                p.RifleAngles = new Vector3(-70f, 0, 25f);
                break;
            case SoldierState.Prone:
                p.HipHeight = 0.16f;
                p.Hips = new Vector3(90f, 0, 0);
                p.Spine = new Vector3(0, 4f * s, 0);
                p.Head = new Vector3(-65f, 0, 0);
                p.ArmL = new Vector3(-150f + (22f * s), 0, -12f);
                p.ArmR = new Vector3(-150f - (22f * s), 0, 12f);
                p.ElbowL = -45f - (20f * s);
                p.ElbowR = -45f + (20f * s);
                p.LegL = new Vector3(-8f * s, 0, 8f);
                p.LegR = new Vector3(8f * s, 0, -8f);
                p.KneeL = 20f + (25f * MathF.Max(0f, s));
                p.KneeR = 20f + (25f * MathF.Max(0f, -s));
                p.RiflePosition = new Vector3(0.16f, 0.78f, 0.12f);
                p.RifleAngles = new Vector3(-90f, 0, 0);
                break;
            case SoldierState.Firing:
                p.Spine = new Vector3(3f, -8f, 0);
                p.Head = new Vector3(6f, 8f, 0);
                p.ArmR = new Vector3(-82f, 0, 10f);
                p.ElbowR = -25f;
                p.ArmL = new Vector3(-88f, 0, -30f);
                p.ElbowL = -15f;
                p.LegL = new Vector3(-10f, 0, 4f);
                p.LegR = new Vector3(12f, 0, -4f);
                p.KneeL = 10f;
                p.KneeR = 6f;
                p.RiflePosition = new Vector3(-0.1f, 0.46f, 0.32f);
                p.RifleAngles = new Vector3(0, 8f, 0);
                break;
            case SoldierState.GunPlay:
                p.Head = new Vector3(28f, 0, 0);
                p.Spine = new Vector3(8f, 0, 0);
                p.ArmR = new Vector3(-60f + (8f * MathF.Sin(clock * 2.1f)), 0, 8f);
                p.ElbowR = -75f;
                p.ArmL = new Vector3(-68f - (8f * MathF.Sin(clock * 2.1f)), 0, -8f);
                p.ElbowL = -70f;
                p.RiflePosition = new Vector3(0f, 0.34f, 0.34f);
                p.RifleAngles = new Vector3(0, 70f + (20f * MathF.Sin(clock * 1.3f)), 30f * MathF.Sin(clock * 0.9f));
                break;
            case SoldierState.DeathCrumple:
                p.HipHeight = 0.2f;
                p.Hips = new Vector3(-86f, 0, 6f);
                p.Head = new Vector3(18f, 0, 12f);
                p.ArmL = new Vector3(-150f, 0, -25f);
                p.ArmR = new Vector3(-130f, 0, 30f);
                p.ElbowL = -30f;
                p.ElbowR = -50f;
                p.LegL = new Vector3(-20f, 0, 6f);
                p.LegR = new Vector3(-5f, 0, -4f);
                p.KneeL = 45f;
                p.KneeR = 15f;
                p.RiflePosition = new Vector3(0.45f, 0.25f, 0.25f);
                p.RifleAngles = new Vector3(0, 60f, 90f);
                break;
            case SoldierState.DeathSpin:
                p.HipHeight = 0.2f;
                p.Hips = new Vector3(0, 75f, 86f);
                p.Spine = new Vector3(0, 10f, 8f);
                p.Head = new Vector3(0, 20f, 15f);
                p.ArmL = new Vector3(-20f, 0, -85f);
                p.ArmR = new Vector3(-40f, 0, 70f);
                p.ElbowL = -20f;
                p.ElbowR = -60f;
                p.LegL = new Vector3(-25f, 0, 12f);
                p.LegR = new Vector3(10f, 0, -6f);
                p.KneeL = 60f;
                p.KneeR = 10f;
                p.RiflePosition = new Vector3(-0.55f, 0.15f, 0.2f);
                p.RifleAngles = new Vector3(0, -30f, 90f);
                break;
            case SoldierState.DeathFrontHead:
                p.HipHeight = 0.18f;
                p.Hips = new Vector3(-90f, 0, 0);
                p.Head = new Vector3(-45f, 0, 0);
                p.ArmL = new Vector3(-10f, 0, -75f);
                p.ArmR = new Vector3(-10f, 0, 75f);
                p.ElbowL = -10f;
                p.ElbowR = -10f;
                p.LegL = new Vector3(-4f, 0, 8f);
                p.LegR = new Vector3(-4f, 0, -8f);
                p.KneeL = 4f;
                p.KneeR = 4f;
                p.RiflePosition = new Vector3(0.65f, 0.5f, 0f);
                p.RifleAngles = new Vector3(0, 20f, 90f);
                break;
            case SoldierState.DeathBackHead:
                p.HipHeight = 0.18f;
                p.Hips = new Vector3(88f, 0, 0);
                p.Head = new Vector3(-15f, 25f, 0);
                p.ArmL = new Vector3(-15f, 0, -12f);
                p.ArmR = new Vector3(-25f, 0, 10f);
                p.ElbowL = -5f;
                p.ElbowR = -15f;
                p.LegL = new Vector3(0, 0, 5f);
                p.LegR = new Vector3(0, 0, -5f);
                p.KneeL = 12f;
                p.KneeR = 4f;
                p.RiflePosition = new Vector3(0.5f, 0.9f, -0.2f);
                p.RifleAngles = new Vector3(-80f, 0, 30f);
                break;
            case SoldierState.DeathRunning:
                p.HipHeight = 0.15f;
                p.Hips = new Vector3(93f, 0, 14f);
                p.Head = new Vector3(-30f, 15f, 0);
                p.ArmL = new Vector3(-165f, 0, -20f);
                p.ArmR = new Vector3(-120f, 0, 25f);
                p.ElbowL = -20f;
                p.ElbowR = -35f;
                p.LegL = new Vector3(-12f, 0, 4f);
                p.LegR = new Vector3(14f, 0, -4f);
                p.KneeL = 65f;
                p.KneeR = 20f;
                p.RiflePosition = new Vector3(-0.3f, 1.1f, 0.3f);
                p.RifleAngles = new Vector3(-70f, 40f, 60f);
                break;
            case SoldierState.DeathProne:
                p.HipHeight = 0.2f;
                p.Hips = new Vector3(90f, 0, 72f);
                p.Head = new Vector3(-20f, 0, 30f);
                p.ArmL = new Vector3(-100f, 0, -10f);
                p.ArmR = new Vector3(-60f, 0, 30f);
                p.ElbowL = -20f;
                p.ElbowR = -50f;
                p.LegL = new Vector3(-10f, 0, 6f);
                p.LegR = new Vector3(15f, 0, -6f);
                p.KneeL = 35f;
                p.KneeR = 10f;
                p.RiflePosition = new Vector3(0.5f, 0.7f, 0.3f);
                p.RifleAngles = new Vector3(-90f, 0, 80f);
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
            target.RiflePosition.Z -= 0.06f * kick;
            target.RifleAngles.X -= 7f * kick;
            target.Spine.X -= 3f * kick;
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
        p.HipHeight = StandingHipHeight;
        p.Spine = new Vector3(2f + breathe, 0, 0);
        p.Head = new Vector3(-2f, 0, 0);
        p.ArmR = new Vector3(-38f, 0, 8f);
        p.ElbowR = -55f;
        p.ArmL = new Vector3(-50f, 0, -18f);
        p.ElbowL = -60f;
        p.KneeL = 3f;
        p.KneeR = 3f;
        p.RiflePosition = new Vector3(0.04f, 0.3f, 0.27f);
        p.RifleAngles = new Vector3(28f, -10f, 0);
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
            hips.LocalPosition = new Vector3(0, current.HipHeight, 0);
        }

        Set(hips, current.Hips);
        Set(spine, current.Spine);
        Set(head, current.Head);
        Set(armL, current.ArmL);
        Set(armR, current.ArmR);
        Set(elbowL, new Vector3(current.ElbowL, 0, 0));
        Set(elbowR, new Vector3(current.ElbowR, 0, 0));
        Set(legL, current.LegL);
        Set(legR, current.LegR);
        Set(kneeL, new Vector3(current.KneeL, 0, 0));
        Set(kneeR, new Vector3(current.KneeR, 0, 0));
        if (rifle is not null)
        {
            rifle.LocalPosition = current.RiflePosition;
            rifle.LocalRotation = MathUtil.FromEuler(current.RifleAngles);
        }
    }
}
