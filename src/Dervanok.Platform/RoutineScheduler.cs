namespace Dervanok.Platform;

/// <summary>
/// Runs routines. A routine resumes at the routine point of a frame later than the one in which it
/// yielded, when its wait is over. It ends, without running its remaining steps and with its request
/// disposed, when its owner's object is destroyed or its scene is left.
/// </summary>
public sealed class RoutineScheduler
{
    // Scaled-time waits end when the clock is within this of the target, so 0.1 s steps end a 2 s
    // wait after 20 frames even though the float sum falls a hair short.
    private const double TimeEpsilon = 1e-5;

    private readonly World world;
    private readonly List<Routine> running = [];
    private readonly Stack<Routine> pool = new();
    private bool compactNeeded;

    internal RoutineScheduler(World world) => this.world = world;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in running)
            {
                if (!r.Finished)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || owner.Owner.IsDestroyed)
        {
            body.Dispose();
            return default;
        }

        var r = pool.Count > 0 ? pool.Pop() : new Routine();
        r.Owner = owner;
        r.Body = body;
        r.Finished = false;
        r.Request = null;
        r.Generation++;
        var handle = new RoutineHandle(r, r.Generation);
        running.Add(r);
        Advance(r);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning)
        {
            End(handle.Routine!);
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (!r.Finished && ReferenceEquals(r.Owner, owner))
            {
                End(r);
            }
        }
    }

    /// <summary>Ends every routine whose owner's object is destroyed (scene unload, end-of-frame destroy).</summary>
    internal void EndRoutinesOfDestroyed()
    {
        foreach (var r in running)
        {
            if (!r.Finished && (r.Owner.IsDestroyed || r.Owner.Owner.IsDestroyed))
            {
                End(r);
            }
        }
    }

    /// <summary>The routine point of the frame: resume each routine whose wait is over.</summary>
    internal void ResumeDue()
    {
        long frame = world.Time.FrameCount;
        double now = world.Time.Time;

        // Routines started while resuming are appended; they yielded this frame and wait at least a frame.
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Finished || r.YieldedInFrame >= frame)
            {
                continue;
            }

            bool due = r.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => now + TimeEpsilon >= r.ResumeAt,
                WaitKind.Request => r.Request!.IsDone || r.Request.IsDisposed,
                _ => true,
            };
            if (due)
            {
                r.Request = null;
                Advance(r);
            }
        }

        Compact();
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            world.ReportFailure(r.Owner, "routine", ex);
            more = false;
        }

        if (r.Finished)
        {
            // The routine stopped itself (or its object was destroyed) while running.
            return;
        }

        if (!more)
        {
            End(r);
            return;
        }

        var w = r.Body.Current;
        r.Kind = w.Kind;
        r.YieldedInFrame = world.Time.FrameCount;
        r.ResumeAt = world.Time.Time + w.SecondsToWait;
        r.Request = w.Request;
    }

    private void End(Routine r)
    {
        r.Finished = true;
        var req = r.Request;
        r.Request = null;
        req?.Dispose();
        try
        {
            r.Body.Dispose();
        }
        catch (Exception ex)
        {
            world.ReportFailure(r.Owner, "routine cleanup", ex);
        }

        compactNeeded = true;
    }

    private void Compact()
    {
        if (!compactNeeded)
        {
            return;
        }

        compactNeeded = false;
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Finished)
            {
                r.Body = null!;
                r.Owner = null!;
                pool.Push(r);
            }
            else
            {
                running[w++] = r;
            }
        }

        running.RemoveRange(w, running.Count - w);
    }
}
