namespace Dervanok.Platform;

public sealed partial class World
{
    private const int MaxFailuresKept = 100;

    private readonly Dictionary<(Component, string), int> failureCounts = [];
    private readonly List<ComponentFailure> failures = [];

    /// <summary>
    /// The failures of game code the world caught so far (at most 100): the first of each component
    /// in each hook, and every scene or template whose builder threw. A headless driver fails its
    /// run on them unless they were expected.
    /// </summary>
    public IReadOnlyList<ComponentFailure> Failures => failures;

    /// <summary>Logs a component's failure with its object's name; the world goes on.</summary>
    /// <remarks>
    /// A component that fails every frame would flood the log, so repeats of one component's failure
    /// in one hook are logged on the 1st, 10th, 100th… time only, with the count.
    /// </remarks>
    public void ReportFailure(Component c, string hook, Exception ex)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(ex);
        if (!failureCounts.ContainsKey((c, hook)))
        {
            RecordFailure(new ComponentFailure(c.OwnerOrNull?.Name ?? "?", c.GetType().Name, hook, ex));
        }

        Report(c, hook, $"failed in {hook}", $"{ex.GetType().Name}: {ex.Message}");
    }

    private void RecordFailure(ComponentFailure failure)
    {
        if (failures.Count < MaxFailuresKept)
        {
            failures.Add(failure);
        }
    }

    /// <summary>Logs a component's misuse of the engine that the engine mends (a wait it cannot keep), thinned out as failures are.</summary>
    internal void ReportMisuse(Component c, string what, string detail) => Report(c, what, "misused the engine", detail);

    private void Report(Component c, string key, string what, string detail)
    {
        var k = (c, key);
        failureCounts.TryGetValue(k, out int count);
        failureCounts[k] = ++count;
        if (count != 1 && !IsPowerOfTen(count))
        {
            return;
        }

        var name = c.OwnerOrNull?.Name ?? "?";
        var again = count == 1 ? "" : $" ({count} times)";
        Log.Error($"'{name}' {c.GetType().Name} {what}{again}: {detail}");

        static bool IsPowerOfTen(int n)
        {
            while (n >= 10 && n % 10 == 0)
            {
                n /= 10;
            }

            return n == 1;
        }
    }
}
