/*
 * Computes the soldier's pose from a table that is built once, when the class is initialised.
 * Target copies the state's key pose and adds each motion's amplitude times its wave to one float
 * of that copy, which Channel hands out by reference. No time is kept here: the caller passes the
 * phase and the clock, and CycleRate tells it how fast the phase of a state should turn. Results
 * depend on the arguments alone, so several figures can share the table while each holds its own
 * phase.
 */
using System.Numerics;

namespace Dervanok.Gameplay;

/// <summary>
/// The soldier figure's pose table: for every state a key pose, the motions laid over it (each a
/// channel of the pose moved by an amplitude times a wave of the state's cycle or of the clock)
/// and how fast its cycle turns. <see cref="SoldierRig"/> blends between the poses this gives.
/// </summary>
/// <remarks>
/// A table in C# rather than a data file read at start: the compiler checks every channel and
/// state name, nothing is parsed or allocated when a level loads, and there is no file that could
/// be missing or corrupt under a component that must always pose its figure.
/// </remarks>
public static class SoldierPoses
{
    /// <summary>The standing figure every key pose starts from (breathing is a motion of its own).</summary>
    public static readonly SoldierPose Standing = new()
    {
        hipHeight = SoldierRig.StandingHipHeight,
        spine = new Vector3(2f, 0, 0),
        head = new Vector3(-2f, 0, 0),
        armR = new Vector3(-38f, 0, 8f),
        elbowR = -55f,
        armL = new Vector3(-50f, 0, -18f),
        elbowL = -60f,
        kneeL = 3f,
        kneeR = 3f,
        riflePosition = new Vector3(0.04f, 0.3f, 0.27f),
        rifleAngles = new Vector3(28f, -10f, 0),
    };

    /// <summary>
    /// Half a turn per second, so a cycle lasts two seconds. The rows that leave the rate out have
    /// either clock-driven motions or none, so this value does not show in their poses.
    /// </summary>
    private const float DefaultCycle = MathF.Tau * 0.5f;

    /// <summary>The chest rises and falls; states that hold the spine their own way leave it out.</summary>
    private static readonly PoseMotion Breathe = new(PoseChannel.SpineX, 1f, PoseWave.Clock, 1.7f);

    /// <summary>
    /// Must stay below Standing and Breathe: static fields are initialised in the order they are
    /// written, and BuildTable reads both. Placed above them, it would build its rows from an
    /// all-zero pose and a motion of amplitude 0.
    /// </summary>
    private static readonly PoseEntry[] Table = BuildTable();

    /// <summary>The pose a state shows at a point of its cycle (radians) and of the clock (seconds).</summary>
    public static SoldierPose Target(SoldierState state, float phase, float clock)
    {
        // The state's numeric value is the index, so a value outside the enum throws. The
        // reference avoids copying the whole entry.
        ref readonly var entry = ref Table[(int)state];
        // SoldierPose is a struct, so this is a copy; the motions below are added to it and leave
        // the table's key pose as it was.
        var p = entry.Key;
        float s = MathF.Sin(phase);
        float c = MathF.Cos(phase);
        foreach (var m in entry.Motions)
        {
            // Walking at phase π/2 has a sine of 1 and a cosine of 0: the left leg goes to -24
            // (forward), the right to 24, the left knee to 8 + 28 × 0.36 = 18, while the right
            // knee stays at 8 and the hips are not lowered. Motions add up, so their order does
            // not matter and two could share a channel.
            Channel(ref p, m.Channel) += m.Amplitude * Wave(m, phase, s, c, clock);
        }

        return p;
    }

    /// <summary>How fast the state's cycle turns, radians per second.</summary>
    public static float CycleRate(SoldierState state) => Table[(int)state].CycleRate;

