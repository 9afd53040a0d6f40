/*
 * Runs bullets, rays and a walking trigger zone against one smooth hill. Hill makes the height
 * samples and Ground puts them in the scene as a volume with an Ear, so that anything the ground
 * hears lands in the Journal. The tests then take expected heights from the same HeightField,
 * which ties the physics results to the field's own HeightAt.
 */
using System.Numerics;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.Tests.Physics;

/// <summary>A height field in the physics world: bullets stop in a hill, rays see it, zones walk on it.</summary>
public sealed class GroundPhysicsTests
{
    // A hill 20 high round (60, 0) on ground at 0, samples 2 apart over -100..100.
    private static HeightField Hill()
    {
        const int n = 101;
        var h = new float[n * n];
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                float x = -100f + (i * 2f), z = -100f + (j * 2f);
                float d = MathF.Sqrt(((x - 60f) * (x - 60f)) + (z * z));
                // A cosine bump: 20 at d = 0, 10 at d = 15, and 0 from d = 30 on. Samples are
                // stored row by row in z, so the top (i 80, j 50) is at index 50 * 101 + 80 =
                // 5130.
                h[(j * n) + i] = d < 30f ? 20f * (0.5f + (0.5f * MathF.Cos(d / 30f * MathF.PI))) : 0f;
            }
        }

        return new HeightField(n, n, 2f, -100f, -100f, h);
    }

    private static SceneObject Ground(PhysicsScene s, HeightField f)
    {
        var o = s.World.CreateObject("ground");
        o.Add(new HeightFieldVolume { Field = f });
        o.Add(new Ear(s.Journal));
        return o;
    }

    [Fact]
    public void A_bullet_into_a_hill_stops_on_its_face_and_meets_nothing_behind_it()
    {
        using var s = new PhysicsScene();
        var f = Hill();
        Ground(s, f);
        s.Box("before", new Vector3(20, 3, 0), new Vector3(1f), trigger: true);
        s.Box("behind", new Vector3(90, 3, 0), new Vector3(1f), trigger: true);
        var b = s.Bullet(new Vector3(-50, 3, 0), Vector3.UnitX);
        s.Step(60);
        Assert.Equal(1, s.Count("bullet>before:trigger"));
        Assert.Equal(0, s.Count("bullet>behind:trigger"));
        Assert.Equal(1, s.Count("bullet>ground:collide"));
        Assert.Equal(1, s.Count("ground>bullet:collide"));

        // Where it stopped is on the hill's face, just above it.
        var p = b.Position;
        // The face is 3 high near x 37.6; the range takes in the whole near side of the hill, up
        // to its top.
        Assert.InRange(p.X, 30f, 60f);
        Assert.InRange(p.Y - f.HeightAt(p.X, p.Z), 0f, 0.1f);
    }

    [Fact]
    public void A_wall_before_the_hill_stops_the_bullet_first_and_the_ground_hears_nothing()
    {
        using var s = new PhysicsScene();
        Ground(s, Hill());
        s.Box("wall", new Vector3(33.5f, 3, 0), new Vector3(0.5f, 6f, 6f), trigger: false);
        var b = s.Bullet(new Vector3(0, 3, 0), Vector3.UnitX);
        s.Step(20);
        Assert.Equal(1, s.Count("bullet>wall:collide"));
        Assert.Equal(0, s.Count("bullet>ground:collide"));
        // The wall's near face is at 33.5 - 0.25 = 33.25, a few units before the slope reaches the
        // bullet's height.
        Assert.InRange(b.Position.X, 33f, 33.3f);
    }

    [Fact]
    public void Rays_see_the_ground_and_zones_walking_on_it_hear_nothing_of_it()
    {
        using var s = new PhysicsScene();
        var f = Hill();
        var ground = Ground(s, f);
        var walker = s.Box("walker", new Vector3(40, f.HeightAt(40, 0) + 0.5f, 0), new Vector3(1f), trigger: true);
        s.Step();
        for (int k = 0; k < 50; k++)
        {
            var p = walker.Position + new Vector3(0.2f, 0, 0);
            // With its centre only 0.3 up, the box of half height 0.5 dips into the ground at each
            // step, yet the journal must stay empty.
            walker.Position = p with { Y = f.HeightAt(p.X, p.Z) + 0.3f };
            s.Step();
        }

        Assert.Empty(s.Journal);
        Assert.True(s.World.Physics.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, 200f, out var hit));
        Assert.Same(ground, hit.Object);
        Assert.Equal(f.HeightAt(hit.Point.X, hit.Point.Z), hit.Point.Y, 2);
        Assert.True(hit.Normal.X < 0f);
        // Height 30 clears the top of the hill at 20.
        Assert.False(s.World.Physics.Raycast(new Vector3(0, 30, 0), Vector3.UnitX, 200f, out _));
        Assert.False(s.World.Physics.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, 200f, out _, ignore: ground));

        // Destroyed, it is gone from the world's physics.
        s.World.Destroy(ground);
        s.Step();
        Assert.False(s.World.Physics.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, 200f, out _));
    }
}
