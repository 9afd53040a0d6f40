/*
 * Checks the bullet's flight, lifetime and strike in an almost empty scene. MakeBullet builds a
 * scaled bullet with a spark child and runs one short frame; the tests then step time or report
 * collisions by hand, and look for the "Hit" object made from the "bullethit" template.
 */
using System.Numerics;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

namespace Dervanok.Tests.Gameplay;

[Collection(GameTestCollection.Name)]
public sealed class SniperBulletTests : IDisposable
{
    private readonly HeadlessDriver d;

    public SniperBulletTests()
    {
        StaticSlots.ResetAll();
        d = new HeadlessDriver(new WorldOptions { Seed = 5 });
        d.World.Templates.Register("bullethit", w => w.CreateObject("Hit"));
        d.World.Scenes.Register("Empty", w =>
        {
            w.CreateObject("Wall");
        });
        d.LoadScene("Empty");
    }

    public void Dispose() => d.Dispose();

    [Fact]
    public void Flies_200_units_a_second_along_its_forward_and_goes_after_6_seconds_without_effect()
    {
        // The bullet is turned 90° about Y, so its forward is +X, and scaled by 2 to show that
        // scale does not change its speed.
        var b = MakeBullet(new Vector3(0, 1, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        float x0 = b.Position.X;
        d.StepSeconds(1f, 0.02f);
        Assert.Equal(200f, b.Position.X - x0, 2);
        Assert.Equal(1f, b.Position.Y, 3);
        // With the frame in MakeBullet the bullet is 5.92 s old after this, and 6.12 s after the
        // next steps, so it expires between the two checks.
        d.StepSeconds(4.9f, 0.1f);
        Assert.False(b.IsDestroyed);
        d.StepSeconds(0.2f, 0.1f);
        Assert.True(b.IsDestroyed);
        Assert.Null(d.World.FindAny("Hit"));
    }

    [Fact]
    public void A_strike_leaves_one_effect_at_the_spark_point_with_its_scale()
    {
        var b = MakeBullet(new Vector3(0, 1, 0), Vector3.Zero, new Vector3(5, 5, 5));
        d.StepSeconds(0.1f, 0.02f);
        var spark = b.FindChild("Spark")!;
        // The spark's position is kept before the strike, because the bullet and its child are
        // then destroyed.
        var at = spark.Position;
        var wall = d.FindAny("Wall");
        // Two contacts in the same frame must still leave a single effect.
        d.NotifyCollided(b, wall);
        d.NotifyCollided(b, wall);
        d.Step();
        Assert.True(b.IsDestroyed);
        var hits = d.World.FindAllWithTag("Untagged").FindAll(o => o.Name == "Hit");
        var hit = Assert.Single(hits);
        Assert.Equal(at, hit.Position);
        // The effect takes the spark's local scale of 0.5, not the 2.5 it has in the world under a
        // bullet scaled by 5.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), hit.LocalScale);
    }

    private SceneObject MakeBullet(Vector3 at, Vector3 euler, Vector3 scale)
    {
        var b = d.World.CreateObject("Bullet");
        b.Tag = "SniperBullet";
        b.LocalScale = scale;
        b.Position = at;
        b.EulerAngles = euler;
        var spark = d.World.CreateObject("Spark", b);
        spark.LocalPosition = new Vector3(0, 0, 0.1f);
        spark.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        b.Add<SniperBullet>().sparkpoint = spark;
        d.Step(0.02f);
        return b;
    }
}
