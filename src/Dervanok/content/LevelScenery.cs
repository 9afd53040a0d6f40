using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// Places a level file's scenery on its ground: each entry's kind picks a piece of the
/// <see cref="SceneryKit"/> (or the sheep pen), with the kind's default size and colour where the
/// entry gives none. An unknown kind is logged and left out; the rest of the level still builds.
/// </summary>
public static class LevelScenery
{
    private static readonly Vector3 DefaultSize = new(4, 3, 4);

    public static void Place(World world, IReadOnlyList<LevelData.SceneryData> scenery, LevelTerrain? terrain = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scenery);
        foreach (var s in scenery)
        {
            Place(world, s, terrain);
        }
    }

    /// <summary>
    /// Places one piece on the ground: a position's height is counted from the ground under it.
    /// Buildings, walls, ruins, sandbags and pens stand on the lowest ground under their footprint
    /// (the uphill side is sunk into the slope, no corner floats); trees and rocks are set a little
    /// into the ground at their foot; each tuft of a grass patch stands where it grows.
    /// </summary>
    public static void Place(World world, LevelData.SceneryData s, LevelTerrain? terrain = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(s);
        var at = LevelData.Vec(s.Position);
        var size = LevelData.Vec(s.Size, DefaultSize);
        at.Y += s.Kind switch
        {
            "house" or "ruin" or "wall" or "box" or "sandbags" or SheepPen.Kind => LevelGround.Under(terrain, at, size, s.Yaw),
            "tree" => LevelGround.At(terrain, at.X, at.Z) - (terrain is null ? 0f : 0.3f),
            "rock" => LevelGround.At(terrain, at.X, at.Z) - (terrain is null ? 0f : size.Y * 0.1f),
            "grass" => 0f,
            _ => LevelGround.At(terrain, at.X, at.Z),
        };
        switch (s.Kind)
        {
            case "house":
                SceneryKit.House(world, at, size, s.Yaw, LevelData.Color(s.Color, Rgba.FromHex(0xb9a88c)));
                break;
            case "ruin":
                SceneryKit.Ruin(world, at, size, s.Yaw, LevelData.Color(s.Color, Rgba.FromHex(0x9a8f7e)), s.Seed);
                break;
            case "wall":
            case "box":
                SceneryKit.Static(world, s.Kind, MeshShape.Box, at + new Vector3(0, size.Y / 2f, 0), size, LevelData.Color(s.Color, Rgba.FromHex(0x9a8f7e)), solid: true, s.Yaw);
                break;
            case "sandbags":
                SceneryKit.Sandbags(world, at, size, s.Yaw, LevelData.Color(s.Color, Rgba.FromHex(0xa89470)));
                break;
            case "rock":
                SceneryKit.Static(world, "Rock", MeshShape.Sphere, at + new Vector3(0, size.Y * 0.35f, 0), size, LevelData.Color(s.Color, Rgba.FromHex(0x7d776e)), solid: true, s.Yaw);
                break;
            case "hill":
                SceneryKit.Static(world, "Hill", MeshShape.Sphere, at, size, LevelData.Color(s.Color, Rgba.FromHex(0x6f8a55)), solid: true, s.Yaw);
                break;
            case "tree":
                SceneryKit.Tree(world, at, size.Y, LevelData.Color(s.Color, Rgba.FromHex(0x3f5e2c)));
                break;
            case "grass":
                SceneryKit.Grass(world, at, size, s.Density, s.Seed, LevelData.Color(s.Color, Rgba.FromHex(0x7d8f45)), terrain is null ? null : terrain.HeightAt);
                break;
            case SheepPen.Kind:
                SheepPen.Build(world, at, size, s.Yaw);
                break;
            case "road":
                SceneryKit.Static(world, "Road", MeshShape.Box, at + new Vector3(0, 0.02f, 0), new Vector3(size.X, 0.04f, size.Z), LevelData.Color(s.Color, Rgba.FromHex(0x8b7d62)), solid: false, s.Yaw);
                break;
            default:
                Log.Error($"level scenery of unknown kind \"{s.Kind}\" left out");
                break;
        }
    }
}
