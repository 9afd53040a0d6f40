using Dervanok.Gameplay;
using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// Level scenes that play themselves, for screenshots, window tests and level previews:
/// "Level1/scope12", "Level1/scope3", "Level1/fall", "Level1/complete", "Level1/preview" (the level picture), "Level1/escape" and so on for every level.
/// </summary>
public static class ShowcaseScenes
{
    public static readonly string[] Shots = [ShowcaseDirector.Scope12, ShowcaseDirector.Scope3, ShowcaseDirector.Fall, ShowcaseDirector.Complete, ShowcaseDirector.Preview, ShowcaseDirector.Escape];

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
        }
    }
}
