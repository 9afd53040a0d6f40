/*
 * Checks that the soldier figure takes the pose its Animator parameters ask for. Some tests set
 * parameters on a soldier built from SoldierTemplate, step time so the rig blends, and measure
 * where parts and hit zones end up. Others skip the world and ask SoldierRig.Read which state a
 * set of parameters means, or SoldierPoses.Target which pose a state has. The height of the front
 * head zone is the usual measure, so a pose test also shows that the zones move with the figure.
 */
using System.Numerics;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Physics;
using Dervanok.Platform.UI;

namespace Dervanok.Tests.Gameplay;

/// <summary>The figure follows its parameters: poses per state, a distinct fall per death, blends, zones on the parts.</summary>
[Collection(GameTestCollection.Name)]
public sealed class SoldierRigTests : IDisposable
{
    private readonly HeadlessDriver d;

    /// <summary>
    /// Static state is cleared before the world is made, as it would otherwise carry over from the
    /// test before.
    /// </summary>
    public SoldierRigTests()
    {
        StaticSlots.ResetAll();
        d = new HeadlessDriver(new WorldOptions { Seed = 4 });
        d.World.Scenes.Register("Yard", w =>
        {
            var mt = w.CreateObject("MissionText");
            mt.Add(new Label());
            mt.Add(new Animator("getbig"));
            SoldierTemplate.Build(w, SoldierTemplate.DefaultUniform);
        });
        d.LoadScene("Yard");
    }

    private SceneObject Soldier => d.FindAny("Soldier");

    private Animator Anim => Soldier.Require<Animator>();

    /// <summary>
    /// World height of the centre of the front head hit zone, not of the drawn head.
    /// </summary>
    private float HeadHeight => d.FindAny("HeadFront").Require<BoxVolume>().WorldCenter.Y;

    public void Dispose() => d.Dispose();

    [Fact]
    public void The_figure_stands_with_its_head_high_and_carries_the_enemy_tag()
    {
        d.StepSeconds(0.5f);
        Assert.Equal("Enemy", Soldier.Tag);
        Assert.InRange(HeadHeight, 1.6f, 1.95f);
        var boot = d.FindAny("BootL");
        // The boot's mesh is offset from its object, so the offset is taken to world space to get
        // the height of the drawn boot.
        Assert.InRange(boot.TransformPoint(boot.Require<MeshRenderer>().Offset).Y, 0f, 0.12f);
    }

    /// <summary>
    /// The parameter names of the six deaths, each run as its own case.
    /// </summary>
    public static TheoryData<string> Deaths() => new() { "rundied", "pronedeath", "dying1", "dying2", "fheadshot", "bheadshot" };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void Each_death_blends_into_a_fall_that_ends_on_the_ground(string death)
    {
        // This death starts from lying down, so the soldier is first given a second to get there.
        if (death == "pronedeath")
        {
            Anim.SetBool("pronef", true);
            d.StepSeconds(1f);
        }

        Anim.SetBool(death, true);
        d.Step();
        // One frame into the blend the head must still be clearly higher than at the end; a pose
        // that snapped would already be down. The prone death is exempt, since its head is low
        // from the start.
        float early = HeadHeight;
        d.StepSeconds(1.2f);
        Assert.True(HeadHeight < 0.7f, $"{death}: head at {HeadHeight}");
        Assert.True(early > HeadHeight + 0.1f || death == "pronedeath", $"{death} snapped instead of falling");
        // A blend of 1 means the fall is complete, so the height measured is the final one.
        Assert.Equal(1f, Soldier.Require<SoldierRig>().Blend);
    }

    [Fact]
    public void The_six_falls_are_six_different_poses()
    {
        var poses = new List<SoldierPose>();
        foreach (var death in new[] { "rundied", "pronedeath", "dying1", "dying2", "fheadshot", "bheadshot" })
        {
            // The poses come straight from the table with both numeric arguments at zero, so
            // blending and elapsed time cannot make two falls differ.
            poses.Add(SoldierPoses.Target(SoldierRig.Read(Only(death), false), 0f, 0f));
        }

        for (int i = 0; i < poses.Count; i++)
        {
            for (int j = i + 1; j < poses.Count; j++)
            {
                // The hips, head and both arms are added up, so two falls may share some of these
                // and still pass if the rest differ enough. The six poses make 15 pairs.
                float diff = Vector3.Distance(poses[i].hips, poses[j].hips) + Vector3.Distance(poses[i].head, poses[j].head)
                    + Vector3.Distance(poses[i].armL, poses[j].armL) + Vector3.Distance(poses[i].armR, poses[j].armR);
                Assert.True(diff > 20f, $"falls {i} and {j} look alike");
            }
        }
    }

