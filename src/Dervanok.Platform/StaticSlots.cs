namespace Dervanok.Platform;

/// <summary>
/// The registry of process-wide slots: a game class that keeps a service or a run's state in a
/// static field (an <c>instance</c>, a <c>me</c>, a count) registers how to clear it, once, from its
/// static constructor. Whoever boots a fresh world (the game's entry, a test harness) clears them
/// all, so nothing leaks from the previous run, and a new slot is covered without being listed.
/// </summary>
/// <remarks>
/// A class registers before any of its static fields is first touched, so a slot that was never
/// filled has nothing to clear. The slots are process-wide, so the registry is too.
/// </remarks>
public static class StaticSlots
{
    private static readonly Lock Gate = new();
    private static readonly List<(Type Owner, Action Reset)> Resets = [];

    /// <summary>Registers <paramref name="reset"/> as the way to clear the static slots of <paramref name="owner"/> (once per owner).</summary>
    public static void Register(Type owner, Action reset)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            if (!Resets.Exists(r => r.Owner == owner))
            {
                Resets.Add((owner, reset));
            }
        }
    }

    /// <summary>The classes whose slots are registered, in the order they registered.</summary>
    public static IReadOnlyList<Type> Owners
    {
        get
        {
            lock (Gate)
            {
                return [.. Resets.Select(r => r.Owner)];
            }
        }
    }

    /// <summary>Clears every registered slot.</summary>
    public static void ResetAll()
    {
        (Type Owner, Action Reset)[] all;
        lock (Gate)
        {
            all = [.. Resets];
        }

        foreach (var (_, reset) in all)
        {
            reset();
        }
    }
}
