/*
 * Feeds generated command lines to the options parser and checks that its two results agree.
 * FuzzCheck.Run draws argument arrays from Argument and hands each to the callback, which throws
 * FuzzFailure on a broken rule.
 */
using CsCheck;
using Dervanok.Fuzz;

namespace Dervanok.Desktop.Tests;

/// <summary>Any command line is either options or a usage error with a reason; it never crashes the start.</summary>
public sealed class OptionsFuzzTests
{
    /// <summary>
    /// Weights 4, 3 and 1 make half of the arguments option names, three eighths likely values or
    /// near misses, and one eighth arbitrary text.
    /// </summary>
    private static readonly Gen<string> Argument = Gen.Frequency(
        (4, Gen.OneOf(
            "--help", "-h", "--fullscreen", "--data-dir", "--scene", "--screenshot", "--after", "--services", "--ads",
            "--probe", "--render-previews", "--scenes", "--window", "--dev", "--stats")),
        (3, FuzzText.NearOrAny("2", "0.5", "-1", "1e40", "NaN", "800x480", "0x0", "99999x99999", "http://127.0.0.1:8080", "Level1,Demo", "/tmp/x", "")),
        (1, Gen.String));

    [Fact]
    public void Any_command_line_gives_options_or_a_reason()
    {
        FuzzCheck.Run(Argument.Array[0, 8], args =>
        {
            var options = DesktopOptions.Parse(args, out var error);
            // Equal sides are the two bad outcomes: refused without a reason, or accepted with
            // one.
            if ((options is null) == (error.Length == 0))
            {
                throw new FuzzFailure($"{(options is null ? "refused" : "accepted")} with error '{error}'");
            }

            // IsFinite is needed beside the sign test, because NaN < 0 is false.
            if (options is not null
                && (!float.IsFinite(options.ScreenshotAfter) || options.ScreenshotAfter < 0f
                    || options.WindowWidth is < 160 or > 16384 || options.WindowHeight is < 96 or > 16384))
            {
                throw new FuzzFailure($"accepted a wait of {options.ScreenshotAfter} s or a window of {options.WindowWidth}x{options.WindowHeight}");
            }
        },
        iterations: 5000,
        print: args => string.Join(" ", args.Select(FuzzText.Show)));
    }
}
