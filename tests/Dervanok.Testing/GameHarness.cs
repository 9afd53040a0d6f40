using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

namespace Dervanok.Testing;

/// <summary>
/// The whole game, headless, booted the way the desktop boots it (<see cref="DervanokGame"/>), with
/// a driver to step it. A component that throws fails the test at the end of the frame it threw in
/// (the driver's <see cref="ComponentFailureException"/>); a test of failure handling names the
/// failures it expects with <see cref="ExpectFailuresOf"/>. Disposing it ends the world and clears
/// the static slots.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <param name="options">The world's store, web client, ads, seed…; by default a memory store and a quiet offline world.</param>
    /// <param name="levelCount">A number of levels other than the level files'.</param>
    public GameHarness(WorldOptions? options = null, int? levelCount = null)
    {
        Game = new DervanokGame(options, levelCount);
        Driver = new HeadlessDriver(Game.World);
    }

    public DervanokGame Game { get; }

    /// <summary>
    /// Boots the game and hands out only its driver, for a test that steps and disposes the driver
    /// alone (disposing it ends the world and fails on its failures; the test clears the slots).
    /// </summary>
    public static HeadlessDriver Boot(WorldOptions? options = null, int? levelCount = null) => new GameHarness(options, levelCount).Driver;

    public HeadlessDriver Driver { get; }

    public World World => Game.World;

    public IPrefs Prefs => World.Prefs;

    /// <summary>Component failures the test expects: of components of that type, or on objects of that name.</summary>
    public void ExpectFailuresOf(params string[] names) => Driver.ExpectFailuresOf(names);

    /// <summary>Opens <paramref name="scene"/> (the game's first scene when null) and runs the frame that builds it.</summary>
    public GameHarness Open(string? scene = null, float delta = HeadlessDriver.DefaultDelta)
    {
        Driver.LoadScene(scene ?? DervanokGame.FirstScene, delta);
        return this;
    }

    public void Dispose()
    {
        try
        {
            Driver.Dispose();
        }
        finally
        {
            Game.Dispose();
        }
    }
}
