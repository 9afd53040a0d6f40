using System.Numerics;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.Tests.Physics;

/// <summary>
/// A physics step allocates nothing once its volumes are in place, also on the step where more
/// solids stop at once than on any step before (a volley striking a wall).
/// </summary>
public sealed class StepAllocationTests
{
    private const int Lanes = 40;

    [Fact]
    public void A_volley_striking_a_wall_at_once_allocates_nothing()
    {
        // The same run once first, so the code's own first-time work is not counted.
        Run(out _);
        Run(out long allocated);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Bullets in lanes pass two trigger zones each, all on the same steps (as many meetings and
    /// notices as the strike will have), then strike one wall together; <paramref name="allocated"/>
    /// is what the steps after the zones allocated.
    /// </summary>
    private static void Run(out long allocated)
    {
        using var driver = new HeadlessDriver();
        var world = driver.World;
        var wall = world.CreateObject("wall");
        wall.Position = new Vector3(Lanes, 0f, 20f);
        wall.Add(new BoxVolume { Size = new Vector3(4f * Lanes, 10f, 1f) });
        var bullets = new List<SceneObject>();
        for (int i = 0; i < Lanes; i++)
        {
            for (int k = 0; k < 2; k++)
            {
                var zone = world.CreateObject("zone");
                zone.Position = new Vector3(i * 2f, 0f, 8f);
                zone.Add(new BoxVolume { Size = new Vector3(0.5f, 0.5f, 3f), IsTrigger = true });
            }

            var b = world.CreateObject("bullet");
            b.Position = new Vector3(i * 2f, 0f, 0f);
            b.Add(new SphereVolume { Radius = 0.05f });
            b.Add(new Flyer { Velocity = new Vector3(0f, 0f, 50f) });
            bullets.Add(b);
        }

        // Through the zones (z 6.5 to 9.5) by step 11.
        driver.StepFrames(12, GameTime.FixedStep);
        long before = GC.GetAllocatedBytesForCurrentThread();

        // To the wall (its face at z 19.5) and held against it.
        driver.StepFrames(14, GameTime.FixedStep);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(bullets, b => Assert.InRange(b.Position.Z, 19f, 19.5f));
    }
}
