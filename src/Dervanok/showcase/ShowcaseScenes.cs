using Dervanok.Content;
using Dervanok.Platform;

namespace Dervanok.Showcase;

/// <summary>
/// Level scenes that play themselves, for screenshots, window tests and level previews:
/// "Level1/scope12", "Level1/scope3", "Level1/fall", "Level1/complete", "Level1/preview" (the level picture), "Level1/escape" and so on for every level;
/// "Level1/coin" (the first coin at 3°, shot), "Level1/coinview" (the same, not shot) and "Level1/dogs" (the sheep pen).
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

            var data = LevelFiles.Load(level);
            if (data is { Coins.Count: > 0 })
            {
                string coin = data.Coins[0].Name;
                world.Scenes.Register(SceneName(level, "coin"), w => Aim(w, level, coin, narrow: true, fireAfter: 1.2f));
                world.Scenes.Register(SceneName(level, "coinview"), w => Aim(w, level, coin, narrow: true, fireAfter: -1f));
            }

            if (data is not null && data.Scenery.Exists(s => s.Kind == SheepPen.Kind))
            {
                // The east fence at the narrow zoom, where the second dog runs into it.
                world.Scenes.Register(SceneName(level, "dogs"), w => Aim(w, level, "SheepPen", narrow: true, fireAfter: -1f, new System.Numerics.Vector3(5f, 0.8f, -2f)));
            }
        }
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
