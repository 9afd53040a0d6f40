namespace Dervanok.Platform.Ads;

/// <summary>
/// Ad network reports waiting for the game thread. A network posts a report instead of calling its
/// listeners, so no listener ever runs inside the call that caused it; the world hands the reports
/// out at the routine point of the frame. A report posted while reports are handed out waits for the
/// next frame. Game thread only.
/// </summary>
public sealed class AdEventQueue
{
    private List<Action> waiting = [];
    private List<Action> running = [];

    /// <summary>Reports waiting for the next routine point.</summary>
    public int Count => waiting.Count;

    /// <summary>Queues a report for the routine point of this frame (or the next, while reports are being handed out).</summary>
    public void Post(Action report)
    {
        ArgumentNullException.ThrowIfNull(report);
        waiting.Add(report);
    }

    /// <summary>Hands out the reports queued so far, in order. A failing listener is logged; the others still run.</summary>
    public void DeliverAll()
    {
        if (waiting.Count == 0)
        {
            return;
        }

        (waiting, running) = (running, waiting);
        for (int i = 0; i < running.Count; i++)
        {
            try
            {
                running[i]();
            }
            catch (Exception ex)
            {
                Log.Error($"an ad report's listener failed: {ex.GetType().Name}: {ex.Message}");
            }
        }

        running.Clear();
    }

    /// <summary>Drops every waiting report (a world being torn down).</summary>
    public void Clear() => waiting.Clear();
}
