using System.Globalization;
using Dervanok.Bench;
using Dervanok.Bench.Kit;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

// Headless physics benchmark: a level-sized scene stepped one fixed physics step per frame, at
// several numbers of volumes (the field stays the same size, so it gets more crowded), with ray
// casts through it against the same tests run over every volume in turn.
// Usage: dotnet run -c Release --project bench/Dervanok.Bench [-- --volumes N --rounds N --frames N --warmup N --check]
// Sizes are run interleaved, round after round; figures are the medians over the rounds.
// --check exits with 1 over a budget: a ray at most 1.5 × the every-volume loop at 1,121 volumes
// and 5 µs at 4,121, a step at 4,121 volumes at most 2.2 × the 2,121 one, 0 bytes a frame, and
// (at the default size alone) a frame at most 1 ms.
var options = BenchArgs.Parse(args, numbers: ["--frames", "--warmup", "--volumes", "--bullets", "--rounds"], flags: ["--check"]);
if (options is null)
{
    return BenchArgs.UsageExit;
}

int frames = options.Number("--frames", 1000);
int warmup = options.Number("--warmup", 1500);
int bullets = options.Number("--bullets", 100);
int rounds = Math.Max(1, options.Number("--rounds", 3));
int[] sizes = options.Number("--volumes", 0) is > 0 and var one ? [one] : [250, 500, 1121, 2121, 4121, 8000];

Log.SetSinks(new StandardErrorSink { ShowInfo = false });
var runs = new Dictionary<int, List<PhysicsRun>>();
for (int r = 0; r < rounds; r++)
{
    foreach (int size in sizes)
    {
        var run = PhysicsRun.Measure(size, bullets, frames, warmup);
        if (!runs.TryGetValue(size, out var list))
        {
            runs[size] = list = [];
        }

        list.Add(run);
    }
}

string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
Console.WriteLine(F($"Headless world step: walkers and {bullets} bullets on a 100 × 200 field, ground and 20 walls; one 0.02 s physics step per frame"));
Console.WriteLine(F($"  {frames} frames measured after {warmup} warm-up, {rounds} rounds interleaved; medians over the rounds"));
Console.WriteLine("  volumes | step ms (median) | × per ×2 volumes | pairs | contacts | ray µs (grid) | ray µs (every volume) | grid / every | bytes/frame");
var summary = new Dictionary<int, PhysicsRun>();
PhysicsRun? previous = null;
foreach (int size in sizes)
{
    var list = runs[size];
    var m = new PhysicsRun(
        size,
        Median(list, x => x.StepMs),
        Median(list, x => x.RayUs),
        Median(list, x => x.EveryUs),
        list.Max(x => x.Bytes),
        list[^1].Pairs,
        list[^1].Contacts,
        list.Sum(x => x.Mismatches));
    summary[size] = m;
    string growth = previous is null ? "" : F($"{Math.Pow(m.StepMs / previous.StepMs, Math.Log(2) / Math.Log(size / (double)previous.Volumes)):F2}");
    Console.WriteLine(F($"  {size,7} | {m.StepMs,16:F3} | {growth,16} | {m.Pairs,5} | {m.Contacts,8} | {m.RayUs,13:F2} | {m.EveryUs,21:F2} | {m.RayUs / m.EveryUs,12:F2} | {m.Bytes}"));
    if (m.Mismatches > 0)
    {
        Console.WriteLine(F($"  !! {m.Mismatches} rays at {size} volumes hit something other than the every-volume loop"));
    }

    previous = m;
}

bool over = summary.Values.Any(x => x.Bytes > 0 || x.Mismatches > 0);
if (summary.TryGetValue(1121, out var s1121))
{
    Console.WriteLine(F($"  ray at 1,121 volumes: {s1121.RayUs / s1121.EveryUs:F2} × the every-volume loop (budget 1.5 ×)"));
    over |= s1121.RayUs > 1.5 * s1121.EveryUs;
    over |= sizes.Length == 1 && s1121.StepMs > 1.0;
}

if (summary.TryGetValue(4121, out var s4121))
{
    Console.WriteLine(F($"  ray at 4,121 volumes: {s4121.RayUs:F2} µs (budget 5 µs)"));
    over |= s4121.RayUs > 5.0;
    if (summary.TryGetValue(2121, out var s2121))
    {
        Console.WriteLine(F($"  step at 4,121 volumes: {s4121.StepMs / s2121.StepMs:F2} × the 2,121 figure (budget 2.2 ×); the volumes {s4121.Volumes / (double)s2121.Volumes:F2} ×, the pairs in contact {s4121.Contacts / (double)Math.Max(1, s2121.Contacts):F2} × (the field stays the same size)"));
        over |= s4121.StepMs > 2.2 * s2121.StepMs;
    }
}

return options.BudgetExit(over, "rays, step growth and allocation (see above)");

static double Median(List<PhysicsRun> list, Func<PhysicsRun, double> pick)
{
    var v = list.Select(pick).Order().ToArray();
    return v[v.Length / 2];
}
