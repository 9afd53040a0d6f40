using System.Collections.Concurrent;
using System.Reflection;

namespace Dervanok.Platform;

public sealed partial class World
{
    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private readonly List<Component> pendingStart = [];
    private readonly List<Component> frameHooks = [];
    private readonly List<Component> physicsHooks = [];

    [Flags]
    private enum Hooks
    {
        None = 0,
        Frame = 1,
        Physics = 2,
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds, at most <see cref="GameTime.MaxFrameDelta"/>.</summary>
    /// <remarks>
    /// A frame runs in this fixed order:
    /// 1. apply the pending scene load (destroy the old scene's objects, ending their routines and
    ///    releasing their requests; build the new scene);
    /// 2. start every component not yet started whose object is active;
    /// 3. physics: as many fixed 0.02 s steps as the scaled time calls for (none at time scale 0), at
    ///    most <see cref="GameTime.MaxPhysicsStepsPerFrame"/>; each step calls the physics hooks,
    ///    then detects entries and collisions;
    /// 4. input: sample keys and mouse, dispatch a click to the topmost active control (none behind a modal);
    /// 5. frame hooks of active components, in creation order;
    /// 6. deliver finished web requests and ad network reports, resume routines whose wait is over;
    /// 7. destroy objects marked for destruction this frame.
    /// The host draws after that.
    /// </remarks>
    public void Step(float deltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f)
        {
            deltaSeconds = 0f;
        }

        deltaSeconds = Math.Min(deltaSeconds, GameTime.MaxFrameDelta);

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
        for (int steps = 0; Time.PhysicsAccumulator + 1e-9 >= GameTime.FixedStep; steps++)
        {
            if (steps == GameTime.MaxPhysicsStepsPerFrame)
            {
                DropPhysicsBacklog();
                break;
            }

            Time.PhysicsAccumulator -= GameTime.FixedStep;
            RunPhysicsStep();
        }

        // 4. Input (recorded, or a recorded frame's in its place).
        Tape?.AtInputPoint(this);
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

    /// <summary>Drops the whole steps left over after a frame's last allowed step; logged the first time only.</summary>
    private void DropPhysicsBacklog()
    {
        double steps = Math.Floor((Time.PhysicsAccumulator + 1e-9) / GameTime.FixedStep);
        double dropped = steps * GameTime.FixedStep;
        Time.PhysicsAccumulator = Math.Max(0, Time.PhysicsAccumulator - dropped);
        if (Time.PhysicsSecondsDropped == 0)
        {
            Log.Info($"physics fell behind in frame {Time.FrameCount}: {dropped:F2} s of game time dropped (at most {GameTime.MaxPhysicsStepsPerFrame} steps run a frame); later drops are not logged");
        }

        Time.PhysicsSecondsDropped += dropped;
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
}
