using System.Globalization;
using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// The level scenes "Level1" … "LevelN". Each is a small valley with the mission HUD; a level
/// without enemies completes on its first frame.
/// </summary>
public static class Levels
{
    private static readonly Rgba[] Walls = [Rgba.FromHex(0xd8cdb8), Rgba.FromHex(0xc9b48f), Rgba.FromHex(0xb9c2c8), Rgba.FromHex(0xe6dfd2)];

    /// <summary>How many levels the game has; the first scene's Game takes it as the last level.</summary>
    public static int Count { get; set; } = 5;

    public static string SceneName(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        // Pictures follow the level count wherever it is decided, so every level has one.
        LevelPictures.Register(world, Count);
        for (int n = 1; n <= Count; n++)
        {
            int level = n;
            world.Scenes.Register(SceneName(level), w => Build(w, level));
        }
    }

    private static void Build(World world, int level)
    {
        IntroScene.EnsureServices(world);
        var env = world.Environment;
        env.SkyTop = Rgba.FromHex(0x4f86c6);
        env.SkyHorizon = Rgba.FromHex(0xd8e4ec);
        env.FogColor = env.SkyHorizon;
        env.FogStart = 150f;
        env.FogEnd = 900f;

        var cam = world.CreateObject("MainCamera");
        cam.LocalPosition = new Vector3(0, 6, -20);
        cam.Add(new Camera { FieldOfView = 55f });
        cam.LookAt(new Vector3(0, 3, 60));

        Box(world, "Ground", new Vector3(0, -0.5f, 150), new Vector3(600, 1, 600), Rgba.FromHex(0x5d7a3e));
        Box(world, "Road", new Vector3(0, 0.01f, 80), new Vector3(8, 0.05f, 220), Rgba.FromHex(0x8b7d62));
        var rng = new Random(level * 131);
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (14f + ((float)rng.NextDouble() * 40f));
            float z = 25f + ((float)rng.NextDouble() * 120f);
            float h = 4f + ((float)rng.NextDouble() * 10f);
            var wall = Walls[rng.Next(Walls.Length)];
            Box(world, "House", new Vector3(x, h / 2f, z), new Vector3(8 + ((float)rng.NextDouble() * 6), h, 8 + ((float)rng.NextDouble() * 6)), wall);
            Box(world, "Roof", new Vector3(x, h + 0.4f, z), new Vector3(9 + ((float)rng.NextDouble() * 4), 0.8f, 9), Rgba.FromHex(0x6e4a3a));
        }

        for (int i = 0; i < 6; i++)
        {
            float x = -160f + (i * 64f);
            Box(world, "Hill", new Vector3(x, 12f, 330f + (i % 2 * 30f)), new Vector3(90, 40, 60), Rgba.FromHex(0x6f8a55));
        }

        LevelHud.Build(world, level);
    }

    private static void Box(World world, string name, Vector3 position, Vector3 scale, Rgba color)
    {
        var o = world.CreateObject(name);
        o.LocalPosition = position;
        o.LocalScale = scale;
        o.Add(new MeshRenderer { Shape = MeshShape.Box, Color = color, Static = true });
    }
}
