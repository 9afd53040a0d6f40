using System.Globalization;

namespace Dervanok.Bench.Kit;

/// <summary>
/// A benchmark's command line: options that take a whole number or a text, and flags. An option
/// the benchmark does not know, or a number that is not one, is reported and ends the run, so a
/// mistyped option never measures something other than was asked for.
/// </summary>
public sealed class BenchArgs
{
    private readonly Dictionary<string, int> numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> flags = new(StringComparer.Ordinal);

    private BenchArgs()
    {
    }

    /// <summary>Exit code for a command line that could not be read.</summary>
    public const int UsageExit = 2;

    /// <summary>Reads <paramref name="args"/>; on a fault writes it to standard error and returns null.</summary>
    public static BenchArgs? Parse(string[] args, string[]? numbers = null, string[]? flags = null, string[]? texts = null)
    {
        var read = new BenchArgs();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            bool takesNumber = numbers is not null && Array.IndexOf(numbers, a) >= 0;
            bool takesText = texts is not null && Array.IndexOf(texts, a) >= 0;
            if (flags is not null && Array.IndexOf(flags, a) >= 0)
            {
                read.flags.Add(a);
            }
            else if ((takesNumber || takesText) && i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"option '{a}' needs a value");
                return null;
            }
            else if (takesNumber)
            {
                if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                {
                    Console.Error.WriteLine($"option '{a}' takes a whole number, not '{args[i]}'");
                    return null;
                }

                read.numbers[a] = n;
            }
            else if (takesText)
            {
                read.texts[a] = args[++i];
            }
            else
            {
                Console.Error.WriteLine($"unknown option '{a}'");
                return null;
            }
        }

        return read;
    }

    public int Number(string name, int fallback) => numbers.TryGetValue(name, out int n) ? n : fallback;

    public string? Text(string name) => texts.GetValueOrDefault(name);

    public bool Has(string flag) => flags.Contains(flag);

    /// <summary>
    /// The exit code of a run with a budget: 1 when it went over and <c>--check</c> was given
    /// (saying which budget), else 0.
    /// </summary>
    public int BudgetExit(bool over, string budget)
    {
        if (!over || !Has("--check"))
        {
            return 0;
        }

        Console.WriteLine("over budget: " + budget);
        return 1;
    }
}
