/*
 * Tests contact between moving boxes and spheres, and raycasts through a physics scene. Random
 * shape pairs go through Intersect.FirstContact, and the result is compared with a search that
 * moves the first shape in small steps and asks Intersect.Overlaps at each. The raycast tests
 * place volumes in a PhysicsScene, where the expected object and distance follow from simple
 * geometry. Both sides of the sweep comparison rest on the same overlap test, so it checks the
 * time of contact and not the overlap rule itself.
 */
using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.Tests.Physics;

/// <summary>The exact sweeps against a plain reference: step the path finely and ask where the shapes first overlap.</summary>
public sealed class IntersectTests
{
    /// <summary>
    /// Times are fractions of the motion v, so one step is 0.0005, and the tolerance of 2 / Samples
    /// is 0.001.
    /// </summary>
    private const int Samples = 2000;

    [Theory]
    [InlineData(false, false, 11)]
    [InlineData(false, true, 12)]
    [InlineData(true, false, 13)]
    [InlineData(true, true, 14)]
    public void First_contact_matches_a_fine_stepped_reference(bool aIsBox, bool bIsBox, int seed)
    {
        var rng = new Random(seed);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var a = RandomShape(rng, aIsBox, small: !aIsBox);
            var b = RandomShape(rng, bIsBox, small: false);
            // With B fixed at the origin, v is the motion of A relative to B.
            b.Center = Vector3.Zero;

            // From outside, heading roughly at B so that faces, edges and corners all get struck.
            a.Center = RandomUnit(rng) * 4f;
            // The second term points at B with a length from 0 to 8, so from 4 away A may stop
            // short or pass beyond. The random 1.5 turns it off the centre line.
            var v = (RandomUnit(rng) * 1.5f) - (a.Center * 2f * rng.NextSingle());
            // Only pairs that start apart go on, which is why start must be false below.
            if (Intersect.Overlaps(a, b, 0f))
            {
                continue;
            }

            bool hit = Intersect.FirstContact(a, b, v, out float t, out bool start);
            Assert.False(start);
            float reference = ReferenceFirst(a, b, v);
            if (hit)
            {
                hits++;
                Assert.InRange(t, 0f, 1f);
                // A hit with no reference is accepted only when the shapes are within 1e-4 at time
                // t, as in a graze that falls between two samples.
                Assert.True(MathF.Abs(t - reference) <= 2f / Samples || (reference > 1f && Grazes(a, b, v, t)), $"case {i}: t {t}, reference {reference}");
            }
            else
            {
                Assert.True(reference > 1f, $"case {i}: missed, reference {reference}");
            }
        }

