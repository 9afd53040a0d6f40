using System.Numerics;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Physics;
using Dervanok.Tests.Gameplay;

namespace Dervanok.Tests.Content;

/// <summary>The levels' ground: every level on terrain, scenery standing on it, cover and a long shot somewhere.</summary>
[Collection(GameTestCollection.Name)]
public sealed class TerrainContentTests
{
    /// <summary>How much of a building's height its uphill side may be sunk into the slope.</summary>
    private const float MostSunk = 0.35f;

    [Theory]
    [MemberData(nameof(LevelContentTests.AllLevels), MemberType = typeof(LevelContentTests))]
    public void Every_level_stands_on_terrain_with_relief_and_its_scenery_neither_floats_nor_sinks(int level)
    {
        using var w = new LevelWorld(level);
        var data = LevelFiles.Load(level)!;
        Assert.NotNull(data.Terrain);
        var ground = w.World.FindAny(LevelGround.Name)!;
        var field = ground.Require<HeightFieldVolume>().Field!;
        Assert.Same(field, ground.Require<TerrainSurface>().Field);
        Assert.True(field.MaxHeight - field.MinHeight >= 15f, $"level {level}'s ground rises only {field.MaxHeight - field.MinHeight:F1} m");

        foreach (var o in w.World.Objects)
        {
            if (o.Parent is not null)
            {
                continue;
            }

            switch (o.Name)
            {
                case "House":
                case "Ruin":
                case "Sandbags":
                    var walls = o.Children[0];
                    var size = walls.LocalScale;
                    var yaw = o.LocalEulerAngles.Y;
                    field.RangeOver(o.Position.X, o.Position.Z, Half(size, yaw).X, Half(size, yaw).Y, out float lowest, out float highest);
                    Assert.True(o.Position.Y <= lowest + 0.05f, $"a {o.Name} of level {level} at {o.Position} floats {o.Position.Y - lowest:F2} m over the ground");
                    Assert.True(highest - o.Position.Y <= MathF.Max(size.Y, 2f) * MostSunk, $"a {o.Name} of level {level} at {o.Position} is sunk {highest - o.Position.Y:F2} m into the slope");
                    break;
                case "Tree":
                    float foot = field.HeightAt(o.Position.X, o.Position.Z);
                    Assert.InRange(o.Position.Y, foot - 0.6f, foot + 0.01f);
                    break;
            }
        }

        // Walkers keep their feet on the ground as they go.
        w.Driver.StepSeconds(20f, 0.1f);
        foreach (var f in w.World.FindComponents<GroundFollower>())
        {
            var p = f.Owner.Position;
            Assert.Equal(field.HeightAt(p.X, p.Z), p.Y, 2);
        }

        foreach (var t in w.Soldiers)
        {
            var p = t.Owner.Position;
            Assert.True(p.Y >= field.HeightAt(p.X, p.Z) - 0.01f, $"{t.Owner.Name} of level {level} is under the ground at {p}");
        }
    }

    [Fact]
    public void Several_levels_hide_a_walker_behind_cover_for_part_of_his_beat_and_one_has_a_long_shot_across_a_valley()
    {
        var covered = new List<string>();
        var longShots = new List<string>();
        for (int level = 1; level <= LevelFiles.Count; level++)
        {
            using var w = new LevelWorld(level);
            var eye = w.Scope.Owner.Position;
            var field = w.World.FindAny(LevelGround.Name)!.Require<HeightFieldVolume>().Field!;
            var soldiers = w.Soldiers;
            var hidden = new Dictionary<Terrorist, int>();
            var seen = new Dictionary<Terrorist, int>();
            for (int s = 0; s <= 150; s++)
            {
                foreach (var t in soldiers)
                {
                    if (Terrorist.SpeedOf(t.mode) == 0f)
                    {
                        continue;
                    }

                    var head = LevelWorld.HeadOf(t);
                    bool visible = LevelContentTests.CanSee(w.World.Physics, w.Controls, eye, head, w.World.Environment.FogEnd);
                    var counts = visible ? seen : hidden;
                    counts[t] = counts.GetValueOrDefault(t) + 1;
                }

                w.Driver.StepSeconds(1f, 0.1f);
            }

            foreach (var t in soldiers)
            {
                if (hidden.GetValueOrDefault(t) >= 10 && seen.GetValueOrDefault(t) >= 10)
                {
                    covered.Add($"level {level} {t.Owner.Name}");
                }
            }

            foreach (var t in soldiers)
            {
                // Across a valley: far out, and the ground between lower than both ends.
                var p = t.Owner.Position;
                float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(eye.X, eye.Z));
                float low = float.MaxValue;
                for (int k = 3; k <= 7; k++)
                {
                    var m = Vector3.Lerp(eye, p, k / 10f);
                    low = MathF.Min(low, field.HeightAt(m.X, m.Z));
                }

                float ends = MathF.Min(field.HeightAt(eye.X, eye.Z), field.HeightAt(p.X, p.Z));
                if (d >= 180f && ends - low >= 6f)
                {
                    longShots.Add($"level {level} {t.Owner.Name} at {d:F0} m over a dip of {ends - low:F0} m");
                }
            }
        }

        Assert.True(covered.Select(c => c.Split()[1]).Distinct().Count() >= 3, "walkers hidden for part of their beat: " + string.Join(", ", covered));
        Assert.NotEmpty(longShots);
    }

    private static Vector2 Half(Vector3 size, float yaw)
    {
        float r = yaw * MathUtil.Deg2Rad;
        float c = MathF.Abs(MathF.Cos(r)), s = MathF.Abs(MathF.Sin(r));
        return new Vector2((size.X * c) + (size.Z * s), (size.X * s) + (size.Z * c)) / 2f;
    }
}
