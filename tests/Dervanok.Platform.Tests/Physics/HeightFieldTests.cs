/*
 * Checks HeightField, a ground surface built from a grid of height samples, against results worked
 * out by other means. Two helpers build most of the grids: one samples a formula, the other fills
 * the grid with seeded random heights. Formula grids have hit distances, normals and sweep times
 * that can be worked out by hand, while rays over random grids are compared with a path stepped
 * finely through IsBelow. Each test builds its own grids, so no state passes between them.
 */
using System.Numerics;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.Tests.Physics;

/// <summary>The ground's grid against exact planes and a finely stepped reference path.</summary>
public sealed class HeightFieldTests
{
    /// <summary>
    /// Samples h at world coordinates, so n points span (n - 1) * cell: 21 points 2 apart cover 0
    /// to 40.
    /// </summary>
    private static HeightField Field(int n, float cell, Func<float, float, float> h, float ox = 0f, float oz = 0f)
    {
        var heights = new float[n * n];
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                // Points along x are adjacent and rows follow in z; swapping i and j would turn a
                // slope in x into one in z.
                heights[(j * n) + i] = h(ox + (i * cell), oz + (j * cell));
            }
        }

        return new HeightField(n, n, cell, ox, oz, heights);
    }

    /// <summary>
    /// Heights lie between 0 and 6. With the defaults the grid covers x from -20 to 26 and z from
    /// -10 to 36.
    /// </summary>
    private static HeightField Bumpy(int seed, int n = 24, float cell = 2f)
    {
        var rng = new Random(seed);
        var heights = new float[n * n];
        for (int k = 0; k < heights.Length; k++)
        {
            heights[k] = rng.NextSingle() * 6f;
        }

        return new HeightField(n, n, cell, -20f, -10f, heights);
    }

    /// <summary>
    /// The ground is x / 2 high. A level ray at height 8 meets it at x = 16, which is 14 from x =
    /// 2. The one starting at x = 30 is already under ground 15 high, and coming out from below
    /// counts as no hit. The slanted ray has x = -10 + s and y = 40 - s, which meet the plane at s
    /// = 30.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> PlaneRays => new()
    {
        // name, origin, direction, expected distance (NaN: no hit)
        { "straight down onto a slope", new Vector3(10, 50, 7), -Vector3.UnitY, 50f - 5f },
        { "level ray into a rising slope", new Vector3(2, 8, 5), Vector3.UnitX, 14f },
        { "level ray along the falling side", new Vector3(30, 8, 5), -Vector3.UnitX, float.NaN },
        { "ray pointing up", new Vector3(10, 6, 7), Vector3.UnitY, float.NaN },
        { "starting below the ground", new Vector3(10, 1, 7), Vector3.Normalize(new Vector3(1, -0.1f, 0)), float.NaN },
        { "from outside the grid, coming in", new Vector3(-10, 40, 7), Vector3.Normalize(new Vector3(1, -1, 0)), 30f * MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(PlaneRays))]
    public void A_ray_meets_a_sloping_plane_where_the_plane_is(string name, Vector3 origin, Vector3 dir, float expected)
    {
        // h = x / 2: a plane the triangles hold exactly, whatever the cell.
        var f = Field(21, 2f, (x, z) => x / 2f);
        bool hit = f.Raycast(origin, dir, 500f, out float d, out var n);
        // NaN compares unequal even to itself, so the "no hit" mark needs IsNaN.
        if (float.IsNaN(expected))
        {
            Assert.False(hit, name);
            return;
        }

        Assert.True(hit, name);
        var p = origin + (dir * d);
        Assert.Equal(p.X / 2f, p.Y, 3);
        Assert.Equal(Vector3.Normalize(new Vector3(-0.5f, 1f, 0f)), n);
        Assert.Equal(expected, d, 3);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Rays_over_rough_ground_hit_where_a_finely_stepped_path_first_goes_under(int seed)
    {
        var f = Bumpy(seed);
        var rng = new Random(seed * 7);
        int hits = 0;
        for (int k = 0; k < 400; k++)
        {
            var origin = new Vector3(-25f + (rng.NextSingle() * 55f), 4f + (rng.NextSingle() * 8f), -15f + (rng.NextSingle() * 55f));
            // A ray starting under the ground reports no hit, while the reference would report one
            // at its first step.
            if (f.IsBelow(origin))
            {
                continue;
            }

            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -rng.NextSingle() * 0.4f, rng.NextSingle() - 0.5f));
            bool hit = f.Raycast(origin, dir, 60f, out float d, out _);
            float reference = float.NaN;
            const int steps = 60000;
            // Each step is 0.001 units long. It starts at 1 because the origin has just been
            // checked.
            for (int s = 1; s <= steps; s++)
            {
                float t = 60f * s / steps;
                var p = origin + (dir * t);
                if (f.IsBelow(p))
                {
                    reference = t;
                    break;
                }
            }

            if (float.IsNaN(reference))
            {
                // A path that only grazes a peak between two reference steps may be seen by the exact test.
                Assert.True(!hit || MathF.Abs(origin.Y + (dir.Y * d) - f.HeightAt(origin.X + (dir.X * d), origin.Z + (dir.Z * d))) < 1e-3f, $"ray {k}: hit at {d} where the path stays above");
                continue;
            }

            hits++;
            Assert.True(hit, $"ray {k}: missed, reference {reference}");
            // The reference is the first sample found under the ground, so it lies at or just
            // after the true crossing. The wider margin on the early side allows for a shallow dip
            // between two samples that only Raycast sees.
            Assert.True(d <= reference + 2e-3f && d >= reference - 0.05f, $"ray {k}: {d} against {reference}");
        }

        // Without a lower bound the test would pass even if nearly all rays missed.
        Assert.InRange(hits, 80, 400);
    }

    [Fact]
    public void Heights_between_samples_lie_on_the_two_triangles_of_their_cell()
    {
        // One cell: corners 0, 4 (x), 8 (z), 2 (both). The diagonal runs from (0,0) to (1,1).
        var f = new HeightField(2, 2, 10f, 0f, 0f, [0f, 4f, 8f, 2f]);
        Assert.Equal(0f, f.HeightAt(0, 0));
        Assert.Equal(2f, f.HeightAt(10, 10));
        // Only this split gives 1: the other diagonal would give 6, halfway from 4 to 8, and a
        // bilinear blend 3.5.
        Assert.Equal(1f, f.HeightAt(5, 5), 4);       // on the diagonal: halfway from 0 to 2
        Assert.Equal(2f, f.HeightAt(5, 0), 4);       // lower triangle, on its x edge
        Assert.Equal(4f, f.HeightAt(0, 5), 4);       // upper triangle, on its z edge
        Assert.Equal(2f, f.HeightAt(40, 40), 4);     // past the edge: the edge's height
        // This point is in the lower triangle, which rises 0.4 per unit in x and falls 0.2 in z,
        // so its normal must lean.
        Assert.True(f.NormalAt(7, 2).Y < 1f);
    }

    [Fact]
    public void A_sphere_sweep_stops_its_radius_above_flat_ground()
    {
        var f = Field(11, 4f, (_, _) => 3f);
        Assert.True(f.SweepSphere(new Vector3(20, 10, 20), new Vector3(20, 0, 20), 0.5f, out float t, out var n));
        // The result is a fraction of the path, not a distance: the centre stops at 3 + 0.5 = 3.5,
        // after 6.5 of 10 units.
        Assert.Equal((10f - 3.5f) / 10f, t, 4);
        Assert.Equal(Vector3.UnitY, n);
        Assert.False(f.SweepSphere(new Vector3(20, 10, 20), new Vector3(24, 4, 20), 0.5f, out _, out _));
    }

    [Fact]
    public void A_sight_line_over_a_ridge_is_blocked_and_one_above_it_is_not()
    {
        // A ridge 10 high along z at x = 50.
        var f = Field(51, 2f, (x, _) => MathF.Max(0f, 10f - MathF.Abs(x - 50f)));
        // The ridge reaches the line's height of 1.6 at x = 41.6. The third line ends at x = 35,
        // before the ridge begins at 40.
        Assert.True(f.Blocks(new Vector3(10, 1.6f, 40), new Vector3(90, 1.6f, 40)));
        Assert.False(f.Blocks(new Vector3(10, 12f, 40), new Vector3(90, 12f, 40)));
        Assert.False(f.Blocks(new Vector3(10, 1.6f, 40), new Vector3(35, 1.6f, 40)));
        // The 3s act as half extents: x runs from 47 to 53, where the ridge falls to 7 at both
        // ends and peaks at 10 between.
        f.RangeOver(50, 40, 3, 3, out float lo, out float hi);
        Assert.Equal(7f, lo, 3);
        Assert.Equal(10f, hi, 3);
    }

    [Fact]
    public void Long_rays_over_a_large_grid_cross_it_without_leaving_it_early()
    {
        // 401 × 401 samples 4 apart: a level's ground. A low ray across it meets the far rise.
        var f = Field(401, 4f, (x, _) => x > 1000f ? (x - 1000f) * 0.5f : 0f, ox: -100f);
        Assert.True(f.Raycast(new Vector3(-50, 5, 300), Vector3.UnitX, 3000f, out float d, out _));
        // The rise starts at x = 1000 and climbs 0.5 per unit, so it reaches the ray's height of 5
        // at x = 1010. With a reach of 1000 the ray ends at x = 950, still over flat ground.
        Assert.Equal(1010f - -50f, d, 1);
        Assert.False(f.Raycast(new Vector3(-50, 5, 300), Vector3.UnitX, 1000f, out _, out _));
    }

    [Fact]
    public void Bad_grids_are_refused()
    {
        // The array length matches 1 * 4, so only the width of one sample, too narrow for a cell,
        // can be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(1, 4, 1f, 0, 0, new float[4]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(2, 2, 0f, 0, 0, new float[4]));
        Assert.Throws<ArgumentException>(() => new HeightField(2, 2, 1f, 0, 0, new float[3]));
        Assert.Throws<ArgumentException>(() => new HeightField(2, 2, 1f, 0, 0, [0, float.NaN, 0, 0]));
    }
}
