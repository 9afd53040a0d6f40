using System.Numerics;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Content;

/// <summary>The bullet ("sniperbullet") and its impact effect ("bullethit").</summary>
public static class BulletTemplates
{
    public const string BulletPath = ScopeAnim.BulletTemplate;
    public const string ImpactPath = SniperBullet.ImpactTemplate;
    public const string ImpactClip = "impact";
    public const int Sparks = 10;
    public const int DustPuffs = 6;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(BulletPath, BuildBullet);
        world.Templates.Register(ImpactPath, BuildImpact);
    }

    public static SceneObject BuildBullet(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var b = world.CreateObject("SniperBullet");
        b.Tag = SniperBullet.Tag;
        b.Add(new SphereVolume { Radius = 0.04f });

        // A short tracer behind the bullet, so the shot can be followed through the scope.
        b.Add(new MeshRenderer { Shape = MeshShape.Box, Color = Rgba.FromHex(0xffe7a0), Unlit = true, Size = new Vector3(0.05f, 0.05f, 2.5f), Offset = new Vector3(0, 0, -1.3f) });
        var spark = world.CreateObject("SparkPoint", b);
        // Ahead of the bullet itself, which ends its flight when it strikes: the trace hears the strike first.
        b.Add<BulletTrace>();
        b.Add<SniperBullet>().sparkpoint = spark;

        // The bullet collects the coins it passes through and flies on; the level's own collector scans.
        b.Add(new Coins.PindorCoinsCollector { scanOnStart = false });
        return b;
    }

    public static SceneObject BuildImpact(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject("BulletHit");
        var clip = world.Clips.Get(ImpactClip);
        if (clip is not null)
        {
            root.Add(new AudioSource { Clip = clip, PlayOnStart = true, Volume = 0.8f });
        }

        var burst = root.Add<ImpactBurst>();
        burst.sparks = new SceneObject[Sparks];
        for (int i = 0; i < Sparks; i++)
        {
            var s = world.CreateObject("Spark", root);
            s.LocalScale = new Vector3(0.09f);
            s.Add(new MeshRenderer { Shape = MeshShape.Box, Color = i % 3 == 0 ? Rgba.FromHex(0xfff2b0) : Rgba.FromHex(0xffa629), Unlit = true });
            burst.sparks[i] = s;
        }

        burst.dust = new SceneObject[DustPuffs];
        for (int i = 0; i < DustPuffs; i++)
        {
            var d = world.CreateObject("Dust", root);
            d.LocalScale = new Vector3(0.5f);
            d.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = i % 2 == 0 ? Rgba.FromHex(0x9c8d76) : Rgba.FromHex(0x7d715f) });
            burst.dust[i] = d;
        }

        return root;
    }
}
