using System.Diagnostics;
using System.Numerics;
using Dervanok.Bench.Kit;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Bench;

/// <summary>One measurement at one number of volumes: the step (with the pairs the broad phase passed on and those really in contact), then ray casts through the grid and over every volume.</summary>
public sealed record PhysicsRun(int Volumes, double StepMs, double RayUs, double EveryUs, long Bytes, int Pairs, int Contacts, int Mismatches)
{
    private const int Rays = 2000;
    private const int Batches = 5;

    public static PhysicsRun Measure(int volumes, int bullets, int frames, int warmup)
    {
        // Ground and 20 walls, then the walkers; bullets are kept when there is room.
        int walkers = volumes - 21 - bullets;
        if (walkers < 0)
        {
            bullets = Math.Max(0, volumes - 21);
            walkers = 0;
        }

        using var world = new World(new WorldOptions { Seed = 1 });
        world.Scenes.Register("Battlefield", w => BattlefieldScene.Build(w, walkers, bullets, seed: 7));
        world.LoadScene("Battlefield");
        FrameLoop.Warm(warmup, _ => world.Step(GameTime.FixedStep));
        var stats = FrameLoop.Measure(0, frames, _ => world.Step(GameTime.FixedStep));
        var pass = world.Physics.LastPass;

        var (origins, dirs) = RaySet();
        var physics = world.Physics;
        int mismatches = 0;
        for (int i = 0; i < Rays; i++)
        {
            bool a = physics.Raycast(origins[i], dirs[i], 300f, out var ha);
            bool b = physics.RaycastEveryVolume(origins[i], dirs[i], 300f, out var hb);
            if (a != b || (a && (!ReferenceEquals(ha.Volume, hb.Volume) || ha.Distance != hb.Distance)))
            {
                mismatches++;
            }
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        double ray = Time(i => physics.Raycast(origins[i], dirs[i], 300f, out _));
        double every = Time(i => physics.RaycastEveryVolume(origins[i], dirs[i], 300f, out _));
        long bytes = stats.Bytes + (GC.GetAllocatedBytesForCurrentThread() - before);
        return new PhysicsRun(pass.LiveVolumes, stats.Median, ray, every, bytes / frames, pass.PairsTested, pass.Contacts, mismatches);
    }

    /// <summary>Aiming checks: half from the firing line down the range, half from a hill behind it at points on the field.</summary>
    private static (Vector3[] Origins, Vector3[] Dirs) RaySet()
    {
        var rng = new Random(11);
        var origins = new Vector3[Rays];
        var dirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            if (i % 2 == 0)
            {
                origins[i] = new Vector3(((i / 2 % 100) - 50f) * 0.9f, 1.2f, -10f);
                dirs[i] = Vector3.UnitZ;
            }
            else
            {
                origins[i] = new Vector3(0f, 12f, -30f);
                var target = new Vector3((rng.NextSingle() - 0.5f) * BattlefieldScene.FieldWidth, rng.NextSingle() * 1.8f, rng.NextSingle() * BattlefieldScene.FieldDepth);
                dirs[i] = Vector3.Normalize(target - origins[i]);
            }
        }

        return (origins, dirs);
    }

    /// <summary>Microseconds per ray: the median of a few batches over the whole set.</summary>
    private static double Time(Func<int, bool> cast)
    {
        var batches = new double[Batches];
        for (int b = -1; b < Batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Rays; i++)
            {
                cast(i);
            }

            if (b >= 0)
            {
                batches[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Rays;
            }
        }

        Array.Sort(batches);
        return batches[Batches / 2];
    }
}
