namespace Dervanok.Platform;

/// <summary>
/// Runs routines. A routine resumes at the routine point of a frame later than the one in which it
/// yielded, when its wait is over. It ends, without running its remaining steps and with its request
/// disposed, when its owner's object is destroyed or its scene is left. A routine stopped while its
/// own step runs (it stops itself, or its step stops it another way) ends when that step returns:
/// the step finishes, then its cleanup runs, once.
/// </summary>
/// <remarks>
/// Cleanup (a routine's <c>finally</c>) is game code and may start or stop routines: every loop here
/// reads the list by index and so takes routines added meanwhile.
/// </remarks>
public sealed class RoutineScheduler
{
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
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.Finished && ReferenceEquals(r.Owner, owner))
            {
                End(r);
            }
        }
    }

    /// <summary>Ends every routine whose owner's object is destroyed (scene unload, end-of-frame destroy).</summary>
    internal void EndRoutinesOfDestroyed()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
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
                WaitKind.Seconds => GameTime.HasReached(now, r.ResumeAt),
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
        r.Stepping = true;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            world.ReportFailure(r.Owner, "routine", ex);
            more = false;
        }

        r.Stepping = false;
        if (r.Finished)
        {
            // Stopped during its own step: the step has returned, now it ends.
            if (more)
            {
                r.Body.Current.Request?.Dispose();
            }

            DisposeBody(r);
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
        if (w.Kind == WaitKind.Seconds && !(float.IsFinite(w.SecondsToWait) && w.SecondsToWait >= 0f))
        {
            world.ReportMisuse(r.Owner, "routine wait", $"a routine asked to wait {w.SecondsToWait} seconds; it waits one frame instead");
            r.Kind = WaitKind.NextFrame;
        }
    }

    private void End(Routine r)
    {
        r.Finished = true;
        compactNeeded = true;
        var req = r.Request;
        r.Request = null;
        req?.Dispose();
        if (!r.Stepping)
        {
            DisposeBody(r);
        }
    }

    private void DisposeBody(Routine r)
    {
        try
        {
            r.Body.Dispose();
        }
        catch (Exception ex)
        {
            world.ReportFailure(r.Owner, "routine cleanup", ex);
        }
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
