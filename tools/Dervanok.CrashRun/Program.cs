using System.Diagnostics;
using System.Globalization;
using Dervanok.CrashRun;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

// The store's crash-safety run. A child process writes through the game's SqlitePrefs, as the game
// does, and is killed with SIGKILL at a random moment (while .NET starts, while the store opens and
// recovers its journal, in the middle of writes); after each kill the store is opened again as the
// next start of the game would open it, and every write that had returned must be there, the one
// write in flight either done or not done. Run on demand:
//   dotnet run --project tools/Dervanok.CrashRun -c Release -- [--kills 1000] [--max-delay-ms 600] [--seed N] [--folder DIR]
// --confirm-early makes the writer report each write before it makes it: that run must find losses.
// --game has the game itself write (headless, its wallet and progress on the store) instead of a plain writer.
if (args is ["child", var childFolder, var childRun, var childSeed, var childMode])
{
    int childSeedValue = int.Parse(childSeed, CultureInfo.InvariantCulture);
    return childMode == "game"
        ? GameWriter.Run(childFolder, childSeedValue)
        : Writer.Run(childFolder, int.Parse(childRun, CultureInfo.InvariantCulture), childSeedValue, childMode == "early");
}

int kills = 1000, maxDelayMs = 600, seed = Environment.TickCount;
bool confirmEarly = false, game = false;
string? folder = null;
for (int i = 0; i < args.Length; i++)
{
    bool hasValue = i + 1 < args.Length;
    switch (args[i])
    {
        case "--kills" when hasValue && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out kills) && kills > 0:
        case "--max-delay-ms" when hasValue && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out maxDelayMs) && maxDelayMs > 0:
        case "--seed" when hasValue && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seed):
            i++;
            break;
        case "--confirm-early":
            confirmEarly = true;
            break;
        case "--game":
            game = true;
            break;
        case "--folder" when hasValue:
            folder = args[++i];
            break;
        default:
            Console.Error.WriteLine($"crash run: unknown option or bad value '{args[i]}'");
            Console.Error.WriteLine("usage: [--kills N] [--max-delay-ms MS] [--seed N] [--folder DIR] [--confirm-early] [--game]");
            return 2;
    }
}

bool ownFolder = folder is null;
folder ??= Path.Combine(Path.GetTempPath(), "dervanok-crashrun-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
Log.SetSinks(new StandardErrorSink { ShowInfo = false });
Console.WriteLine($"crash run: {kills} kills of {(game ? "the game" : "a writer")}, a random moment within {maxDelayMs} ms of each start, seed {seed}, store in {folder}");
var mode = game ? "game" : confirmEarly ? "early" : "honest";

var random = new Random(seed);
var confirmed = new Dictionary<string, object>(StringComparer.Ordinal);
var clock = Stopwatch.StartNew();
long writesConfirmed = 0;
int lost = 0, damaged = 0, beforeOpen = 0, inFirstWrite = 0, whileWriting = 0, inFlightDone = 0, inFlightNot = 0;
var failures = new List<string>();

for (int run = 1; run <= kills; run++)
{
    int delay = random.Next(maxDelayMs + 1);
    var (exited, code, lines, stderr) = KillAfter(folder, run, random.Next(), delay, mode);
    if (exited)
    {
        failures.Add($"kill {run}: the writer stopped by itself with exit code {code}: {stderr.Trim()}");
        break;
    }

    // What the writer said before it died: every "done" returned; the last "try" without one was in flight.
    bool open = false;
    int done = 0;
    Line? inFlight = null;
    var touched = new List<string>();
    foreach (var text in lines)
    {
        if (text == "open")
        {
            open = true;
            continue;
        }

        if (Line.Parse(text) is not { } line)
        {
            continue;
        }

        if (line.Kind == "try")
        {
            inFlight = line;
        }
        else if (line.Kind == "done")
        {
            confirmed[line.Key] = line.Value;
            touched.Add(line.Key);
            inFlight = null;
            done++;
        }
    }

    writesConfirmed += done;
    if (!open)
    {
        beforeOpen++;
    }
    else if (done == 0)
    {
        inFirstWrite++;
    }
    else
    {
        whileWriting++;
    }

    // The next start of the game: open the store as it would, check what must be there.
    SqlitePrefs store;
    try
    {
        store = SqlitePrefs.Open(folder);
    }
    catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or IOException)
    {
        damaged++;
        failures.Add($"kill {run}: the store does not open after the kill: {ex.Message}");
        break;
    }

    using (store)
    {
        if (inFlight is { } f)
        {
            bool landed = Holds(store, f.Key, f.Value);
            bool before = confirmed.TryGetValue(f.Key, out var prior) ? Holds(store, f.Key, prior) : !store.HasKey(f.Key);
            if (landed)
            {
                inFlightDone++;
                confirmed[f.Key] = f.Value;
            }
            else if (before)
            {
                inFlightNot++;
            }
            else
            {
                lost++;
                failures.Add($"kill {run}: '{f.Key}', written when the kill came, holds neither its old nor its new value");
            }
        }

        // This run's writes, the keys rewritten all the time, and a sample of everything before.
        var check = new HashSet<string>(touched, StringComparer.Ordinal);
        check.UnionWith(game ? [GameWriter.BalanceName, "brevakto"] : Writer.HotKeys);
        var all = confirmed.Keys.ToArray();
        for (int s = 0; s < 100 && all.Length > 0; s++)
        {
            check.Add(all[random.Next(all.Length)]);
        }

        if (run == kills)
        {
            check.UnionWith(all);
        }

        foreach (var key in check)
        {
            if (confirmed.TryGetValue(key, out var value) && !Holds(store, key, value))
            {
                lost++;
                failures.Add($"kill {run}: '{key}' lost its confirmed value");
            }
        }
    }

    if (run % 100 == 0)
    {
        Console.WriteLine($"  {run} kills, {writesConfirmed} writes confirmed, {lost} lost, {clock.Elapsed.TotalSeconds:F0} s");
    }
}