        Assert.InRange(hits, 60, 300);
    }

    /// <summary>
    /// The box's faces are at z = -0.5 and 0.5, and the ball spans 6.5 to 7.5. From z = 10 the ball
    /// is 2.5 away, but with triggers off the ray goes on to the box at 9.5. A ray from the origin
    /// starts inside the box and reports the ball instead. Turned 45 degrees, the tilted box shows
    /// an edge half a diagonal, about 0.707, from its centre.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, string?, float> Rays => new()
    {
        { new Vector3(0f, 0f, -10f), Vector3.UnitZ, true, "box", 9.5f },
        { new Vector3(0f, 0f, -10f), Vector3.UnitZ, false, "box", 9.5f },
        { new Vector3(0f, 0f, 10f), -Vector3.UnitZ, true, "ball", 2.5f },
        { new Vector3(0f, 0f, 10f), -Vector3.UnitZ, false, "box", 9.5f },
        { new Vector3(0f, 0f, -10f), Vector3.UnitY, true, null, 0f },
        { Vector3.Zero, Vector3.UnitZ, true, "ball", 6.5f },
        { new Vector3(5f, 0f, 0f), -Vector3.UnitX, true, "tilted", 3f - (0.5f * MathF.Sqrt(2f)) },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_finds_the_nearest_volume_in_reach(Vector3 origin, Vector3 dir, bool triggers, string? expected, float distance)
    {
        using var s = new PhysicsScene();
        s.Box("box", Vector3.Zero, Vector3.One, trigger: false);
        s.Sphere("ball", new Vector3(0f, 0f, 7f), 0.5f, trigger: true);
        s.Box("tilted", new Vector3(2f, 0f, 20f), Vector3.One, trigger: false, MathUtil.FromEuler(0f, 45f, 0f));
        s.Step();
        // The tilted box stands at z = 20, out of the way of the other rays, so its ray has to be
        // moved there.
        if (expected == "tilted")
        {
            origin.Z = 20f;
        }

        // The direction is given three times its length to show that distance and reach stay in
        // world units.
        bool found = s.World.Physics.Raycast(origin, dir * 3f, 50f, out var hit, triggers);
        Assert.Equal(expected is not null, found);
        if (found)
        {
            Assert.Equal(expected, hit.Object.Name);
            Assert.Equal(distance, hit.Distance, 3);
            Assert.True(Vector3.Distance(origin + (Vector3.Normalize(dir) * distance), hit.Point) < 1e-4f);
            Assert.True(Vector3.Dot(hit.Normal, dir) < 0f);
        }
    }

    [Fact]
    public void Raycast_leaves_out_the_shooters_hierarchy_and_hidden_volumes_and_honours_reach()
    {
        using var s = new PhysicsScene();
        var shooter = s.Box("shooter", Vector3.Zero, Vector3.One, trigger: false);
        s.Box("barrel", new Vector3(0f, 0f, 2f), new Vector3(0.2f), trigger: false, parent: shooter);
        var target = s.Box("target", new Vector3(0f, 0f, 10f), Vector3.One, trigger: false);
        s.Step();
        var physics = s.World.Physics;

        Assert.True(physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 100f, out var hit));
        Assert.Equal("shooter", hit.Object.Name);
        // Ignoring the shooter also drops its child, the barrel at z = 2. The next face is the
        // target's at 9.5, which is 14.5 from the start and so beyond a reach of 14.
        Assert.True(physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 100f, out hit, ignore: shooter));
        Assert.Equal("target", hit.Object.Name);
        Assert.False(physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 14f, out _, ignore: shooter));

        // Moved since the last step: the ray sees where it stands now.
        target.Position = new Vector3(0f, 0f, 6f);
        Assert.True(physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 14f, out hit, ignore: shooter));
        Assert.Equal(10.5f, hit.Distance, 4);
        target.Hide();
        Assert.False(physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 100f, out _, ignore: shooter));
        // A zero direction finds nothing, even from a point inside the shooter's box.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, 100f, out _));
    }

    /// <summary>
    /// Moves a copy, since an in parameter can't be changed, and counts a gap of up to 1e-4 as
    /// touching.
    /// </summary>
    private static bool Grazes(in VolumeShape a, in VolumeShape b, Vector3 v, float t)
    {
        var at = a;
        at.Center += v * t;
        return Intersect.Overlaps(at, b, 1e-4f);
    }

    /// <summary>
    /// Takes a by value, so moving its centre leaves the caller's shape alone. Both ends of the
    /// path are tested. Infinity means no overlap, so the caller's reference &gt; 1 holds.
    /// </summary>
    private static float ReferenceFirst(VolumeShape a, in VolumeShape b, Vector3 v)
    {
        var start = a.Center;
        for (int k = 0; k <= Samples; k++)
        {
            float t = k / (float)Samples;
            a.Center = start + (v * t);
            if (Intersect.Overlaps(a, b, 0f))
            {
                return t;
            }
        }

        return float.PositiveInfinity;
    }

    /// <summary>
    /// Fills the sizes for both kinds whatever box says, so each shape uses up the same number of
    /// random draws. Center stays zero until the caller sets it.
    /// </summary>
    private static VolumeShape RandomShape(Random rng, bool box, bool small)
    {
        var s = default(VolumeShape);
        s.IsBox = box;
        var q = Quaternion.Normalize(new Quaternion(RandomUnit(rng), rng.NextSingle() - 0.5f));
        s.AxisX = Vector3.Transform(Vector3.UnitX, q);
        s.AxisY = Vector3.Transform(Vector3.UnitY, q);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, q);
        s.Half = new Vector3(0.1f + rng.NextSingle(), 0.1f + rng.NextSingle(), 0.1f + rng.NextSingle());
        s.Radius = small ? 0.05f + (0.2f * rng.NextSingle()) : 0.2f + rng.NextSingle();
        return s;
    }

    /// <summary>
    /// The small offset keeps a draw of 0.5 on all three axes from giving a zero vector, which
    /// would normalize to NaN.
    /// </summary>
    private static Vector3 RandomUnit(Random rng) =>
        Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) + new Vector3(1e-3f));
}