    private static PoseEntry[] BuildTable()
    {
        // One slot for each state, which fits the cast used as index as long as the enum's values
        // run from 0 without gaps. A state added to the enum needs a row here too: an empty slot
        // has a null motion list, and Target would throw on it.
        var table = new PoseEntry[Enum.GetValues<SoldierState>().Length];
        table[(int)SoldierState.Standing] = new(Standing, [Breathe]);

        // The legs have opposite amplitudes, so they alternate, and the hips dip twice a cycle, at
        // phase 0 and π, when both legs pass the middle. At 0.8 turns a second a cycle of two
        // steps takes 1.25 seconds. Breathe is left out, which holds the forward lean at 4.
        table[(int)SoldierState.Walking] = new(
            Standing with
            {
                legL = Vector3.Zero,
                legR = Vector3.Zero,
                kneeL = 8f,
                kneeR = 8f,
                spine = new Vector3(4f, 0, 0),
            },
            [
                new(PoseChannel.HipHeight, -0.025f, PoseWave.AbsCos),
                new(PoseChannel.LegLX, -24f, PoseWave.Sin),
                new(PoseChannel.LegRX, 24f, PoseWave.Sin),
                new(PoseChannel.KneeL, 28f, PoseWave.Lead, 1.2f),
                new(PoseChannel.KneeR, 28f, PoseWave.LeadOpposite, 1.2f),
                new(PoseChannel.SpineY, 3f, PoseWave.Sin),
            ],
            MathF.Tau * 0.8f);

        // The walk's motions with larger amplitudes at 1.4 turns a second. Each knee moves between
        // 15 and 70 degrees, and the hips between 0.9 and 0.85. The head's -12 works against the
        // spine's 16, so the face stays nearly level despite the lean.
        table[(int)SoldierState.RifleRun] = new(
            Standing with
            {
                hipHeight = 0.9f,
                kneeL = 15f,
                kneeR = 15f,
                spine = new Vector3(16f, 0, 0),
                head = new Vector3(-12f, 0, 0),
                armR = new Vector3(-55f, 0, 8f),
                elbowR = -80f,
                armL = new Vector3(-70f, 0, -25f),
                elbowL = -60f,
                riflePosition = new Vector3(0.02f, 0.36f, 0.26f),
                rifleAngles = new Vector3(-10f, -45f, 0),
            },
            [
                new(PoseChannel.HipHeight, -0.05f, PoseWave.AbsCos),
                new(PoseChannel.LegLX, -42f, PoseWave.Sin),
                new(PoseChannel.LegRX, 42f, PoseWave.Sin),
                new(PoseChannel.KneeL, 55f, PoseWave.Lead, 1.3f),
                new(PoseChannel.KneeR, 55f, PoseWave.LeadOpposite, 1.3f),
                new(PoseChannel.SpineY, 5f, PoseWave.Sin),
            ],
            MathF.Tau * 1.4f);

        // Both arms start from a pitch of 0 instead of the rifle hold, so they swing evenly from
        // -55 to 55, each against the leg on its own side. The rifle's negative Z moves it behind
        // the torso, out of the way of the free arms. A cycle takes about 0.53 seconds.
        table[(int)SoldierState.Fleeing] = new(
            Standing with
            {
                hipHeight = 0.88f,
                kneeL = 20f,
                kneeR = 20f,
                spine = new Vector3(24f, 0, 0),
                head = new Vector3(-20f, 0, 0),
                armL = new Vector3(0, 0, -8f),
                armR = new Vector3(0, 0, 8f),
                elbowL = -95f,
                elbowR = -95f,
                riflePosition = new Vector3(0f, 0.32f, -0.2f),
                rifleAngles = new Vector3(-70f, 0, 25f),
            },
            [
                new(PoseChannel.HipHeight, -0.07f, PoseWave.AbsCos),
                new(PoseChannel.LegLX, -58f, PoseWave.Sin),
                new(PoseChannel.LegRX, 58f, PoseWave.Sin),
                new(PoseChannel.KneeL, 80f, PoseWave.Lead, 1.3f),
                new(PoseChannel.KneeR, 80f, PoseWave.LeadOpposite, 1.3f),
                new(PoseChannel.SpineY, 6f, PoseWave.Sin),
                new(PoseChannel.ArmLX, 55f, PoseWave.Sin),
                new(PoseChannel.ArmRX, -55f, PoseWave.Sin),
            ],
            MathF.Tau * 1.9f);

        // The hips' 90-degree pitch tips the whole figure onto its front, so the head bends back
        // by 65 to look ahead. The knees take turns: at a sine of 1 the left is at 45 and the
        // right at 20, and at -1 the reverse. The arms reach forward in turn around -150.
        table[(int)SoldierState.Prone] = new(
            Standing with
            {
                hipHeight = 0.16f,
                hips = new Vector3(90f, 0, 0),
                spine = Vector3.Zero,
                head = new Vector3(-65f, 0, 0),
                armL = new Vector3(-150f, 0, -12f),
                armR = new Vector3(-150f, 0, 12f),
                elbowL = -45f,
                elbowR = -45f,
                legL = new Vector3(0, 0, 8f),
                legR = new Vector3(0, 0, -8f),
                kneeL = 20f,
                kneeR = 20f,
                riflePosition = new Vector3(0.16f, 0.78f, 0.12f),
                rifleAngles = new Vector3(-90f, 0, 0),
            },
            [
                new(PoseChannel.SpineY, 4f, PoseWave.Sin),
                new(PoseChannel.ArmLX, 22f, PoseWave.Sin),
                new(PoseChannel.ArmRX, -22f, PoseWave.Sin),
                new(PoseChannel.ElbowL, -20f, PoseWave.Sin),
                new(PoseChannel.ElbowR, 20f, PoseWave.Sin),
                new(PoseChannel.LegLX, -8f, PoseWave.Sin),
                new(PoseChannel.LegRX, 8f, PoseWave.Sin),
                new(PoseChannel.KneeL, 25f, PoseWave.SinUp),
                new(PoseChannel.KneeR, 25f, PoseWave.SinDown),
            ],
            MathF.Tau * 0.45f);

        // The spine's turn of -8 is cancelled by 8 on both the head and the rifle, which keeps
        // them pointing straight ahead. With no motions the aim holds still; the list is empty
        // rather than null because Target loops over it.
        table[(int)SoldierState.Firing] = new(
            Standing with
            {
                spine = new Vector3(3f, -8f, 0),
                head = new Vector3(6f, 8f, 0),
                armR = new Vector3(-82f, 0, 10f),
                elbowR = -25f,
                armL = new Vector3(-88f, 0, -30f),
                elbowL = -15f,
                legL = new Vector3(-10f, 0, 4f),
                legR = new Vector3(12f, 0, -4f),
                kneeL = 10f,
                kneeR = 6f,
                riflePosition = new Vector3(-0.1f, 0.46f, 0.32f),
                rifleAngles = new Vector3(0, 8f, 0),
            },
            []);

        // These motions follow the clock at three paces, with periods of about 3, 4.8 and 7
        // seconds, so the fidgeting does not fall into a short, visible loop. The rifle turns
        // between 50 and 90 degrees and rolls 30 to either side, while the arms move against each
        // other.
        table[(int)SoldierState.GunPlay] = new(
            Standing with
            {
                head = new Vector3(28f, 0, 0),
                spine = new Vector3(8f, 0, 0),
                armR = new Vector3(-60f, 0, 8f),
                elbowR = -75f,
                armL = new Vector3(-68f, 0, -8f),
                elbowL = -70f,
                riflePosition = new Vector3(0f, 0.34f, 0.34f),
                rifleAngles = new Vector3(0, 70f, 0),
            },
            [
                new(PoseChannel.ArmRX, 8f, PoseWave.Clock, 2.1f),
                new(PoseChannel.ArmLX, -8f, PoseWave.Clock, 2.1f),
                new(PoseChannel.RifleAnglesY, 20f, PoseWave.Clock, 1.3f),
                new(PoseChannel.RifleAnglesZ, 30f, PoseWave.Clock, 0.9f),
            ]);

        // The falls: one still pose each, reached over the fall time and then held.
        table[(int)SoldierState.DeathCrumple] = new(
            Standing with
            {
                hipHeight = 0.2f,
                hips = new Vector3(-86f, 0, 6f),
                head = new Vector3(18f, 0, 12f),
                armL = new Vector3(-150f, 0, -25f),
                armR = new Vector3(-130f, 0, 30f),
                elbowL = -30f,
                elbowR = -50f,
                legL = new Vector3(-20f, 0, 6f),
                legR = new Vector3(-5f, 0, -4f),
                kneeL = 45f,
                kneeR = 15f,
                riflePosition = new Vector3(0.45f, 0.25f, 0.25f),
                rifleAngles = new Vector3(0, 60f, 90f),
            },
            [Breathe]);

        // The spine has its own turn and roll here with its pitch at 0, and Breathe is left out,
        // so this pose does not move at all.
        table[(int)SoldierState.DeathSpin] = new(
            Standing with
            {
                hipHeight = 0.2f,
                hips = new Vector3(0, 75f, 86f),
                spine = new Vector3(0, 10f, 8f),
                head = new Vector3(0, 20f, 15f),
                armL = new Vector3(-20f, 0, -85f),
                armR = new Vector3(-40f, 0, 70f),
                elbowL = -20f,
                elbowR = -60f,
                legL = new Vector3(-25f, 0, 12f),
                legR = new Vector3(10f, 0, -6f),
                kneeL = 60f,
                kneeR = 10f,
                riflePosition = new Vector3(-0.55f, 0.15f, 0.2f),
                rifleAngles = new Vector3(0, -30f, 90f),
            },
            []);

        // A negative hip pitch tips the figure backward, so it lies on its back with the arms
        // spread 75 degrees to the sides.
        table[(int)SoldierState.DeathFrontHead] = new(
            Standing with
            {
                hipHeight = 0.18f,
                hips = new Vector3(-90f, 0, 0),
                head = new Vector3(-45f, 0, 0),
                armL = new Vector3(-10f, 0, -75f),
                armR = new Vector3(-10f, 0, 75f),
                elbowL = -10f,
                elbowR = -10f,
                legL = new Vector3(-4f, 0, 8f),
                legR = new Vector3(-4f, 0, -8f),
                kneeL = 4f,
                kneeR = 4f,
                riflePosition = new Vector3(0.65f, 0.5f, 0f),
                rifleAngles = new Vector3(0, 20f, 90f),
            },
            [Breathe]);

        // The positive hip pitch is the counterpart of the fall above: the figure tips forward and
        // lies on its face, arms near the body.
        table[(int)SoldierState.DeathBackHead] = new(
            Standing with
            {
                hipHeight = 0.18f,
                hips = new Vector3(88f, 0, 0),
                head = new Vector3(-15f, 25f, 0),
                armL = new Vector3(-15f, 0, -12f),
                armR = new Vector3(-25f, 0, 10f),
                elbowL = -5f,
                elbowR = -15f,
                legL = new Vector3(0, 0, 5f),
                legR = new Vector3(0, 0, -5f),
                kneeL = 12f,
                kneeR = 4f,
                riflePosition = new Vector3(0.5f, 0.9f, -0.2f),
                rifleAngles = new Vector3(-80f, 0, 30f),
            },
            [Breathe]);

        // The pitch slightly past 90 and the roll of 14 leave the body uneven on the ground. The
        // rifle's offsets are relative to the torso, so with the figure face down its Y of 1.1
        // places the weapon well ahead of the hips.
        table[(int)SoldierState.DeathRunning] = new(
            Standing with
            {
                hipHeight = 0.15f,
                hips = new Vector3(93f, 0, 14f),
                head = new Vector3(-30f, 15f, 0),
                armL = new Vector3(-165f, 0, -20f),
                armR = new Vector3(-120f, 0, 25f),
                elbowL = -20f,
                elbowR = -35f,
                legL = new Vector3(-12f, 0, 4f),
                legR = new Vector3(14f, 0, -4f),
                kneeL = 65f,
                kneeR = 20f,
                riflePosition = new Vector3(-0.3f, 1.1f, 0.3f),
                rifleAngles = new Vector3(-70f, 40f, 60f),
            },
            [Breathe]);

        // Keeps the crawler's hip pitch of 90 and adds a roll of 72, so a blend from Prone rolls
        // the body onto its side without raising it upright first.
        table[(int)SoldierState.DeathProne] = new(
            Standing with
            {
                hipHeight = 0.2f,
                hips = new Vector3(90f, 0, 72f),
                head = new Vector3(-20f, 0, 30f),
                armL = new Vector3(-100f, 0, -10f),
                armR = new Vector3(-60f, 0, 30f),
                elbowL = -20f,
                elbowR = -50f,
                legL = new Vector3(-10f, 0, 6f),
                legR = new Vector3(15f, 0, -6f),
                kneeL = 35f,
                kneeR = 10f,
                riflePosition = new Vector3(0.5f, 0.7f, 0.3f),
                rifleAngles = new Vector3(-90f, 0, 80f),
            },
            [Breathe]);

        return table;
    }

