/*
 * Keeps a clock that moves only through Advance, which takes the due actions out of the waiting
 * list before running them.
 */
namespace Dervanok.Platform.Ads;

/// <summary>Actions due after some real seconds; run by the network's routine point, in the order they fall due.</summary>
internal sealed class AdClock
{
    private readonly List<(double Due, long Order, Action Act)> pending = [];
    private readonly List<(double Due, long Order, Action Act)> due = [];
    private long order;

    public double Now { get; private set; }

    public void After(float seconds, Action act) => pending.Add((Now + seconds, ++order, act));

    public void Advance(float realSeconds)
    {
        Now += realSeconds;
        if (pending.Count == 0)
        {
            return;
        }

        due.Clear();
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Due <= Now + 1e-6)
            {
                due.Add(pending[i]);
                pending.RemoveAt(i);
            }
        }

        if (due.Count == 0)
        {
            return;
        }

        // List.Sort is not stable, so equal times need Order to run first-added first.
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var d in due)
        {
            // An After call made in here lands in pending, so even zero seconds waits for a later
            // Advance.
            d.Act();
        }

        due.Clear();
    }
}
