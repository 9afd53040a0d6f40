using System.Globalization;
using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// The level scenes "Level1" … "LevelN": one per level data file, built by <see cref="LevelBuilder"/>.
/// </summary>
public static class Levels
{
    /// <summary>How many levels the game has: the number of level files, unless <see cref="CountOverride"/> is set. The first scene's Game takes it as the last level.</summary>
    public static int Count => CountOverride ?? LevelFiles.Count;

    /// <summary>A different number of levels, for tests of the progress and the selector.</summary>
    public static int? CountOverride { get; set; }

    static Levels() => StaticSlots.Register(typeof(Levels), () => CountOverride = null);

    public static string SceneName(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        // Pictures follow the level count wherever it is decided, so every level has one.
        LevelPictures.Register(world, Count);
        for (int n = 1; n <= Count; n++)
        {
            int level = n;
            world.Scenes.Register(SceneName(level), w => LevelBuilder.Build(w, level));
        }
    }
}
