/*
 * Turns a TerrainData into a sampled height field with a colour and a grass share for each sample.
 * Generate lays noise into a height array, lets Apply change it feature by feature, clamps the
 * result, wraps it in a HeightField and hands that to Paint, which reads steepness and relative
 * height from it. The height, paint, weight, colour and grass arrays share one row-by-row index,
 * (j * nx) + i, and Grid turns that index into a world position. Strip leaves road and river
 * colours in the paint arrays, and Paint lays them over the ground colours at the end.
 */
using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Content;

/// <summary>
/// A level's ground made from its <see cref="TerrainData"/>: heights from rolling noise and the
/// named features in file order, held within the height range; colours by steepness and height
/// (grass, dirt, rock), with roads and rivers painted over; and how much of each sample is grass,
/// where tufts grow. The same seed and features always make the same ground.
/// </summary>
public sealed class LevelTerrain
{
    /// <summary>At most this many samples along a side (a 2,400-unit ground at 4 units a cell).</summary>
    public const int MaxSamples = 601;

    private static readonly Rgba DefaultGrass = Rgba.FromHex(0x5d7a3e);
    private static readonly Rgba DefaultDirt = Rgba.FromHex(0x8a7550);
    private static readonly Rgba DefaultRock = Rgba.FromHex(0x7d776e);
    private static readonly Rgba DefaultHigh = Rgba.FromHex(0x7e8a4e);

    /// <summary>
    /// Generate is the only caller; it passes arrays with one entry per field sample, which GrassAt
    /// relies on when it indexes by the field's size.
    /// </summary>
    private LevelTerrain(HeightField field, Rgba[] colors, float[] grass)
    {
        Field = field;
        Colors = colors;
        Grass = grass;
    }

    public HeightField Field { get; }

    /// <summary>Colour of each sample, laid out as the field's heights.</summary>
    public Rgba[] Colors { get; }

    /// <summary>How much of each sample is grass, 0..1.</summary>
    public float[] Grass { get; }

    /// <summary>The ground's height at (x, z).</summary>
    public float HeightAt(float x, float z) => Field.HeightAt(x, z);

    /// <summary>How much grass grows at (x, z), 0..1, between the samples' shares.</summary>
    public float GrassAt(float x, float z)
    {
        var f = Field;
        // The upper limit sits just below the last sample so that i + 1 stays inside the array:
        // with 601 samples gx stops at 599.999, so i is 599 and its neighbour 600. Points beyond
        // the ground take the value at its edge.
        float gx = Math.Clamp((x - f.OriginX) / f.CellSize, 0f, f.SamplesX - 1.001f);
        float gz = Math.Clamp((z - f.OriginZ) / f.CellSize, 0f, f.SamplesZ - 1.001f);
        int i = (int)gx, j = (int)gz;
        float fx = gx - i, fz = gz - j;
        int k = (j * f.SamplesX) + i;
        float a = Grass[k] + ((Grass[k + 1] - Grass[k]) * fx);
        float b = Grass[k + f.SamplesX] + ((Grass[k + f.SamplesX + 1] - Grass[k + f.SamplesX]) * fx);
        return a + ((b - a) * fz);
    }

    /// <summary>Makes the ground <paramref name="data"/> describes; a feature of an unknown kind is logged and left out.</summary>
    public static LevelTerrain Generate(TerrainData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        float cell = Math.Clamp(data.Cell, 0.5f, 64f);
        var size = data.Size is { Length: 2 } ? new Vector2(data.Size[0], data.Size[1]) : new Vector2(1600f, 1600f);
        var centre = data.Center is { Length: 2 } ? new Vector2(data.Center[0], data.Center[1]) : new Vector2(0f, 300f);
        // One more sample than cells: 1600 units at 4 a cell give 401. The cap shortens the ground
        // instead of widening the cells, so 1600 units at 0.5 a cell end up as 601 samples
        // covering 300 units. At least 2 are needed for interpolation to have a cell.
        int nx = Math.Clamp((int)MathF.Ceiling(size.X / cell) + 1, 2, MaxSamples);
        int nz = Math.Clamp((int)MathF.Ceiling(size.Y / cell) + 1, 2, MaxSamples);
        // The origin comes from the final sample count, not the requested size, so the ground
        // stays centred when the size was rounded up or cut. With 401 samples at 4 units and
        // centre 0 it is -800.
        float ox = centre.X - ((nx - 1) * cell / 2f);
        float oz = centre.Y - ((nz - 1) * cell / 2f);
        var h = new float[nx * nz];
        var paint = new Rgba[nx * nz];
        var paintWeight = new float[nx * nz];

        // Rolling ground everywhere, then the features in order.
        for (int j = 0; j < nz; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                // Noise lies in -1..1, so Roughness is the greatest rise or fall. The floor of 1
                // on RoughScale prevents a division by zero.
                h[(j * nx) + i] = data.Roughness * Noise(data.Seed, (ox + (i * cell)) / MathF.Max(data.RoughScale, 1f), (oz + (j * cell)) / MathF.Max(data.RoughScale, 1f));
            }
        }

