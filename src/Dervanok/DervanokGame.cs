using Dervanok.Content;
using Dervanok.Platform;

namespace Dervanok;

/// <summary>
/// The one way into the game, for the desktop, the tests, the benchmarks and the tools: clears the
/// static slots an earlier run left, makes the world, registers the game's content with it, names
/// the first scene and hands out the settings the host applies.
/// </summary>
/// <remarks>
/// Registering content is cheap: a scene is a builder that runs when the scene is opened, and
/// pictures and sounds are made on first use.
/// </remarks>
public sealed class DervanokGame : IDisposable
{
    /// <summary>The scene the game opens.</summary>
    public const string FirstScene = IntroScene.Name;

    /// <param name="options">What the world is made with (store, web, ads, audio…); defaults give a quiet headless world.</param>
    /// <param name="levelCount">A number of levels other than the level files' (tests of the progress and the selector).</param>
    public DervanokGame(WorldOptions? options = null, int? levelCount = null)
    {
        StaticSlots.ResetAll();
        Levels.CountOverride = levelCount;
        World = new World(options);
        Settings = new HostSettings(World.Prefs);
        GameContent.Register(World);
    }

    public World World { get; }

    /// <summary>Frame cap, master volume and full screen, as the player set them.</summary>
    public HostSettings Settings { get; }

    /// <summary>The names of the game's scenes, in the order they are registered.</summary>
    public static IReadOnlyList<string> SceneNames()
    {
        using var catalog = new World();
        GameContent.Register(catalog);
        return [.. catalog.Scenes.Names];
    }

    /// <summary>Opens <paramref name="scene"/> (the first scene when null); it is built at the start of the next frame.</summary>
    public void Open(string? scene = null) => World.LoadScene(scene ?? FirstScene);

    /// <summary>Ends the world (every object's destroy hook runs) and clears the static slots.</summary>
    public void Dispose()
    {
        World.Dispose();
        StaticSlots.ResetAll();
    }
}
