using Dervanok.Content;
using Dervanok.Platform;

namespace Dervanok.Showcase;

/// <summary>
/// Level scenes that play themselves, for screenshots, window tests and level previews:
/// "Level1/scope12", "Level1/scope3", "Level1/fall", "Level1/complete", "Level1/preview" (the level picture), "Level1/escape" and so on for every level;
/// "Level1/coin" (the first coin at 3°, shot), "Level1/coinview" (the same, not shot) and "Level1/dogs" (the sheep pen),
/// for every level (a level without coins, or without a pen, is shown as it opens).
/// </summary>
public static class ShowcaseScenes
{
    public static readonly string[] Shots = [ShowcaseDirector.Scope12, ShowcaseDirector.Scope3, ShowcaseDirector.Fall, ShowcaseDirector.Complete, ShowcaseDirector.Preview, ShowcaseDirector.Escape, ShowcaseDirector.LastShot];

    public static string SceneName(int level, string shot) => Levels.SceneName(level) + "/" + shot;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        for (int n = 1; n <= Levels.Count; n++)
        {
            int level = n;
            foreach (var shot in Shots)
            {
                string s = shot;
                world.Scenes.Register(SceneName(level, s), w =>
                {
                    LevelBuilder.Build(w, level);
                    w.CreateObject("Showcase").Add<ShowcaseDirector>().shot = s;
                });
            }

            // The level's data is read when one of these is opened, not at registration: reading
            // every level's file here was most of the game's content registration at start-up.
            world.Scenes.Register(SceneName(level, "coin"), w => AimAtCoin(w, level, fireAfter: 1.2f));
            world.Scenes.Register(SceneName(level, "coinview"), w => AimAtCoin(w, level, fireAfter: -1f));

            // The east fence at the narrow zoom, where the second dog runs into it.
            world.Scenes.Register(SceneName(level, "dogs"), w => Aim(w, level, "SheepPen", narrow: true, fireAfter: -1f, new System.Numerics.Vector3(5f, 0.8f, -2f)));
        }
    }

    /// <summary>The level's first coin at the narrow zoom; a level without coins is shown as it opens (logged).</summary>
    private static void AimAtCoin(World world, int level, float fireAfter)
    {
        if (LevelFiles.Load(level) is { Coins.Count: > 0 } data)
        {
            Aim(world, level, data.Coins[0].Name, narrow: true, fireAfter: fireAfter);
            return;
        }

        Log.Error($"level {level} has no coin to aim at: showing the level as it opens");
        LevelBuilder.Build(world, level);
    }

    private static void Aim(World world, int level, string target, bool narrow, float fireAfter, System.Numerics.Vector3 offset = default)
    {
        LevelBuilder.Build(world, level);
        var aim = world.CreateObject("Showcase").Add<AimShowcase>();
        aim.targetName = target;
        aim.narrow = narrow;
        aim.fireAfter = fireAfter;
        aim.aimOffset = offset;
    }
}
