using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Content;

/// <summary>
/// The ground a level stands on: the one place a level's ground is made. Scenery, the shooter's
/// post, escape points and soldiers are placed on it afterwards (<see cref="LevelScenery"/>).
/// Today's ground is flat: a solid slab whose top is at height 0, far wider than any view.
/// </summary>
public static class LevelGround
{
    public const string Name = "Ground";

    /// <summary>The ground's colour where the level file names none.</summary>
    public static readonly Rgba DefaultColor = Rgba.FromHex(0x5d7a3e);

    /// <summary>Builds the ground of <paramref name="data"/> into the world.</summary>
    public static SceneObject Build(World world, LevelData data)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(data);
        return SceneryKit.Static(world, Name, MeshShape.Box, new Vector3(0, -0.5f, 300f), new Vector3(2400f, 1f, 2400f), LevelData.Color(data.Ground, DefaultColor), solid: true);
    }
}