Console.WriteLine($"kills: {beforeOpen + inFirstWrite + whileWriting} (before the store was open {beforeOpen}, during the first write {inFirstWrite}, among writes {whileWriting})");
Console.WriteLine($"writes confirmed: {writesConfirmed}; keys checked at the end: {confirmed.Count}");
Console.WriteLine($"the write in flight at the kill: saved {inFlightDone}, not saved {inFlightNot}");
Console.WriteLine($"confirmed writes lost: {lost}; store damaged: {damaged}; {clock.Elapsed.TotalSeconds:F0} s");
foreach (var f in failures.Take(20))
{
    Console.WriteLine("  " + f);
}

if (ownFolder && failures.Count == 0)
{
    Directory.Delete(folder, recursive: true);
}

return failures.Count == 0 ? 0 : 1;

static bool Holds(SqlitePrefs store, string key, object value) =>
    key == GameWriter.BalanceName ? GameWriter.ReadBalance(store) == (int)value
    : value is int n ? store.HasKey(key) && store.GetInt(key, ~n) == n
    : store.GetString(key, "\u0000absent") == (string)value;

// Starts a writer, SIGKILLs it after delay ms (unless it ended first), returns what it wrote.
static (bool Exited, int Code, string[] Lines, string Stderr) KillAfter(string folder, int run, int childSeed, int delay, string mode)
{
    var self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
    {
        psi.ArgumentList.Add(typeof(Writer).Assembly.Location);
    }

    foreach (var a in (string[])["child", folder, run.ToString(CultureInfo.InvariantCulture), childSeed.ToString(CultureInfo.InvariantCulture), mode])
    {
        psi.ArgumentList.Add(a);
    }

    using var p = Process.Start(psi)!;
    var stdout = p.StandardOutput.ReadToEndAsync();
    var stderr = p.StandardError.ReadToEndAsync();
    bool exited = p.WaitForExit(delay);
    if (!exited)
    {
        p.Kill();
    }

    p.WaitForExit();
    var text = stdout.Result;

    // A line cut off by the kill has no line end: it was never fully reported.
    int end = text.LastIndexOf('\n');
    var lines = end < 0 ? [] : text[..end].Split('\n');
    return (exited, exited ? p.ExitCode : 0, lines, stderr.Result);
}
