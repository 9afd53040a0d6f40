using Dervanok.Platform.UI;

namespace Dervanok.Platform;

/// <summary>
/// Base of every behaviour attached to a scene object. All hooks run on the game thread at their
/// point of the frame, in the order <see cref="World.Step"/> keeps: <see cref="OnStart"/> once before the first frame call (only while
/// the object is active in the hierarchy), then <see cref="OnFrame"/> each frame and
/// <see cref="OnPhysicsStep"/> each fixed step while active. Only components that override a hook
/// are called for it.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The owner, or null before the component is attached.</summary>
    public SceneObject? OwnerOrNull => owner;

    public World World => Owner.World;

    public GameTime Time => Owner.World.Time;

    public Input Input => Owner.World.Input;

    public bool HasStarted { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component gets no frame or physics calls; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (this is UIElement && owner is not null)
            {
                owner.World.UI.Invalidate();
            }
        }
    }

    /// <summary>Creation order across the world; frame calls follow it.</summary>
    internal long Serial { get; set; }

    internal bool IsActiveAndEnabled => Enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>Starts a routine. It runs at once up to its first wait, then resumes at the routine point of later frames.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Owner.World.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Owner.World.Routines.Stop(handle);

    public void StopAllRoutines() => Owner.World.Routines.StopAll(this);

    public T? Get<T>()
        where T : class => Owner.Get<T>();

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Another volume entered a trigger volume of this object, or this object's trigger entered another.</summary>
    protected internal virtual void OnTriggerEntered(SceneObject other)
    {
    }

    /// <summary>A solid volume of this object struck a solid volume of <paramref name="other"/>.</summary>
    protected internal virtual void OnCollided(SceneObject other)
    {
    }

    /// <summary>The object is being destroyed (end of frame, or scene unload).</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    internal void Attach(SceneObject o) => owner = o;
}
