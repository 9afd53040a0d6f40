using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dervanok.Bench;
using Dervanok.Bench.Kit;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

// Headless frame benchmark: a level-sized scene stepped one fixed physics step per frame.
// Usage: dotnet run -c Release --project bench/Dervanok.Bench [-- --frames N --warmup N --check]
// --check exits with 1 when a frame averages over 1 ms or the steady state allocates.
var options = BenchArgs.Parse(args, numbers: ["--frames", "--warmup", "--walkers", "--bullets"], flags: ["--check"]);
if (options is null)
{
    return BenchArgs.UsageExit;
}

int frames = options.Number("--frames", 3000);
int warmup = options.Number("--warmup", 1500);
int walkers = options.Number("--walkers", 1000);
int bullets = options.Number("--bullets", 100);

Log.SetSinks(new StandardErrorSink { ShowInfo = false });
using var world = new World(new WorldOptions { Seed = 1 });
world.Scenes.Register("Battlefield", w => BattlefieldScene.Build(w, walkers, bullets, seed: 7));
world.LoadScene("Battlefield");
FrameLoop.Warm(warmup, _ => world.Step(GameTime.FixedStep));

long entriesBefore = Bullet.Entries;
long strikesBefore = Bullet.Strikes;
var stats = FrameLoop.Measure(0, frames, _ => world.Step(GameTime.FixedStep));
var pass = world.Physics.LastPass;

Console.WriteLine($"Headless world step: {walkers} walkers, {bullets} bullets, {pass.LiveVolumes} volumes, one 0.02 s physics step per frame");
Console.WriteLine($"  frames measured   {frames} (after {warmup} warm-up)");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  time per frame    mean {stats.Mean:F3} ms, median {stats.Median:F3} ms, p99 {stats.P99:F3} ms"));
Console.WriteLine(stats.AllocationLine());
Console.WriteLine($"  last pass         {pass.Movers} movers, {pass.PairsTested} pairs tested, {pass.Contacts} contacts, {pass.Notices} notices");
Console.WriteLine($"  over the run      {Bullet.Entries - entriesBefore} trigger entries and {Bullet.Strikes - strikesBefore} strikes by bullets");

// Aiming checks: rays from the firing line down the range, against every volume.
const int Rays = 2000;
int rayHits = 0;
long rayBytes = GC.GetAllocatedBytesForCurrentThread();
long rayStart = Stopwatch.GetTimestamp();
for (int i = 0; i < Rays; i++)
{
    var origin = new Vector3(((i % 100) - 50f) * 0.9f, 1.2f, -10f);
    if (world.Physics.Raycast(origin, Vector3.UnitZ, 300f, out _))
    {
        rayHits++;
    }
}

double rayUs = Stopwatch.GetElapsedTime(rayStart).TotalMicroseconds / Rays;
rayBytes = GC.GetAllocatedBytesForCurrentThread() - rayBytes;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  raycast           {rayUs:F1} us per ray over all volumes ({rayHits} of {Rays} hit, {rayBytes} bytes allocated)"));

return options.BudgetExit(stats.Mean > 1.0 || stats.Bytes > 0, "at most 1 ms and 0 bytes per frame");
