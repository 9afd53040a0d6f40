/*
 * Provides two components that tests attach to objects: one observes the frame through its hooks,
 * the other carries routines. Several Probes can share one journal, which then shows the order
 * between objects as well as between hooks.
 */
using Dervanok.Platform;

namespace Dervanok.Platform.Tests.Core;

/// <summary>Writes every hook call into a shared journal, so tests can check the frame's order.</summary>
internal sealed class Probe : Component
{
    public Probe(List<string> journal, string name)
    {
        Journal = journal;
        Name = name;
    }

    public List<string> Journal { get; }

    public string Name { get; }

    public int Starts { get; private set; }

    public int Frames { get; private set; }

    public int Steps { get; private set; }

    /// <summary>
    /// Invoked after the frame entry is written, so whatever it journals follows that entry.
    /// </summary>
    public Action? OnFrameAction { get; set; }

    protected internal override void OnStart()
    {
        Starts++;
        Journal.Add($"{Name}:start@{Time.FrameCount}");
    }

    protected internal override void OnFrame()
    {
        Frames++;
        Journal.Add($"{Name}:frame@{Time.FrameCount}");
        OnFrameAction?.Invoke();
    }

    protected internal override void OnPhysicsStep()
    {
        Steps++;
        Journal.Add($"{Name}:physics@{Time.FrameCount}");
    }

    protected internal override void OnDestroyed() => Journal.Add($"{Name}:destroyed@{Time.FrameCount}");
}

/// <summary>Runs whatever routine a test hands it.</summary>
internal sealed class Runner : Component
{
    /// <summary>
    /// The routine has already run up to its first wait when the handle is returned.
    /// </summary>
    public RoutineHandle Run(IEnumerator<Wait> routine) => StartRoutine(routine);
}
