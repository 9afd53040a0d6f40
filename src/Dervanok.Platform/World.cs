using Dervanok.Platform.Physics;
using Dervanok.Platform.UI;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.Web;

namespace Dervanok.Platform;

/// <summary>
/// The running game: the current scene, objects kept across scenes, the frame loop and the services
/// components use. Everything here runs on the game thread.
/// </summary>
/// <remarks>
/// Its jobs have a file each: the frame loop (World.Frame.cs), scene loading (World.Scenes.cs),
/// queries (World.Queries.cs), destruction (World.Destruction.cs), the failure log
/// (World.Failures.cs), and what it asks of the host, web pages and quitting (World.Host.cs).
/// </remarks>
public sealed partial class World : IDisposable
{
    public const int KeptSceneId = 0;

    private readonly List<SceneObject> objects = [];
    private long serial;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Prefs = options.Prefs ?? new MemoryPrefs();
        Random = new RandomSource(options.Seed);
        Browser = options.Browser ?? new RecordingBrowser();
        Clipboard = options.Clipboard ?? new RecordingClipboard();
        Audio = options.Audio;
        App = options.App ?? new AppInfo();
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Web = new WebService(options.WebClient ?? new OfflineWebClient()) { Timeout = options.WebTimeout };
        Services = options.Services ?? new RecordingServicesSwitch();
        Ads = options.Ads ?? new Ads.SimulatedAdNetwork(Platform.Ads.AdMode.Offline);
        Ads.Attach(this);
    }

    public GameTime Time { get; } = new();

    public Input Input { get; } = new();

    /// <summary>Records the input of every frame or plays a recorded run's in its place (set before the first frame); null for neither.</summary>
    public Replays.InputTape? Tape { get; set; }

    public UISystem UI { get; }

    public RoutineScheduler Routines { get; }

    public PhysicsWorld Physics { get; }

    public IPrefs Prefs { get; }

    public WebService Web { get; }

    /// <summary>Which online services the game uses, and the way to move to others (the settings panel's).</summary>
    public IServicesSwitch Services { get; }

    /// <summary>The ad networks; their reports are handed out at the routine point.</summary>
    public Ads.AdNetwork Ads { get; }

    public RandomSource Random { get; }

    public IBrowser Browser { get; }

    public IClipboard Clipboard { get; }

    public IAudioBackend? Audio { get; set; }

    public AppInfo App { get; }

    public ScreenInfo Screen { get; } = new();

    public SceneEnvironment Environment { get; private set; } = new();

    public SceneCatalog Scenes { get; } = new();

    public ResourceCatalog<SceneObject> Templates { get; } = new("template");

    public ResourceCatalog<Picture> Pictures { get; } = new("picture");

    public ResourceCatalog<AudioClip> Clips { get; } = new("sound");

    /// <summary>Live objects (not destroyed), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Creates an object in the current scene, optionally under a parent (then it belongs to the parent's scene).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, sceneId, ++serial);
        objects.Add(o);
        if (parent is not null)
        {
            o.SetParent(parent);
        }

        return o;
    }

    /// <summary>Destroys every object, kept ones too, running their destroy hooks and ending their routines.</summary>
    public void Dispose()
    {
        DestroyRoots(kept: true);
        CompactDestroyed();
        objects.Clear();
    }
}
