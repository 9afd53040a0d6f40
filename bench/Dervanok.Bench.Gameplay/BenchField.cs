using System.Numerics;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Platform;

namespace Dervanok.Bench.Gameplay;

/// <summary>
/// The benchmark scene: level 1's content with soldiers added up to 50 (walking, running, crawling,
/// firing, standing) and 20 bullets in flight over their heads.
/// </summary>
public static class BenchField
{
    public const string SceneName = "BenchField";
    /// <summary>Soldiers in the scene; the environment variable BENCH_SOLDIERS changes it for comparisons.</summary>
    public static readonly int Soldiers = int.TryParse(Environment.GetEnvironmentVariable("BENCH_SOLDIERS"), out int n) ? n : 50;
    public static readonly int Bullets = int.TryParse(Environment.GetEnvironmentVariable("BENCH_BULLETS"), out int n) ? n : 20;

    /// <summary>The level the field is built on (1 unless the command line says otherwise).</summary>
    public static int Level { get; set; } = 1;

    /// <summary>The game booted through its entry, opened on the field; dispose the game to end it.</summary>
    public static DervanokGame Open(int seed = 7)
    {
        var game = new DervanokGame(new WorldOptions { Seed = seed });
        var world = game.World;
        world.Scenes.Register(SceneName, Build);
        world.LoadScene(SceneName);
        world.Step(1f / 60f);
        return game;
    }

    /// <summary>Fires the bullets a little above the horizon, so all of them fly their whole 6 seconds.</summary>
    public static void Fire(World world)
    {
        var scope = world.FindComponent<ScopeAnim>()!;
        var start = scope.bst!;
        var rng = new Random(3);
        for (int i = 0; i < Bullets; i++)
        {
            // Side by side: bullets are solid, and two that start at one point strike each other.
            var b = world.Instantiate(ScopeAnim.BulletTemplate)!;
            b.Position = start.Position + (start.Side * (i - (Bullets / 2)) * 0.5f);
            b.EulerAngles = new Vector3(-6f - (float)(rng.NextDouble() * 10f), (i - (Bullets / 2)) * 3f, 0);
        }
    }

    private static void Build(World world)
    {
        LevelBuilder.Build(world, Level);
        var first = world.FindComponent<Terrorist>()!;
        int have = world.FindComponents<Terrorist>().Count;
        var rng = new Random(11);
        int[] modes = [1, 2, 3, 4, 0];
        for (int i = have; i < Soldiers; i++)
        {
            var s = SoldierTemplate.Build(world, SoldierTemplate.DefaultUniform);
            s.Name = "BenchSoldier" + i;
            s.LocalPosition = new Vector3(-45f + ((i % 10) * 10f), 0, 120f + ((i / 10) * 16f));
            s.LocalEulerAngles = new Vector3(0, 160f + (float)(rng.NextDouble() * 40f), 0);
            var t = s.Require<Terrorist>();
            t.mode = modes[i % modes.Length];
            t.runtarget = first.runtarget;
            t.gotext = first.gotext;
        }
    }
}
