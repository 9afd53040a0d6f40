using CsCheck;
using Dervanok.Platform;

namespace Dervanok.Fuzz;

/// <summary>
/// Runs a fuzz property: <paramref name="iterations"/> generated cases, one after the other on the
/// calling thread (the game's services live in static slots), each case failing on any exception or
/// on any component failure the world logged while it ran. A failure is shrunk and reported with the
/// seed that repeats it: pass that seed as <c>seed</c> to run the same case again. Set
/// DERVANOK_FUZZ_SCALE to a whole number to run that many times the iterations (a deeper run on demand).
/// </summary>
public static class FuzzCheck
{
    private static readonly int Scale =
        int.TryParse(Environment.GetEnvironmentVariable("DERVANOK_FUZZ_SCALE"), out int s) && s > 0 ? s : 1;

    public static void Run<T>(Gen<T> gen, Action<T> property, int iterations = 500, string? seed = null, Func<T, string>? print = null)
    {
        ArgumentNullException.ThrowIfNull(gen);
        ArgumentNullException.ThrowIfNull(property);
        gen.Sample(
            value =>
            {
                using var log = new LogCapture();
                property(value);

                // The engine catches a component's exception and logs it so the game goes on: for a
                // fuzz case that is still a reader that threw.
                foreach (var line in log.Errors)
                {
                    if (line.Contains(" failed in ", StringComparison.Ordinal) || line.Contains("failed to build", StringComparison.Ordinal))
                    {
                        throw new FuzzFailure(line);
                    }
                }
            },
            seed: seed,
            iter: (long)iterations * Scale,
            threads: 1,
            print: print);
    }

    /// <summary><see cref="Run{T}"/> for texts, printed with every character visible.</summary>
    public static void RunText(Gen<string> gen, Action<string> property, int iterations = 500, string? seed = null) =>
        Run(gen, property, iterations, seed, FuzzText.Show);
}
