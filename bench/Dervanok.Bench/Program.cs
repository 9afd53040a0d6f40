using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dervanok.Bench;
using Dervanok.Platform;

// Headless frame benchmark: a level-sized scene stepped one fixed physics step per frame.
// Usage: dotnet run -c Release --project bench/Dervanok.Bench [-- --frames N --warmup N --check]
// --check exits with 1 when a frame averages over 1 ms or the steady state allocates.
int frames = 3000;
int warmup = 1500;
int walkers = 1000;
int bullets = 100;
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames":
            frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--warmup":
            warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--walkers":
            walkers = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--bullets":
            bullets = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--check":
            check = true;
            break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'");
            return 2;
    }
}

Log.SetSinks(new StandardErrorSink { ShowInfo = false });
using var world = new World(new WorldOptions { Seed = 1 });
world.Scenes.Register("Battlefield", w => BattlefieldScene.Build(w, walkers, bullets, seed: 7));
world.LoadScene("Battlefield");
for (int i = 0; i < warmup; i++)
{
    world.Step(GameTime.FixedStep);
}

var times = new double[frames];
long entriesBefore = Bullet.Entries;
long strikesBefore = Bullet.Strikes;
int gcBefore = GC.CollectionCount(0);
long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
long total = Stopwatch.GetTimestamp();
for (int i = 0; i < frames; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    world.Step(GameTime.FixedStep);
    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}

double totalMs = Stopwatch.GetElapsedTime(total).TotalMilliseconds;
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
int gcs = GC.CollectionCount(0) - gcBefore;
Array.Sort(times);
double mean = totalMs / frames;
double p50 = times[frames / 2];
double p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
double bytesPerFrame = (double)bytes / frames;
var pass = world.Physics.LastPass;

Console.WriteLine($"Headless world step: {walkers} walkers, {bullets} bullets, {pass.LiveVolumes} volumes, one 0.02 s physics step per frame");
Console.WriteLine($"  frames measured   {frames} (after {warmup} warm-up)");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  time per frame    mean {mean:F3} ms, median {p50:F3} ms, p99 {p99:F3} ms"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated         {bytesPerFrame:F1} bytes per frame ({bytes} bytes, {gcs} gen-0 collections)"));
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

if (check && (mean > 1.0 || bytes > 0))
{
    Console.WriteLine("over budget: at most 1 ms and 0 bytes per frame");
    return 1;
}

return 0;
