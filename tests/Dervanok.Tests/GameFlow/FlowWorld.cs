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
        StaticSlots.ResetAll();
        Prefs = prefs ?? new MemoryPrefs();
        Levels.CountOverride = levels;
        Driver = new HeadlessDriver(new WorldOptions { Prefs = Prefs, Seed = 1, WebClient = new Ads.ConnectedWebClient() });
        GameContent.Register(World);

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

    public HeadlessDriver Driver { get; }

    public IPrefs Prefs { get; }

    public World World => Driver.World;

    public AudioSource Music => Dervanok.GameFlow.GameMusic.gm ?? throw new InvalidOperationException("no music published");

    /// <summary>Opens the first scene and runs its first frame.</summary>
    public FlowWorld Open(string scene = "")
    {
        Driver.LoadScene(scene.Length == 0 ? GameContent.FirstScene : scene);
        return this;
    }

    public void Dispose()
    {
        Driver.Dispose();
        Levels.CountOverride = null;
        StaticSlots.ResetAll();
    }
}