    /// <summary>
    /// The sine and cosine of the phase come precomputed because several motions share them. With
    /// an argument of 1.2, Lead already gives 0.93 at phase 0, peaks at 0.37 and is zero from 1.94
    /// to 5.08. LeadOpposite adds π, so one knee is straightening or at rest while the other bends.
    /// </summary>
    private static float Wave(in PoseMotion m, float phase, float s, float c, float clock) => m.Wave switch
    {
        PoseWave.Sin => s,
        PoseWave.AbsCos => MathF.Abs(c),
        PoseWave.SinUp => MathF.Max(0f, s),
        PoseWave.SinDown => MathF.Max(0f, -s),
        PoseWave.Lead => MathF.Max(0f, MathF.Sin(phase + m.Argument)),
        PoseWave.LeadOpposite => MathF.Max(0f, MathF.Sin(phase + m.Argument + MathF.PI)),
        PoseWave.Clock => MathF.Sin(clock * m.Argument),
        _ => 0f,
    };

    /// <summary>
    /// Returns a reference into the caller's pose, so the += in Target writes straight to that
    /// field. A new channel needs both an enum member and a case here; without the case, the first
    /// pose that uses it throws.
    /// </summary>
    private static ref float Channel(ref SoldierPose p, PoseChannel channel)
    {
        switch (channel)
        {
            case PoseChannel.HipHeight: return ref p.hipHeight;
            case PoseChannel.SpineX: return ref p.spine.X;
            case PoseChannel.SpineY: return ref p.spine.Y;
            case PoseChannel.ArmLX: return ref p.armL.X;
            case PoseChannel.ArmRX: return ref p.armR.X;
            case PoseChannel.ElbowL: return ref p.elbowL;
            case PoseChannel.ElbowR: return ref p.elbowR;
            case PoseChannel.LegLX: return ref p.legL.X;
            case PoseChannel.LegRX: return ref p.legR.X;
            case PoseChannel.KneeL: return ref p.kneeL;
            case PoseChannel.KneeR: return ref p.kneeR;
            case PoseChannel.RifleAnglesY: return ref p.rifleAngles.Y;
            case PoseChannel.RifleAnglesZ: return ref p.rifleAngles.Z;
            default: throw new ArgumentOutOfRangeException(nameof(channel), channel, "no such pose channel");
        }
    }