    /// <summary>
    /// Each row gives the parameters set together, whether he has escaped, and the state that must
    /// win. For example, runfast beats pronef and iswalking, but once he has escaped runfast is
    /// ignored and iswalking decides. A death wins in either case, and bheadshot with fheadshot
    /// gives the front head death.
    /// </summary>
    public static TheoryData<string[], bool, SoldierState> Priorities() => new()
    {
        { [], false, SoldierState.Standing },
        { ["iswalking"], false, SoldierState.Walking },
        { ["iswalking", "gunplay"], false, SoldierState.GunPlay },
        { ["iswalking", "firingrifle", "riflerun"], false, SoldierState.RifleRun },
        { ["pronef", "riflerun"], false, SoldierState.Prone },
        { ["runfast", "pronef", "iswalking"], false, SoldierState.Fleeing },
        { ["runfast", "iswalking"], true, SoldierState.Walking },
        { ["runfast", "dying2"], false, SoldierState.DeathSpin },
        { ["bheadshot", "fheadshot"], false, SoldierState.DeathFrontHead },
        { ["dying1", "pronedeath", "rundied"], true, SoldierState.DeathRunning },
    };

    [Theory]
    [MemberData(nameof(Priorities))]
    public void Deaths_come_before_flight_and_flight_before_the_living_poses(string[] set, bool escaped, SoldierState expected)
    {
        var a = new Animator(Terrorist.AllParameters);
        foreach (var p in set)
        {
            a.SetBool(p, true);
        }

        Assert.Equal(expected, SoldierRig.Read(a, escaped));
    }

    [Fact]
    public void Every_state_has_a_pose_in_the_table_with_the_figure_above_the_ground()
    {
        // The states are taken from the enum itself, so a newly added one is tested here without
        // editing the test and needs both a pose and a positive cycle rate.
        foreach (var state in Enum.GetValues<SoldierState>())
        {
            var pose = SoldierPoses.Target(state, 1f, 2f);
            Assert.True(pose.hipHeight > 0.1f, $"{state}: hips at {pose.hipHeight}");
            Assert.True(SoldierPoses.CycleRate(state) > 0f, $"{state} has no cycle");
        }
    }

    /// <summary>
    /// The last two numbers are the lowest and highest head height allowed after a second of
    /// blending.
    /// </summary>
    [Theory]
    [InlineData("pronef", 0f, 0.7f)]
    [InlineData("iswalking", 1.55f, 1.95f)]
    [InlineData("riflerun", 1.4f, 1.9f)]
    [InlineData("runfast", 1.3f, 1.9f)]
    [InlineData("firingrifle", 1.6f, 1.95f)]
    [InlineData("gunplay", 1.5f, 1.95f)]
    public void Living_poses_keep_the_head_where_a_player_looks_for_it(string parameter, float low, float high)
    {
        Anim.SetBool(parameter, true);
        d.StepSeconds(1f);
        Assert.InRange(HeadHeight, low, high);
    }

    [Fact]
    public void Walking_swings_the_legs_and_firing_flashes_the_muzzle()
    {
        Anim.SetBool("iswalking", true);
        var leg = d.FindAny("LegL");
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            d.Step();
            float pitch = MathUtil.ToEuler(leg.LocalRotation).X;
            // Angles above 180° are turned into negative ones, so 350° becomes -10°. Otherwise a
            // small swing about zero would read as nearly a full turn and the range check would
            // pass without real movement.
            pitch = pitch > 180f ? pitch - 360f : pitch;
            min = MathF.Min(min, pitch);
            max = MathF.Max(max, pitch);
        }

        Assert.True(max - min > 30f);

        Anim.SetBool("iswalking", false);
        Anim.SetBool("firingrifle", true);
        var flash = d.FindAny("MuzzleFlash");
        // Counts frames in which the flash is visible, not separate flashes. Out of 240 it must
        // show in at least 2 and at most 40, so it neither stays dark nor stays lit.
        int shown = 0;
        for (int i = 0; i < 240; i++)
        {
            d.Step();
            shown += flash.ActiveSelf ? 1 : 0;
        }

        Assert.InRange(shown, 2, 40);
    }

    [Fact]
    public void Hit_zones_follow_the_pose()
    {
        var torso = d.FindAny("Torso").Require<BoxVolume>();
        // The centre is a Vector3 value, so it keeps the standing position while the zone moves
        // on.
        var standing = torso.WorldCenter;
        Anim.SetBool("pronef", true);
        d.StepSeconds(1f);
        Assert.True(torso.WorldCenter.Y < standing.Y - 0.5f);
        Assert.True(d.FindAny("HeadFront").Require<BoxVolume>().WorldCenter.Z > Soldier.Position.Z + 0.8f, "prone, the head lies ahead of the feet");
    }

    /// <summary>
    /// Makes an Animator, outside any world, with one parameter set. The prone death also gets
    /// pronef, matching the soldier who is lying down when that death comes.
    /// </summary>
    private static Animator Only(string parameter)
    {
        var a = new Animator(Terrorist.AllParameters);
        a.SetBool(parameter, true);
        if (parameter == "pronedeath")
        {
            a.SetBool("pronef", true);
        }

        return a;
    }
}