        var grid = new Grid(nx, nz, cell, ox, oz);
        // Order matters: most features add to the heights so far, while a flat without a level and
        // each road or river also read them. Moving a hill after a road would raise the road with
        // it.
        foreach (var f in data.Features)
        {
            if (f is null)
            {
                continue;
            }

            Apply(grid, h, paint, paintWeight, f);
        }

        // The two limits may come in either order. They are applied only after the last feature,
        // so heights may pass them in between and be brought back by a later feature.
        float lo = data.Height is { Length: 2 } ? MathF.Min(data.Height[0], data.Height[1]) : -100f;
        float hi = data.Height is { Length: 2 } ? MathF.Max(data.Height[0], data.Height[1]) : 200f;
        for (int k = 0; k < h.Length; k++)
        {
            h[k] = Math.Clamp(h[k], lo, hi);
        }

        var field = new HeightField(nx, nz, cell, ox, oz, h);
        var colors = new Rgba[h.Length];
        var grass = new float[h.Length];
        // Needs the clamped field, since slopes and the lowest and highest points are taken from
        // it.
        Paint(data, field, paint, paintWeight, colors, grass);
        return new LevelTerrain(field, colors, grass);
    }

    private static void Apply(Grid g, float[] h, Rgba[] paint, float[] paintWeight, TerrainFeature f)
    {
        // A missing position means the world origin, which need not be the middle of the ground.
        var at = f.At is { Length: 2 } ? new Vector2(f.At[0], f.At[1]) : Vector2.Zero;
        var line = Line(f.Points);
        switch (f.Kind)
        {
            case "hill":
            case "basin":
                float dome = f.Kind == "hill" ? f.Height : -f.Height;
                // With height 20 and radius 50, a sample 25 away has u = 0.5, Bump gives 0.5 and
                // the ground rises by 10.
                g.ForEach((k, p) => h[k] += dome * Bump(Vector2.Distance(p, at) / MathF.Max(f.Radius, 0.1f)));
                break;
            case "ridge":
            case "valley":
                float crest = f.Kind == "ridge" ? f.Height : -f.Height;
                // One point is enough here and gives a round bump; an empty line must be kept out
                // because DistanceTo reads its first point.
                if (line.Length > 0)
                {
                    g.ForEach((k, p) => h[k] += crest * Bump(DistanceTo(line, p, out _) / MathF.Max(f.Width / 2f, 0.1f)));
                }

                break;
            case "slope":
                if (line.Length >= 2)
                {
                    var from = line[0];
                    var dir = line[^1] - from;
                    // Keeps the division finite when the first and last points coincide; the dot
                    // product is then 0 and nothing is raised.
                    float len2 = MathF.Max(dir.LengthSquared(), 1e-6f);
                    // Only the line's two ends count. The clamped fraction is 0 before the start
                    // and 1 past the end, so all ground beyond the end is shifted by the full
                    // height, not just a strip.
                    g.ForEach((k, p) => h[k] += f.Height * Smooth(Math.Clamp(Vector2.Dot(p - from, dir) / len2, 0f, 1f)));
                }

                break;
            case "flat":
                var half = f.Size is { Length: 2 } ? new Vector2(f.Size[0], f.Size[1]) / 2f : new Vector2(10f);
                // Read once before the loop, so the target doesn't move while the heights around
                // it are being changed.
                float level = f.Level ?? Sample(g, h, at);
                g.ForEach((k, p) =>
                {
                    // Distance outside the axis-aligned rectangle, 0 within it: the inside is set
                    // fully to the level, and the change fades out over Blend.
                    var d = Vector2.Max(Vector2.Abs(p - at) - half, Vector2.Zero).Length();
                    h[k] += (level - h[k]) * (1f - Smooth(Math.Clamp(d / MathF.Max(f.Blend, 0.1f), 0f, 1f)));
                });
                break;
            case "road":
            case "river":
                if (line.Length >= 2)
                {
                    Strip(g, h, paint, paintWeight, f, line);
                }

                break;
            default:
                Log.Error($"terrain feature of unknown kind \"{f.Kind}\" left out");
                break;
        }
    }

    // A road is levelled across to the ground's height at its centre line; a river's bed is sunk
    // by its depth below it. Both are painted, the paint fading over the blend width.
    private static void Strip(Grid g, float[] h, Rgba[] paint, float[] paintWeight, TerrainFeature f, Vector2[] line)
    {
        bool river = f.Kind == "river";
        var color = LevelData.Color(f.Color, river ? Rgba.FromHex(0x4a6a78) : Rgba.FromHex(0x8b7d62));
        // Targets are read from this copy. Reading h itself would pick up samples already levelled
        // in this pass and make the result depend on the visiting order.
        var before = (float[])h.Clone();
        float halfWidth = MathF.Max(f.Width / 2f, 0.1f);
        float blend = MathF.Max(f.Blend, 0.1f);
        g.ForEach((k, p) =>
        {
            float d = DistanceTo(line, p, out var nearest);
            if (d > halfWidth + blend)
            {
                return;
            }

            // A river's bed is deepest in the middle and rises to the banks.
            float across = MathF.Min(d / halfWidth, 1f);
            // With depth 4, a sample halfway to the bank has across = 0.5 and lies 4 * 0.75 = 3
            // below the centre line's height. From the bank outwards the sinking is 0.
            float target = Sample(g, before, nearest) - (river ? f.Depth * (1f - (across * across)) : 0f);
            float w = d <= halfWidth ? 1f : 1f - Smooth((d - halfWidth) / blend);
            h[k] += (target - h[k]) * w;

            // The paint is sharp within a cell of the edge: a road reads as a road, not a smudge.
            float pw = Math.Clamp((halfWidth + (g.Cell * 0.5f) - d) / g.Cell, 0f, 1f);
            // Where strips cross, the stronger paint wins and a tie keeps the earlier one. For
            // half width 5 and cell 4, the weight is 1 at distance 3, 0.5 at 5 and 0 at 7.
            if (pw > paintWeight[k])
            {
                paintWeight[k] = pw;
                paint[k] = color;
            }
        });
    }

    private static void Paint(TerrainData data, HeightField field, Rgba[] paint, float[] paintWeight, Rgba[] colors, float[] grass)
    {
        var grassColor = ColorOf(data, "grass", DefaultGrass);
        var dirt = ColorOf(data, "dirt", DefaultDirt);
        var rock = ColorOf(data, "rock", DefaultRock);
        var high = ColorOf(data, "high", DefaultHigh);
        // At least 1, so level ground doesn't divide by zero below.
        float span = MathF.Max(field.MaxHeight - field.MinHeight, 1f);
        int nx = field.SamplesX;
        float cs = field.CellSize;
        for (int j = 0; j < field.SamplesZ; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                int k = (j * nx) + i;

                // Steepness from the heights around the sample.
                float dx = (field.Sample(i + 1, j) - field.Sample(i - 1, j)) / (2f * cs);
                // At the border this asks for rows -1 and SamplesZ, as dx does for columns, so the
                // field's Sample has to accept indices one step outside.
                float dz = (field.Sample(i, j + 1) - field.Sample(i, j - 1)) / (2f * cs);
                // One minus the cosine of the incline: 0 when level, about 0.29 at 45 degrees.
                // DirtSlope and RockSlope are measured on this scale, not in degrees.
                float slope = 1f - (1f / MathF.Sqrt(1f + (dx * dx) + (dz * dz)));
                float x = field.OriginX + (i * cs), z = field.OriginZ + (j * cs);
                float n = Noise(data.Seed + 77, x / 9f, z / 9f);
                // The share is one half where the slope equals DirtSlope and runs from none to
                // full over 0.05 around it; the noise shifts that edge by up to 0.02 so it doesn't
                // follow a contour exactly.
                float dirtShare = Smooth(Math.Clamp(((slope - data.DirtSlope) / 0.05f) + 0.5f + (n * 0.4f), 0f, 1f));
                float rockShare = Smooth(Math.Clamp(((slope - data.RockSlope) / 0.06f) + 0.5f + (n * 0.3f), 0f, 1f));
                float up = (field.Sample(i, j) - field.MinHeight) / span;
                var c = Rgba.Lerp(grassColor, high, up * 0.8f);
                c = Rgba.Lerp(c, dirt, dirtShare);
                // Later layers cover earlier ones: rock over dirt, then road and river paint,
                // which also escapes the brightness variation of 0.84 to 1.04.
                c = Rgba.Lerp(c, rock, rockShare);
                c = c.Scale(0.94f + (0.1f * Noise(data.Seed + 31, x / 23f, z / 23f)));
                c = Rgba.Lerp(c, paint[k], paintWeight[k]);
                colors[k] = c with { A = 255 };
                // A product, so full cover by dirt, rock or paint alone leaves no grass.
                grass[k] = (1f - dirtShare) * (1f - rockShare) * (1f - paintWeight[k]);
            }
        }
    }

    private static Rgba ColorOf(TerrainData data, string name, Rgba fallback) =>
        data.Colors.TryGetValue(name, out var hex) ? LevelData.Color(hex, fallback) : fallback;

    private static Vector2[] Line(List<float[]>? points)
    {
        if (points is null)
        {
            return [];
        }

        var list = new List<Vector2>(points.Count);
        foreach (var p in points)
        {
            // Malformed or non-finite points are dropped without a log entry, so the line can be
            // shorter than the list; callers check its length afterwards.
            if (p is { Length: 2 } && float.IsFinite(p[0]) && float.IsFinite(p[1]))
            {
                list.Add(new Vector2(p[0], p[1]));
            }
        }

        return [.. list];
    }

    /// <summary>
    /// Needs at least one point. Each segment is tried by projecting p onto it and clamping to its
    /// ends: for (0,0) to (10,0) and p = (3,4), t is 0.3, nearest is (3,0) and the distance 4.
    /// </summary>
    private static float DistanceTo(Vector2[] line, Vector2 p, out Vector2 nearest)
    {
        nearest = line[0];
        float best = Vector2.DistanceSquared(p, nearest);
        for (int s = 0; s + 1 < line.Length; s++)
        {
            var a = line[s];
            var ab = line[s + 1] - a;
            // The tiny floor covers repeated points, whose segment has no length.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            var q = a + (ab * t);
            float d = Vector2.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                nearest = q;
            }
        }

        return MathF.Sqrt(best);
    }

    private static float Sample(Grid g, float[] h, Vector2 p)
    {
        // Interpolates like GrassAt, with the same edge clamp, but on the raw heights, because no
        // HeightField exists while features are applied.
        float gx = Math.Clamp((p.X - g.OriginX) / g.Cell, 0f, g.Nx - 1.001f);
        float gz = Math.Clamp((p.Y - g.OriginZ) / g.Cell, 0f, g.Nz - 1.001f);
        int i = (int)gx, j = (int)gz;
        float fx = gx - i, fz = gz - j;
        int k = (j * g.Nx) + i;
        float a = h[k] + ((h[k + 1] - h[k]) * fx);
        float b = h[k + g.Nx] + ((h[k + g.Nx + 1] - h[k + g.Nx]) * fx);
        return a + ((b - a) * fz);
    }

    /// <summary>1 at the middle, easing to 0 at u = 1 and beyond.</summary>
    private static float Bump(float u) => u >= 1f ? 0f : 0.5f + (0.5f * MathF.Cos(u * MathF.PI));

    /// <summary>
    /// Expects t in 0..1, which callers ensure; it leaves 0, 0.5 and 1 unchanged and is level at
    /// both ends, so blends join without a crease.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - (2f * t));

    /// <summary>Smooth value noise in -1..1: three octaves of hashed lattice values.</summary>
    internal static float Noise(int seed, float x, float z)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < 3; o++)
        {
            // Each octave has its own seed, half the weight and about double the frequency.
            // Dividing by the summed weights, 1.75, keeps the result in -1..1.
            sum += amp * Lattice(seed + (o * 1013), x, z);
            norm += amp;
            amp *= 0.5f;
            x *= 2.03f;
            z *= 2.03f;
        }

        return sum / norm;
    }

    private static float Lattice(int seed, float x, float z)
    {
        // Floor rather than a plain cast, which rounds towards zero: -0.3 must fall in cell -1
        // with fraction 0.7, or the noise would break at the axes.
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = Smooth(x - xi), fz = Smooth(z - zi);
        float a = Hash(seed, xi, zi), b = Hash(seed, xi + 1, zi), c = Hash(seed, xi, zi + 1), d = Hash(seed, xi + 1, zi + 1);
        float ab = a + ((b - a) * fx), cd = c + ((d - c) * fx);
        return ab + ((cd - ab) * fz);
    }

    private static float Hash(int seed, int x, int z)
    {
        unchecked
        {
            // The multiplications are meant to wrap. Changing a constant or the order of steps
            // changes the ground of every seed.
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)z * 0xC2B2AE3Du;
            h *= 0x27D4EB2Fu;
            h ^= h >> 15;
            // The low 24 bits, which a float holds exactly, are scaled to 0..1 and then to -1..1.
            return ((h & 0xFFFFFF) / (float)0xFFFFFF * 2f) - 1f;
        }
    }

    private readonly record struct Grid(int Nx, int Nz, float Cell, float OriginX, float OriginZ)
    {
        public void ForEach(Action<int, Vector2> visit)
        {
            for (int j = 0; j < Nz; j++)
            {
                for (int i = 0; i < Nx; i++)
                {
                    // The index must match the layout HeightField is given, X running fastest; the
                    // vector's Y carries the world's Z.
                    visit((j * Nx) + i, new Vector2(OriginX + (i * Cell), OriginZ + (j * Cell)));
                }
            }
        }
    }
}
