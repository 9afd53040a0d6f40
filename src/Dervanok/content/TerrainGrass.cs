using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// Grass tufts on a level's terrain where its ground is painted grass: on a jittered grid at the
/// terrain's grass density, each kept with the grass share of the ground there, thinned from full
/// at the first distance of the grass range to none past the second, and only in the half of the
/// level the shooter can turn to. The tufts take the ground's own colour, a little varied.
/// </summary>
public static class TerrainGrass
{
    public const string Name = "TerrainGrass";

    /// <summary>At most this many tufts for one level.</summary>
    public const int MaxTufts = 900;

    /// <summary>Builds the tufts; none when the terrain's grass density is 0. The number of tufts made.</summary>
    public static int Build(World world, LevelTerrain terrain, TerrainData data, Vector3 eye, float yaw, float yawRange)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(data);
        if (!(data.GrassDensity > 0f))
        {
            return 0;
        }

        float full = data.GrassRange is { Length: 2 } ? MathF.Max(0f, data.GrassRange[0]) : 60f;
        float none = data.GrassRange is { Length: 2 } ? MathF.Max(full + 1f, data.GrassRange[1]) : 180f;
        float spacing = MathF.Sqrt(100f / data.GrassDensity);
        float halfSector = MathF.Min(180f, yawRange + 35f);
        var rng = new Random(data.Seed * 7919 + 13);
        var f = terrain.Field;
        var patch = world.CreateObject(Name);
        int made = 0;
        for (float z = eye.Z - none; z <= eye.Z + none && made < MaxTufts; z += spacing)
        {
            for (float x = eye.X - none; x <= eye.X + none && made < MaxTufts; x += spacing)
            {
                float px = x + ((rng.NextSingle() - 0.5f) * spacing);
                float pz = z + ((rng.NextSingle() - 0.5f) * spacing);
                float keep = rng.NextSingle();
                float d = MathF.Sqrt(((px - eye.X) * (px - eye.X)) + ((pz - eye.Z) * (pz - eye.Z)));
                if (d > none || d < 3f || !f.Covers(px, pz))
                {
                    continue;
                }

                float bearing = MathF.Atan2(px - eye.X, pz - eye.Z) * MathUtil.Rad2Deg;
                if (MathF.Abs(((bearing - yaw + 540f) % 360f) - 180f) > halfSector)
                {
                    continue;
                }

                float thin = d <= full ? 1f : 1f - ((d - full) / (none - full));
                if (keep >= thin * terrain.GrassAt(px, pz))
                {
                    continue;
                }

                float h = data.GrassHeight * (0.6f + (0.5f * rng.NextSingle()));
                float w = h * (0.9f + (0.7f * rng.NextSingle()));
                var tone = ColorNear(terrain, px, pz).Scale(0.85f + (0.4f * rng.NextSingle()));
                var o = world.CreateObject("Tuft", patch);
                o.LocalPosition = new Vector3(px, f.HeightAt(px, pz) + (h / 2f), pz);
                o.LocalEulerAngles = new Vector3(0, rng.NextSingle() * 360f, 0);
                o.LocalScale = new Vector3(w, h, w);
                o.Add(new MeshRenderer { Shape = MeshShape.Tuft, Color = tone, Static = true });
                made++;
            }
        }

        return made;
    }

    private static Rgba ColorNear(LevelTerrain terrain, float x, float z)
    {
        var f = terrain.Field;
        int i = Math.Clamp((int)MathF.Round((x - f.OriginX) / f.CellSize), 0, f.SamplesX - 1);
        int j = Math.Clamp((int)MathF.Round((z - f.OriginZ) / f.CellSize), 0, f.SamplesZ - 1);
        return terrain.Colors[(j * f.SamplesX) + i];
    }
}
