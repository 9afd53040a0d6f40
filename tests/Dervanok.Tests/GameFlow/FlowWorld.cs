using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

namespace Dervanok.Tests.GameFlow;

/// <summary>A headless world with the game's content, a music clip and a chosen store; slots cleared first.</summary>
internal sealed class FlowWorld : IDisposable
{
    public FlowWorld(IPrefs? prefs = null, int levels = 5)
    {
        Prefs = prefs ?? new MemoryPrefs();
        Harness = new GameHarness(new WorldOptions { Prefs = Prefs, Seed = 1, WebClient = new Ads.ConnectedWebClient() }, levelCount: levels);

        // Levels without soldiers, so these tests see the tracker, the selector and the progress alone.
        for (int n = 1; n <= levels; n++)
        {
            int level = n;
            World.Scenes.Register(Levels.SceneName(level), w =>
            {
                IntroScene.EnsureServices(w);
                LevelHud.Build(w, level);
            });
        }

        // A short looping clip, so the music's playing state is real in a headless world.
        World.Clips.RegisterShared("music", new AudioClip("music", 8000, new float[8000]));
    }

    public GameHarness Harness { get; }

    public HeadlessDriver Driver => Harness.Driver;

    public IPrefs Prefs { get; }

    public World World => Driver.World;

    public AudioSource Music => Dervanok.GameFlow.GameMusic.gm ?? throw new InvalidOperationException("no music published");

    /// <summary>Opens the first scene and runs its first frame.</summary>
    public FlowWorld Open(string scene = "")
    {
        Driver.LoadScene(scene.Length == 0 ? DervanokGame.FirstScene : scene);
        return this;
    }

    public void Dispose() => Harness.Dispose();
}
