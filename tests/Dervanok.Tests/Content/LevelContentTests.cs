using Dervanok.Tests.Gameplay;
using System.Numerics;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Tests.Content;

/// <summary>Checks every level file: a level designer's mistakes that would make a level unplayable.</summary>
[Collection(GameTestCollection.Name)]
public sealed class LevelContentTests
{
    private const float RouteSeconds = 150f;
    private const float PatrolMinutes = 10f;

    /// <summary>Half the width of a soldier's body volume: how far from its centre he touches an escape volume.</summary>
    private const float BodyReach = 0.5f;

    /// <summary>
    /// The least time from a near miss to the escape of the soldier it alarmed, by level: a
    /// newcomer needs time for a second shot, a veteran gets less.
    /// </summary>
    public static float MinimumRunSeconds(int level) => level switch
    {
        1 or 2 => 8f,
        3 => 7f,
        4 => 6f,
        _ => 4f,
    };

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= LevelFiles.Count; n++)
        {
            data.Add(n);
        }

        return data;
    }

    [Fact]
    public void There_are_at_least_six_levels_and_the_last_level_follows_the_files()
    {
        Assert.True(LevelFiles.Count >= 6, $"{LevelFiles.Count} level files");
        using var w = new LevelWorld(1);
        Assert.Equal(LevelFiles.Count, Dervanok.GameFlow.Game.maxlevel);
        for (int n = 1; n <= LevelFiles.Count; n++)
        {
            Assert.True(w.World.Scenes.Contains(Levels.SceneName(n)));
            var rendered = LevelPictures.Rendered(n);
            Assert.NotNull(rendered);
            Assert.Equal(rendered.Rgba, w.World.LoadPicture(LevelPictures.PathOf(n))!.Rgba);
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Level_builds_with_tagged_active_enemies_a_pulsing_mission_text_and_the_shooter(int level)
    {
        using var log = new LogCapture();
        using var w = new LevelWorld(level);
        var data = LevelFiles.Load(level)!;
        var soldiers = w.Soldiers;
        Assert.Equal(data.Soldiers.Count, soldiers.Count);
        Assert.True(soldiers.Count >= 3);
        foreach (var t in soldiers)
        {
            Assert.Equal("Enemy", t.Owner.Tag);
            Assert.True(t.Owner.ActiveInHierarchy);
            Assert.NotNull(t.runtarget);
            Assert.Equal("RunTarget", t.runtarget!.Tag);
            Assert.NotNull(t.gotext);
        }

        Assert.Equal(soldiers.Count, Dervanok.GameFlow.Levelinfo.allenemies);
        var mission = w.Driver.Find("MissionText");
        Assert.True(mission.Require<Animator>().HasParameter("getbig"));
        Assert.NotNull(w.World.FindComponent<SniperControls>());
        Assert.False(string.IsNullOrWhiteSpace(data.Title));
        w.Driver.StepSeconds(1f, 0.05f);
        Assert.Empty(log.Faults());
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_soldier_is_seen_from_the_rifle_keeps_to_his_beat_and_walks_into_no_wall_and_no_escape(int level)
    {
        using var w = new LevelWorld(level);
        var physics = w.World.Physics;
        var eye = w.Scope.Owner.Position;
        var controls = w.Controls;
        float fogEnd = w.World.Environment.FogEnd;
        var escapes = w.World.FindAllWithTag("RunTarget");
        var soldiers = w.Soldiers;
        var seen = new HashSet<Terrorist>();
        var quickest = new Dictionary<Terrorist, (float Seconds, Vector3 At)>();
        var clear = new Dictionary<Terrorist, int>();
        var tufts = w.World.FindComponents<MeshRenderer>().FindAll(r => r.Shape == MeshShape.Tuft);
        foreach (var t in soldiers)
        {
            // Anyone who moves has a beat: without one he would walk out of range and the level could not be won.
            Assert.True(Terrorist.SpeedOf(t.mode) == 0f || t.Owner.Get<PatrolRoute>() is not null, $"{t.Owner.Name} of level {level} moves but has no patrol route");
        }

        for (float s = 0; s <= PatrolMinutes * 60f; s += 1f)
        {
            foreach (var t in soldiers)
            {
                var o = t.Owner;
                var at = o.Position;
                if (s <= RouteSeconds && !seen.Contains(t) && CanSee(physics, controls, eye, LevelWorld.HeadOf(t), fogEnd))
                {
                    seen.Add(t);
                }

                if (s <= RouteSeconds && CanSee(physics, controls, eye, LevelWorld.HeadOf(t), fogEnd)
                    && FogAt(w.World.Environment, Vector3.Distance(eye, LevelWorld.HeadOf(t))) <= MostFog && !HiddenInGrass(tufts, eye, LevelWorld.HeadOf(t)))
                {
                    clear[t] = clear.GetValueOrDefault(t) + 1;
                }

                float run = RunSecondsAtLeast(t, at);
                if (!quickest.TryGetValue(t, out var q) || run < q.Seconds)
                {
                    quickest[t] = (run, at);
                }

                float speed = Terrorist.SpeedOf(t.mode);
                if (speed == 0f)
                {
                    continue;
                }

                var chest = at + new Vector3(0, 1f, 0);
                Assert.False(physics.Raycast(chest, o.Forward, speed, out var wall, includeTriggers: false), $"{o.Name} walks into {Describe(wall)} after {s} s");
                foreach (var e in escapes)
                {
                    var box = e.Require<BoxVolume>();
                    var local = e.InverseTransformPoint(at) - box.Center;
                    bool inside = MathF.Abs(local.X) < box.Size.X / 2f && MathF.Abs(local.Y) < box.Size.Y / 2f && MathF.Abs(local.Z) < box.Size.Z / 2f;
                    Assert.False(inside, $"{o.Name} walks into the escape point {e.Name} after {s} s, unalarmed");
                }

                var route = t.Owner.Get<PatrolRoute>()!;
                float off = PatrolRouteTests.DistanceToRoute(route, at);
                Assert.True(off <= PatrolRouteTests.Margin(speed), $"{o.Name} of level {level} is {off:F1} m off his beat after {s} s");
            }

            w.Driver.StepSeconds(1f, 0.1f);
        }

        foreach (var t in soldiers)
        {
            Assert.True(seen.Contains(t), $"{t.Owner.Name} of level {level} is never in sight of the rifle");
            int moments = clear.GetValueOrDefault(t);
            Assert.True(moments >= ClearMoments, $"{t.Owner.Name} of level {level} is clear of the grass and the fog in the scope in {moments} of the first {RouteSeconds} seconds, fewer than {ClearMoments}");
        }

        var quick = soldiers.FindAll(t => quickest[t].Seconds < MinimumRunSeconds(level));
        Assert.True(quick.Count == 0, $"level {level} allows {MinimumRunSeconds(level)} s from a near miss to an escape, but: "
            + string.Join("; ", quick.Select(t => $"{t.Owner.Name} could escape {quickest[t].Seconds:F1} s after one at {quickest[t].At}")));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_alarmed_soldier_reaches_its_own_escape_point_without_running_through_walls(int level)
    {
        using var w = new LevelWorld(level);
        var physics = w.World.Physics;
        var soldiers = w.Soldiers;
        var reached = new Dictionary<Terrorist, EntryCounter>();
        var escapedAt = new Dictionary<Terrorist, float>();
        foreach (var t in soldiers)
        {
            var target = t.runtarget!;
            Assert.False(BlockedOnTheWay(w, t.Owner, t.Owner.Position, target.Position, out var wall),
                $"{t.Owner.Name} of level {level} would run through {Describe(wall)} to {target.Name}");
            reached[t] = t.Owner.Add<EntryCounter>();
            t.Owner.Require<Animator>().SetBool("runfast", true);
        }

        double alarmedAt = w.World.Time.Time;

        // The first escape fails the mission; its hand-over is stopped so the others can run on.
        bool AllAway()
        {
            foreach (var s in soldiers)
            {
                if (s.enemyhidden)
                {
                    s.StopAllRoutines();
                    escapedAt.TryAdd(s, (float)(w.World.Time.Time - alarmedAt));
                }
            }

            return soldiers.TrueForAll(s => s.enemyhidden);
        }

        Assert.True(w.Driver.StepUntil(AllAway, 90f, 0.05f),
            "not every alarmed soldier of level " + level + " got away: " + string.Join(", ", soldiers.FindAll(s => !s.enemyhidden).Select(s => s.Owner.Name + " at " + s.Owner.Position + " to " + s.runtarget!.Position)));
        foreach (var t in soldiers)
        {
            var first = reached[t].Entered.Find(o => o.Tag == "RunTarget");
            Assert.Same(t.runtarget, first);

            // The flight starts half a second after the near miss.
            float run = Hitable.AlarmDelay + escapedAt[t];
            Assert.True(run >= MinimumRunSeconds(level), $"{t.Owner.Name} of level {level} escapes {run:F1} s after a near miss; the level allows {MinimumRunSeconds(level)} s");
        }
    }

    /// <summary>
    /// Whether something solid stands in the way from <paramref name="from"/> to <paramref name="to"/>
    /// a metre above the ground: in short legs, so a walker on a hill is not thought to run into the
    /// hill he goes over (one on a roof keeps his height).
    /// </summary>
    private static bool BlockedOnTheWay(LevelWorld w, SceneObject walker, Vector3 from, Vector3 to, out RaycastHit hit)
    {
        var follower = walker.Get<GroundFollower>();
        var ground = follower?.ground;
        const float leg = 2f;
        int legs = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)) / leg));
        Vector3 At(int k)
        {
            var p = Vector3.Lerp(from, to, k / (float)legs);
            return ground is null ? p + new Vector3(0, 1f, 0) : p with { Y = ground.HeightAt(p.X, p.Z) + 1f };
        }

        for (int k = 0; k < legs; k++)
        {
            var a = At(k);
            var b = At(k + 1);
            if (w.World.Physics.Raycast(a, b - a, Vector3.Distance(a, b), out hit, includeTriggers: false))
            {
                return true;
            }
        }

        hit = default;
        return false;
    }

    /// <summary>
    /// A lower bound of the time from a near miss to the escape of a soldier standing at
    /// <paramref name="at"/>: the alarm's delay, then the straight way to his escape volume at his
    /// flight speed (the real flight turns first, so it takes longer).
    /// </summary>
    private static float RunSecondsAtLeast(Terrorist t, Vector3 at)
    {
        var e = t.runtarget!;
        var box = e.Require<BoxVolume>();
        var local = e.InverseTransformPoint(at) - box.Center;
        var half = box.Size / 2f;
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        float way = MathF.Max(0f, outside.Length() - BodyReach);
        return Hitable.AlarmDelay + (way / (Terrorist.SpeedOf(t.mode) + Terrorist.FleeSpeed));
    }

    /// <summary>How much fog may veil a soldier at the moment he is meant to be made out in the scope.</summary>
    private const float MostFog = 0.6f;

    /// <summary>Seconds of a soldier's first 150 in which he must show clearly: time to find him and aim.</summary>
    private const int ClearMoments = 10;

    private static float FogAt(SceneEnvironment env, float distance) =>
        Math.Clamp((distance - env.FogStart) / (env.FogEnd - env.FogStart), 0f, 1f);

    /// <summary>
    /// Whether the sight line to <paramref name="head"/> runs through the dense middle of a grass
    /// tuft below its top: the blades at a tuft's rim let a head show between them, its middle does not.
    /// </summary>
    private static bool HiddenInGrass(List<MeshRenderer> tufts, Vector3 eye, Vector3 head)
    {
        var flat = new Vector2(head.X - eye.X, head.Z - eye.Z);
        float len2 = flat.LengthSquared();
        foreach (var r in tufts)
        {
            var o = r.Owner;
            var c = o.Position;
            var scale = o.LocalScale;
            float t = Math.Clamp(Vector2.Dot(new Vector2(c.X - eye.X, c.Z - eye.Z), flat) / len2, 0f, 1f);
            var near = new Vector2(eye.X, eye.Z) + (flat * t);
            if (Vector2.Distance(near, new Vector2(c.X, c.Z)) > scale.X * 0.3f)
            {
                continue;
            }

            float lineY = eye.Y + ((head.Y - eye.Y) * t);
            if (lineY < c.Y + (scale.Y / 2f))
            {
                return true;
            }
        }

        return false;
    }

    internal static bool CanSee(PhysicsWorld physics, SniperControls controls, Vector3 eye, Vector3 head, float fogEnd)
    {
        var dir = head - eye;
        float dist = dir.Length();
        if (dist > fogEnd * 0.8f)
        {
            return false;
        }

        float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        float off = MathF.Abs(((yaw - controls.BaseYaw + 540f) % 360f) - 180f);
        float pitch = -MathF.Atan2(dir.Y, MathF.Sqrt((dir.X * dir.X) + (dir.Z * dir.Z))) * MathUtil.Rad2Deg;
        if (off > controls.yawRange || pitch < -controls.pitchUp || pitch > controls.pitchDown)
        {
            return false;
        }

        return !physics.Raycast(eye, dir, dist - 0.3f, out _, includeTriggers: false);
    }

    private static string Describe(RaycastHit hit) => hit.Volume is null ? "?" : hit.Volume.Owner.Name + " at " + hit.Point;
}
