using System.Collections.Concurrent;
using System.Reflection;

namespace Dervanok.Platform;

/// <summary>
/// The running game: the current scene, objects kept across scenes, the frame loop and the services
/// components use. Everything here runs on the game thread.
/// </summary>
/// <remarks>
/// One frame (<see cref="Step"/>) runs in this fixed order:
/// 1. apply the pending scene load (destroy the old scene's objects, ending their routines and
///    releasing their requests; build the new scene);
/// 2. start every component not yet started whose object is active;
/// 3. physics: as many fixed 0.02 s steps as the scaled time calls for (none at time scale 0); each
///    step calls the physics hooks, then detects entries and collisions;
/// 4. input: sample keys and mouse, dispatch a click to the topmost active control (none behind a modal);
/// 5. frame hooks of active components, in creation order;
/// 6. deliver finished web requests and ad network reports, resume routines whose wait is over;
/// 7. destroy objects marked for destruction this frame.
/// The host draws after that.
/// </remarks>
public sealed class World : IDisposable
{
    public const int KeptSceneId = 0;

    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private readonly List<SceneObject> objects = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> frameHooks = [];
    private readonly List<Component> physicsHooks = [];
    private readonly List<SceneObject> toDestroy = [];
    private readonly List<SceneObject> destroyScratch = [];
    private readonly Dictionary<(Component, string), int> failureCounts = [];
    private string? pendingScene;
    private int sceneId = 1;
    private long serial;
    private bool destroyedSinceCompact;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Prefs = options.Prefs ?? new MemoryPrefs();
        Random = new RandomSource(options.Seed);
        Browser = options.Browser ?? new RecordingBrowser();
        Audio = options.Audio;
        App = options.App ?? new AppInfo();
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Web = new WebService(options.WebClient ?? new OfflineWebClient());
        Ads = options.Ads ?? new Ads.SimulatedAdNetwork(Platform.Ads.AdMode.Offline);
        Ads.Attach(this);
    }

    [Flags]
    private enum Hooks
    {
        None = 0,
        Frame = 1,
        Physics = 2,
    }

    public GameTime Time { get; } = new();

    public Input Input { get; } = new();

    public UISystem UI { get; }

    public RoutineScheduler Routines { get; }

    public PhysicsWorld Physics { get; }

    public IPrefs Prefs { get; }

    public WebService Web { get; }

    /// <summary>The ad networks; their reports are handed out at the routine point.</summary>
    public Ads.AdNetwork Ads { get; }

    public RandomSource Random { get; }

    public IBrowser Browser { get; }

    public IAudioBackend? Audio { get; set; }

    public AppInfo App { get; }

    public ScreenInfo Screen { get; } = new();

    public SceneEnvironment Environment { get; private set; } = new();

    public SceneCatalog Scenes { get; } = new();

    public ResourceCatalog<SceneObject> Templates { get; } = new("template");

    public ResourceCatalog<Picture> Pictures { get; } = new("picture");

    public ResourceCatalog<AudioClip> Clips { get; } = new("sound");

    /// <summary>Name of the scene now shown; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Counts scene loads; each load gives its objects a new scene number.</summary>
    public int SceneLoads { get; private set; }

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

    /// <summary>Requests a scene; it loads at the start of the next frame. Of several requests the last wins.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"scene '{name}' does not exist");
            return;
        }

        pendingScene = name;
    }

    public string? PendingScene => pendingScene;

    /// <summary>Makes an instance of the template at <paramref name="path"/>; null (logged) when there is none.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        var build = Templates.GetBuilder(path);
        if (build is null)
        {
            Log.Error($"no template at '{path}'");
            return null;
        }

        SceneObject o;
        try
        {
            o = build(this);
        }
        catch (Exception ex)
        {
            Log.Error($"template '{path}' failed to build: {ex.GetType().Name}: {ex.Message}");
            return null;
        }

        if (parent is not null)
        {
            o.SetParent(parent);
        }

        return o;
    }

    /// <summary>The picture at <paramref name="path"/>, or null when content has none.</summary>
    public Picture? LoadPicture(string path) => Pictures.Get(path);

    /// <summary>Active objects with the tag, in creation order, added to <paramref name="into"/> (not cleared).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && string.Equals(o.Tag, tag, StringComparison.Ordinal) && o.ActiveInHierarchy)
            {
                into.Add(o);
            }
        }
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && string.Equals(o.Tag, tag, StringComparison.Ordinal) && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first active object with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && string.Equals(o.Name, name, StringComparison.Ordinal) && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first object with this name, active or not (for tests and content wiring).</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var o in objects)
        {
            if (!o.IsDestroyed && string.Equals(o.Name, name, StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first live component of type T, on any object, active or not.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }

            var c = o.Get<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> FindComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed)
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is T t)
                {
                    list.Add(t);
                }
            }
        }

        return list;
    }

    /// <summary>Marks the object and its children for destruction at the end of this frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.IsMarkedForDestroy)
        {
            return;
        }

        o.IsMarkedForDestroy = true;
        toDestroy.Add(o);
    }

    public void KeepAcrossScenes(SceneObject o) => o.Root.SceneId = KeptSceneId;

    /// <summary>Opens a web page in the system browser: http and https only, anything else is logged and refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"refused to open '{url}': only http and https addresses open");
            return false;
        }

        try
        {
            Browser.Open(uri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"could not open '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>True once something asked the app to end; the host closes after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the app after this frame (a menu's Quit). Headless worlds only record it.</summary>
    public void Quit()
    {
        if (!QuitRequested)
        {
            Log.Info("quit requested");
            QuitRequested = true;
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds, in the order given on the class.</summary>
    public void Step(float deltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f)
        {
            deltaSeconds = 0f;
        }

        Time.FrameCount++;
        Time.UnscaledDeltaTime = deltaSeconds;
        Time.UnscaledTime += deltaSeconds;
        Time.DeltaTime = deltaSeconds * Time.TimeScale;
        Time.Time += Time.DeltaTime;

        // 1. Scene load.
        ApplyPendingLoad();

        // 2. Starts.
        StartPending();

        // 3. Physics.
        Time.PhysicsAccumulator += Time.DeltaTime;
        while (Time.PhysicsAccumulator + 1e-9 >= GameTime.FixedStep)
        {
            Time.PhysicsAccumulator -= GameTime.FixedStep;
            RunPhysicsStep();
        }

        // 4. Input.
        Input.Sample();
        UI.Dispatch(Input);

        // 5. Frame hooks.
        int n = frameHooks.Count;
        for (int i = 0; i < n; i++)
        {
            var c = frameHooks[i];
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                try
                {
                    c.OnFrame();
                }
                catch (Exception ex)
                {
                    ReportFailure(c, "frame", ex);
                }
            }
        }

        // 6. Web deliveries, ad network reports and routines.
        Web.Queue.DeliverAll();
        Ads.RunFrame(Time.UnscaledDeltaTime);
        Routines.ResumeDue();

        // 7. Destruction.
        DestroyMarked();
    }

    /// <summary>Logs a component's failure with its object's name; the world goes on.</summary>
    /// <remarks>
    /// A component that fails every frame would flood the log, so repeats of one component's failure
    /// in one hook are logged on the 1st, 10th, 100th… time only, with the count.
    /// </remarks>
    public void ReportFailure(Component c, string hook, Exception ex)
    {
        var key = (c, hook);
        failureCounts.TryGetValue(key, out int count);
        failureCounts[key] = ++count;
        if (count != 1 && !IsPowerOfTen(count))
        {
            return;
        }

        var name = c.OwnerOrNull?.Name ?? "?";
        var again = count == 1 ? "" : $" ({count} times)";
        Log.Error($"'{name}' {c.GetType().Name} failed in {hook}{again}: {ex.GetType().Name}: {ex.Message}");

        static bool IsPowerOfTen(int n)
        {
            while (n >= 10 && n % 10 == 0)
            {
                n /= 10;
            }

            return n == 1;
        }
    }

    public void Dispose()
    {
        foreach (var o in objects)
        {
            MarkTreeDestroyed(o);
        }

        Routines.EndRoutinesOfDestroyed();
        objects.Clear();
    }

    internal void Register(Component c)
    {
        c.Serial = ++serial;
        pendingStart.Add(c);
        var hooks = HookCache.GetOrAdd(c.GetType(), FindHooks);
        if ((hooks & Hooks.Frame) != 0)
        {
            frameHooks.Add(c);
        }

        if ((hooks & Hooks.Physics) != 0)
        {
            physicsHooks.Add(c);
        }
    }

    internal void CollectActiveRoots(List<SceneObject> into)
    {
        foreach (var o in objects)
        {
            if (o.Parent is null && o.ActiveSelf && !o.IsDestroyed)
            {
                into.Add(o);
            }
        }
    }

    private static Hooks FindHooks(Type t)
    {
        var h = Hooks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (t.GetMethod(nameof(Component.OnFrame), flags)?.DeclaringType != typeof(Component))
        {
            h |= Hooks.Frame;
        }

        if (t.GetMethod(nameof(Component.OnPhysicsStep), flags)?.DeclaringType != typeof(Component))
        {
            h |= Hooks.Physics;
        }

        return h;
    }

    private void ApplyPendingLoad()
    {
        if (pendingScene is null)
        {
            return;
        }

        var name = pendingScene;
        pendingScene = null;
        foreach (var o in objects)
        {
            if (o.Parent is null && o.SceneId != KeptSceneId)
            {
                MarkTreeDestroyed(o);
            }
        }

        Routines.EndRoutinesOfDestroyed();
        CompactDestroyed();
        UI.Focus(null);
        UI.Invalidate();
        Environment = new SceneEnvironment();
        Input.WantsCursorCaptured = false;
        sceneId++;
        SceneLoads++;
        ActiveSceneName = name;
        var build = Scenes.GetBuilder(name)!;
        try
        {
            build(this);
        }
        catch (Exception ex)
        {
            Log.Error($"scene '{name}' failed to build: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void StartPending()
    {
        bool any = false;

        // Components created by a start are appended and start in this same pass if active.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed)
            {
                any = true;
                continue;
            }

            if (!c.Enabled || !c.Owner.ActiveInHierarchy)
            {
                continue;
            }

            c.HasStarted = true;
            any = true;
            try
            {
                c.OnStart();
            }
            catch (Exception ex)
            {
                ReportFailure(c, "start", ex);
            }
        }

        if (any)
        {
            pendingStart.RemoveAll(static c => c.HasStarted || c.IsDestroyed);
        }
    }

    private void RunPhysicsStep()
    {
        int n = physicsHooks.Count;
        for (int i = 0; i < n; i++)
        {
            var c = physicsHooks[i];
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                try
                {
                    c.OnPhysicsStep();
                }
                catch (Exception ex)
                {
                    ReportFailure(c, "physics step", ex);
                }
            }
        }

        Physics.Detect();
    }

    private void DestroyMarked()
    {
        if (toDestroy.Count == 0 && !destroyedSinceCompact)
        {
            return;
        }

        // Destroy hooks may mark more objects; those go in this same pass.
        for (int i = 0; i < toDestroy.Count; i++)
        {
            MarkTreeDestroyed(toDestroy[i]);
        }

        toDestroy.Clear();
        Routines.EndRoutinesOfDestroyed();
        CompactDestroyed();
    }

    private void MarkTreeDestroyed(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        destroyScratch.Clear();
        Collect(root, destroyScratch);
        foreach (var o in destroyScratch)
        {
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                c.IsDestroyed = true;
                try
                {
                    c.OnDestroyed();
                }
                catch (Exception ex)
                {
                    ReportFailure(c, "destroy", ex);
                }
            }
        }

        foreach (var o in destroyScratch)
        {
            o.IsDestroyed = true;
        }

        root.DetachFromParentForDestroy();
        destroyedSinceCompact = true;

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var ch in o.Children)
            {
                Collect(ch, into);
            }
        }
    }

    private void CompactDestroyed()
    {
        if (!destroyedSinceCompact)
        {
            return;
        }

        destroyedSinceCompact = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        frameHooks.RemoveAll(static c => c.IsDestroyed);
        physicsHooks.RemoveAll(static c => c.IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
        UI.Invalidate();
    }
}
