using System.Globalization;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

namespace Dervanok.CrashRun;

/// <summary>
/// The child: opens the store in a folder as the game does and writes until it is killed, the way
/// the game writes (progress records, encoded balances, profile texts, settings as integers; most
/// writes replace a value, some add a key). Before each write it announces what it is about to
/// write ("try"), after the write has returned it confirms it ("done"); standard output is flushed
/// line by line, so the parent knows every write that returned before the kill.
/// </summary>
internal static class Writer
{
    /// <summary>Keys the game rewrites all the time; the rest of the writes add keys of their own.</summary>
    public static readonly string[] HotKeys =
    [
        "brevakto", "gamedata", "norvszxnls86uzsv47cs7r6hs1k3gsqul9s7r6hszxnls86uzsvmo9s-sdervanok", "GameLanguage",
        "currentScene", "currentAction", "settings.volume", "settings.sensitivity",
    ];

    /// <param name="confirmEarly">Report each write as done before making it: a writer that lies, so the run can show that it catches a lost write.</param>
    public static int Run(string folder, int run, int seed, bool confirmEarly)
    {
        Log.SetSinks(new StandardErrorSink { ShowInfo = false });
        var random = new Random(seed);
        using var store = SqlitePrefs.Open(folder);
        Console.WriteLine("open");
        for (int i = 0; ; i++)
        {
            bool hot = random.Next(4) != 0;
            var key = hot ? HotKeys[random.Next(HotKeys.Length)] : string.Create(CultureInfo.InvariantCulture, $"r{run}.{i}");
            bool integer = key.StartsWith("settings.", StringComparison.Ordinal);
            var value = integer ? (run * 100_000) + i : (object)ValueFor(key, run, i, random);
            Console.WriteLine(Line.Format(confirmEarly ? "done" : "try", key, value));
            if (value is int n)
            {
                store.SetInt(key, n);
            }
            else
            {
                store.SetString(key, (string)value);
            }

            if (store.PendingWriteCount != 0)
            {
                // Only one process writes here; a write kept in memory means the file refused it.
                Console.Error.WriteLine($"write of '{key}' did not reach the file");
                return 1;
            }

            if (!confirmEarly)
            {
                Console.WriteLine(Line.Format("done", key, value));
            }
        }
    }

    private static string ValueFor(string key, int run, int i, Random random)
    {
        var stamp = string.Create(CultureInfo.InvariantCulture, $"{run}.{i}");
        return key switch
        {
            "brevakto" => $"{{\"unlockedlevel\":{run % 6 + 1},\"selectedlevel\":{i % 6 + 1},\"w\":\"{stamp}\"}}",
            "gamedata" => $"{{\"poin\":{i},\"nickname\":\"Ayu {stamp} 😀\",\"playerid\":\"54321\"}}",

            // Encoded balances are long texts of codes and separators; a few grow large to span pages.
            _ when key.StartsWith("norv", StringComparison.Ordinal) => stamp + "s" + new string('x', random.Next(2) == 0 ? 20 : random.Next(4000)),
            _ => stamp + new string('v', random.Next(200)),
        };
    }
}
