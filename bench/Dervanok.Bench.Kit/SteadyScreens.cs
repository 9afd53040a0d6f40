namespace Dervanok.Bench.Kit;

/// <summary>
/// The command line of the benchmarks that step screens in their steady state, where the budget
/// is no allocation at all: <c>--frames N</c> per screen, and <c>--check</c> to exit with 1 when
/// any screen allocated.
/// </summary>
public static class SteadyScreens
{
    /// <summary>
    /// Reads <paramref name="args"/> and runs <paramref name="screens"/> with the number of frames
    /// to measure per screen; it returns true when a screen allocated. It should measure every
    /// screen (joining their results with <c>|</c>, not <c>||</c>), so the report stays whole when
    /// one screen is over budget.
    /// </summary>
    public static int Run(string[] args, int defaultFrames, Func<int, bool> screens)
    {
        var options = BenchArgs.Parse(args, numbers: ["--frames"], flags: ["--check"]);
        if (options is null)
        {
            return BenchArgs.UsageExit;
        }

        bool over = screens(options.Number("--frames", defaultFrames));
        return options.BudgetExit(over, "no bytes allocated per frame in the steady state");
    }
}
