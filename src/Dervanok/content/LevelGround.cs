using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Content;

/// <summary>
/// The ground a level stands on: the one place a level's ground is made. Scenery, the shooter's
/// post, escape points and soldiers are placed on it afterwards (<see cref="LevelScenery"/>).
/// Without "terrain" in the level file the ground is flat: a solid slab whose top is at height 0,
/// far wider than any view. With it, the ground is the <see cref="LevelTerrain"/> the file
/// describes, drawn as a surface and solid to bullets, over a flat apron a little below its
/// lowest point for whatever lies past its edge.
/// </summary>
public static class LevelGround
{
    public const string Name = "Ground";
    public const string ApronName = "GroundApron";

    /// <summary>The ground's colour where the level file names none.</summary>
    public static readonly Rgba DefaultColor = Rgba.FromHex(0x5d7a3e);

    /// <summary>Builds the ground of <paramref name="data"/> into the world; the terrain it is made of, or null for flat ground.</summary>
    public static LevelTerrain? Build(World world, LevelData data)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(data);
        var color = LevelData.Color(data.Ground, DefaultColor);
        if (data.Terrain is null)
        {
            SceneryKit.Static(world, Name, MeshShape.Box, new Vector3(0, -0.5f, 300f), new Vector3(2400f, 1f, 2400f), color, solid: true);
            return null;
        }

        var terrain = LevelTerrain.Generate(data.Terrain);
        var f = terrain.Field;
        var ground = world.CreateObject(Name);
        ground.Add(new TerrainSurface { Field = f, Colors = terrain.Colors });
        ground.Add(new HeightFieldVolume { Field = f });
        var middle = new Vector3(f.OriginX + (f.SizeX / 2f), f.MinHeight - 1.5f, f.OriginZ + (f.SizeZ / 2f));
        SceneryKit.Static(world, ApronName, MeshShape.Box, middle, new Vector3(f.SizeX * 3f, 1f, f.SizeZ * 3f), color.Scale(0.9f), solid: true);
        return terrain;
    }

    /// <summary>The ground's height at (x, z): 0 on flat ground.</summary>
    public static float At(LevelTerrain? terrain, float x, float z) => terrain?.HeightAt(x, z) ?? 0f;

    /// <summary>
    /// The lowest ground under a footprint of <paramref name="size"/> (x by z) turned by
    /// <paramref name="yaw"/> degrees about <paramref name="at"/>: where a building's floor goes so
    /// that no corner of it floats.
    /// </summary>
    public static float Under(LevelTerrain? terrain, Vector3 at, Vector3 size, float yaw)
    {
        if (terrain is null)
        {
            return 0f;
        }

        float r = yaw * MathUtil.Deg2Rad;
        float c = MathF.Abs(MathF.Cos(r)), s = MathF.Abs(MathF.Sin(r));
        float hx = ((size.X * c) + (size.Z * s)) / 2f, hz = ((size.X * s) + (size.Z * c)) / 2f;
        terrain.Field.RangeOver(at.X, at.Z, hx, hz, out float lowest, out _);
        return lowest;
    }

    /// <summary>Puts a point given above the ground (y its height over it) onto the ground.</summary>
    public static Vector3 OnGround(LevelTerrain? terrain, Vector3 p) => p with { Y = p.Y + At(terrain, p.X, p.Z) };
}
