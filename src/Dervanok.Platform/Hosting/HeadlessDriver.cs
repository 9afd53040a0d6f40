using System.Numerics;
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Hosting;

/// <summary>
/// Drives a world without a window, for tests and tools: step frames with chosen deltas, press keys,
/// move and click the mouse, find objects. Time only moves when a step is asked for.
/// </summary>
/// <remarks>
/// A component that throws fails the run: the frame it threw in ends as it would in play (the world
/// logs it and goes on), then the driver throws a <see cref="ComponentFailureException"/> naming
/// it, as a test host rethrows an unhandled exception. A run that tests failure handling says which
/// failures it expects with <see cref="ExpectFailuresOf"/>.
/// </remarks>
public sealed class HeadlessDriver : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    private readonly HashSet<string> expected = new(StringComparer.Ordinal);
    private int failuresSeen;

    public HeadlessDriver(WorldOptions? options = null) => World = new World(options);

    public HeadlessDriver(World world) => World = world;

    public World World { get; }

    public Input Input => World.Input;

    /// <summary>Component failures this run expects: those of components of that type, or on objects of that name.</summary>
    public void ExpectFailuresOf(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        expected.UnionWith(names);
    }

    /// <summary>Throws for the failures since the last check that were not expected.</summary>
    public void CheckFailures()
    {
        var all = World.Failures;
        List<ComponentFailure>? unexpected = null;
        for (; failuresSeen < all.Count; failuresSeen++)
        {
            var f = all[failuresSeen];
            if (!expected.Contains(f.ComponentType) && !expected.Contains(f.ObjectName))
            {
                (unexpected ??= []).Add(f);
            }
        }

        if (unexpected is not null)
        {
            throw new ComponentFailureException(unexpected);
        }
    }

    /// <summary>Runs one frame.</summary>
    public void Step(float delta = DefaultDelta)
    {
        World.Step(delta);
        CheckFailures();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> each.</summary>
    public void StepFrames(int frames, float delta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Runs frames of <paramref name="delta"/> until <paramref name="seconds"/> of real time have passed (the last frame may be shorter).</summary>
    public void StepSeconds(float seconds, float delta = DefaultDelta)
    {
        double left = seconds;
        while (left > 1e-9)
        {
            float d = (float)Math.Min(delta, left);
            Step(d);
            left -= d;
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds, float delta = DefaultDelta)
    {
        double t = 0;
        while (t < maxSeconds)
        {
            if (condition())
            {
                return true;
            }

            Step(delta);
            t += delta;
        }

        return condition();
    }

    /// <summary>Plays a recorded run to its end: each frame with its recorded length and input. Returns the frames played.</summary>
    public int Play(Replays.RunPlayer player)
    {
        World.Tape = player;
        int frames = 0;
        while (!player.Finished)
        {
            Step(player.NextDelta);
            frames++;
        }

        return frames;
    }

    /// <summary>Loads a scene and runs the frame that applies it (and starts its components).</summary>
    public void LoadScene(string name, float delta = DefaultDelta)
    {
        World.LoadScene(name);
        Step(delta);
    }

    /// <summary>The key goes down in the next frame.</summary>
    public void Press(string key) => Input.HostKey(key, true);

    /// <summary>The key goes up in the next frame.</summary>
    public void Release(string key) => Input.HostKey(key, false);

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(string key, float delta = DefaultDelta)
    {
        Press(key);
        Step(delta);
        Release(key);
        Step(delta);
    }

    /// <summary>The gamepad button goes down (or up) in the next frame.</summary>
    public void Pad(PadButton button, bool down) => Input.HostPadButton(button, down);

    /// <summary>Press the gamepad button, one frame, release, one frame.</summary>
    public void TapPad(PadButton button, float delta = DefaultDelta)
    {
        Pad(button, true);
        Step(delta);
        Pad(button, false);
        Step(delta);
    }

    /// <summary>The gamepad axis is at <paramref name="value"/> from the next frame on.</summary>
    public void PadAxis(PadAxis axis, float value) => Input.HostPadAxis(axis, value);

    public void MoveMouse(Vector2 logical) => Input.HostMousePosition(logical);

    public void MoveMouseBy(Vector2 delta) => Input.HostMouseDelta(delta);

    public void Wheel(float steps) => Input.HostWheel(steps);

    public void Type(string text) => Input.HostText(text);

    public void MouseButton(int button, bool down) => Input.HostMouseButton(button, down);

    /// <summary>Clicks at a canvas point: press and release land in the next frame, which is run.</summary>
    public void ClickAt(Vector2 logical, float delta = DefaultDelta)
    {
        Input.HostMousePosition(logical);
        Input.HostMouseButton(Input.LeftButton, true);
        Input.HostMouseButton(Input.LeftButton, false);
        Step(delta);
    }

    /// <summary>Clicks the centre of the object's UI element through the real input path; false if another element took it.</summary>
    public bool Click(SceneObject o, float delta = DefaultDelta)
    {
        var el = o.Get<UIElement>() ?? throw new InvalidOperationException($"'{o.Name}' has no UI element");
        var target = World.UI.HitTest(el.ScreenRect.Center);
        ClickAt(el.ScreenRect.Center, delta);
        return ReferenceEquals(target, el);
    }

    /// <summary>Clicks the active object of that name.</summary>
    public bool Click(string name, float delta = DefaultDelta) =>
        Click(World.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'"), delta);

    public SceneObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public SceneObject FindAny(string name) => World.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public T Component<T>()
        where T : class => World.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the world");

    /// <summary>
    /// Delivers a trigger-entry notice to the components of <paramref name="o"/> as a detection pass
    /// would, so a component's reaction can be tested without arranging volumes.
    /// </summary>
    public void NotifyTriggerEntered(SceneObject o, SceneObject other)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                c.OnTriggerEntered(other);
            }
        }
    }

    /// <summary>Delivers a collision notice to the components of <paramref name="o"/>, as <see cref="NotifyTriggerEntered"/> does for triggers.</summary>
    public void NotifyCollided(SceneObject o, SceneObject other)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                c.OnCollided(other);
            }
        }
    }

    /// <summary>Ends the world; a destroy hook that fails on the way fails the run as a frame would.</summary>
    public void Dispose()
    {
        World.Dispose();
        CheckFailures();
    }
}
