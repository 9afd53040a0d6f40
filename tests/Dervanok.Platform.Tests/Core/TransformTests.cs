/*
 * Covers the poses of scene objects and the rotation maths beside them. The object tests build a
 * root and a child, compare local and world values through the parent chain, and use PoseVersion
 * to tell a real change from a repeated value. The MathUtil tests compare rotations by the angle
 * between them or by where they send an axis, not by components, since a quaternion and its
 * negative are the same turn. Forward is +Z and up is +Y throughout.
 */
using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

namespace Dervanok.Platform.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Measures the distance between the two points, so the tolerance bounds the whole error and
    /// not each axis on its own.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_chain_and_setting_it_back_is_exact()
    {
        using var d = new HeadlessDriver();
        var root = d.World.CreateObject("Root");
        root.Position = new Vector3(10, 0, 0);
        root.EulerAngles = new Vector3(0, 90, 0);
        root.LocalScale = new Vector3(2, 2, 2);
        var child = d.World.CreateObject("Child", root);
        child.LocalPosition = new Vector3(0, 1, 1);

        // Yaw 90 turns local +Z toward world +X; scale 2 doubles the offset.
        Near(new Vector3(12, 2, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        child.Position = new Vector3(10, 4, -6);
        Near(new Vector3(10, 4, -6), child.Position);
        // The setter has to undo the chain: the offset from the root is (0, 4, -6), turned back by
        // 90 degrees it is (6, 4, 0), and halved (3, 2, 0).
        Near(new Vector3(3, 2, 0), child.LocalPosition);

        // Moving the parent moves the cached child pose too.
        root.Position = new Vector3(0, 0, 0);
        // The local pose is unchanged, so the world position is the root's new origin plus the
        // same offset (0, 4, -6).
        Near(new Vector3(0, 4, -6), child.Position);

        // Read before the parent goes: the local pose has to be rewritten on detaching for this
        // value to hold.
        var kept = child.Position;
        child.SetParent(null, keepWorldPose: true);
        Near(kept, child.Position);
    }

    [Fact]
    public void A_pose_set_to_what_it_is_leaves_the_object_still_and_a_real_change_still_moves_it_and_its_children()
    {
        using var d = new HeadlessDriver();
        var root = d.World.CreateObject("Root");
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalEulerAngles = new Vector3(0, 30, 0);
        root.LocalScale = new Vector3(2, 2, 2);
        var child = d.World.CreateObject("Child", root);
        child.LocalPosition = new Vector3(0, 0, 1);
        var before = child.Position;
        // Taken once the setup is complete, so a later difference can come only from the repeated
        // sets.
        int rootVersion = root.PoseVersion, childVersion = child.PoseVersion;

        // Animations and rigs set their poses every frame, mostly to what they were: physics and
        // the renderer then have nothing to redo. A rotation given unnormalised is the same turn.
        root.LocalPosition = new Vector3(1, 2, 3);
        // Doubling every component gives a quaternion of length 2, so comparing raw components
        // would wrongly count this as a change.
        root.LocalRotation = root.LocalRotation * 2f;
        root.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);
        Assert.Equal(rootVersion, root.PoseVersion);
        Assert.Equal(childVersion, child.PoseVersion);
        Near(before, child.Position);

        // Each real change, however small, moves the object and what hangs from it.
        var changes = new Action[]
        {
            () => root.LocalPosition += new Vector3(0, 0, 0.001f),
            () => root.LocalEulerAngles = new Vector3(0, 31, 0),
            () => root.LocalScale = new Vector3(2, 2, 3),
        };
        // The changes build on each other, so the position and versions are read afresh before
        // each one. Against the first baseline, a later change that did nothing would still pass.
        foreach (var change in changes)
        {
            var was = child.Position;
            rootVersion = root.PoseVersion;
            childVersion = child.PoseVersion;
            change();
            Assert.NotEqual(rootVersion, root.PoseVersion);
            Assert.NotEqual(childVersion, child.PoseVersion);
            // The child sits at local (0, 0, 1), off the root's origin, so the turn and the Z
            // scale move it as well as the shift does.
            Assert.NotEqual(was, child.Position);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 95f, 0f)]
    [InlineData(45f, 270f, 15f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(85f, 10f, 0f)]
    public void Euler_angles_in_degrees_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Different angle triples can describe one turn, so the rotations are compared instead of
        // the inputs.
        Assert.True(MathUtil.AngleBetween(q, back) < 0.01f, $"{MathUtil.ToEuler(q)}");
        var e = MathUtil.ToEuler(q);
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
    }

    [Fact]
    public void Positive_pitch_looks_down_and_yaw_turns_about_up()
    {
        // Pitch 90 takes forward from +Z to -Y, straight down.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(90, 0, 0)));
        Near(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, -90, 0)));
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(3f, 4f, 5f)]
    [InlineData(0f, -1f, 0.0001f)]
    [InlineData(0f, 1f, 0f)]
    public void Look_rotation_points_forward_along_the_direction_with_world_up(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathUtil.LookRotation(dir);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q), 1e-3f);
        // Close to vertical, world up gives no usable side direction, so only forward is checked
        // there. The last two rows take that way; (3, 4, 5) has a Y of about 0.57 and must stay
        // level.
        if (MathF.Abs(dir.Y) < 0.99f)
        {
            // No roll: the right axis stays level.
            Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Y) < 1e-4f);
        }
    }

    [Fact]
    public void Slerp_clamps_its_fraction_and_moves_part_way()
    {
        var a = MathUtil.FromEuler(0, 0, 0);
        var b = MathUtil.FromEuler(0, 90, 0);
        Assert.True(MathUtil.AngleBetween(MathUtil.Slerp(a, b, 0.5f), MathUtil.FromEuler(0, 45, 0)) < 0.01f);
        // A fraction of 3 stops at b and one of -1 at a, instead of turning on past either end.
        Assert.True(MathUtil.AngleBetween(MathUtil.Slerp(a, b, 3f), b) < 0.01f);
        Assert.True(MathUtil.AngleBetween(MathUtil.Slerp(a, b, -1f), a) < 0.01f);
    }
}
