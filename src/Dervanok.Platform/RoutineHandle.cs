using Dervanok.Platform.Web;

namespace Dervanok.Platform;

/// <summary>
/// Names one started routine. Holds a generation number, so stopping a handle whose routine has
/// ended (and whose slot was reused) does nothing.
/// </summary>
public readonly struct RoutineHandle
{
    internal RoutineHandle(Routine routine, int generation)
    {
        Routine = routine;
        Generation = generation;
    }

    internal Routine? Routine { get; }

    internal int Generation { get; }

    public bool IsRunning => Routine is not null && Routine.Generation == Generation && !Routine.Finished;
}

internal sealed class Routine
{
    public Component Owner = null!;
    public IEnumerator<Wait> Body = null!;
    public WaitKind Kind;
    public double ResumeAt;
    public WebRequest? Request;
    public long YieldedInFrame;
    public int Generation;
    public bool Finished;

    /// <summary>Inside its own step (its body's MoveNext); an end asked for now waits for the step to return.</summary>
    public bool Stepping;
}