    /// <summary>A part of the pose a motion moves.</summary>
    private enum PoseChannel
    {
        HipHeight,
        SpineX,
        SpineY,
        ArmLX,
        ArmRX,
        ElbowL,
        ElbowR,
        LegLX,
        LegRX,
        KneeL,
        KneeR,
        RifleAnglesY,
        RifleAnglesZ,
    }

    /// <summary>The shape of a motion over the state's cycle (phase) or over the clock.</summary>
    private enum PoseWave
    {
        /// <summary>sin(phase): a swing to both sides.</summary>
        Sin,

        /// <summary>|cos(phase)|: a bob twice a cycle.</summary>
        AbsCos,

        /// <summary>The positive half of sin(phase).</summary>
        SinUp,

        /// <summary>The negative half of sin(phase), turned positive.</summary>
        SinDown,

        /// <summary>The positive half of sin(phase + argument): a knee that bends ahead of its leg's swing.</summary>
        Lead,

        /// <summary>As <see cref="Lead"/>, half a cycle later: the other knee.</summary>
        LeadOpposite,

        /// <summary>sin(clock × argument): a motion of its own pace, not the cycle's.</summary>
        Clock,
    }

    /// <summary>
    /// Amplitude is in degrees, except for HipHeight, where it is in the hip height's own unit.
    /// Argument is a lead in radians for Lead and LeadOpposite and a rate in radians per second for
    /// Clock, where leaving it at 0 gives no motion; the other waves ignore it.
    /// </summary>
    private readonly record struct PoseMotion(PoseChannel Channel, float Amplitude, PoseWave Wave, float Argument = 0f);

    /// <summary>
    /// The default rate applies when a row is constructed without one; an unfilled array slot has a
    /// rate of 0 instead.
    /// </summary>
    private readonly record struct PoseEntry(SoldierPose Key, PoseMotion[] Motions, float CycleRate = DefaultCycle);
}
