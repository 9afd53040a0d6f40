using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Bench;

/// <summary>
/// A level-sized scene for the physics benchmark: ground, a row of walls at the far end, walkers
/// with trigger zones and solid bodies going round in small circles, and bullets flying through them
/// all at rifle speed, sent back to the firing line when they strike something or fly out of range.
/// </summary>
public static class BattlefieldScene
{
    public const float FieldWidth = 100f;
    public const float FieldDepth = 200f;

    public static void Build(World world, int walkers, int bullets, int seed)
    {
        var rng = new Random(seed);
        var ground = world.CreateObject("ground");
        ground.Position = new Vector3(0f, -0.5f, FieldDepth / 2f);
        ground.Add(new BoxVolume { Size = new Vector3(FieldWidth + 40f, 1f, FieldDepth + 40f) });

        for (int i = 0; i < 20; i++)
        {
            var wall = world.CreateObject("wall");
            wall.Position = new Vector3(-FieldWidth / 2f + (i + 0.5f) * (FieldWidth / 20f), 2f, FieldDepth + 5f);
            wall.Add(new BoxVolume { Size = new Vector3(FieldWidth / 20f, 4f, 1f) });
        }

        for (int i = 0; i < walkers; i++)
        {
            var o = world.CreateObject("walker");
            var home = new Vector3((rng.NextSingle() - 0.5f) * FieldWidth, 0f, rng.NextSingle() * FieldDepth);
            if (i % 5 == 4)
            {
                // A solid body floating at chest height: bullets stop on it.
                home.Y = 1.2f;
                o.Add(new SphereVolume { Radius = 0.3f });
            }
            else
            {
                // A soldier's trigger zone standing on the ground, turning as it walks.
                home.Y = 0.9f;
                o.Add(new BoxVolume { Size = new Vector3(0.5f, 1.8f, 0.5f), IsTrigger = true });
            }

            o.Position = home;
            o.Add(new Walker
            {
                Home = home,
                Radius = 1f + (rng.NextSingle() * 2f),
                AngularSpeed = 0.5f + rng.NextSingle(),
                Angle = rng.NextSingle() * MathF.Tau,
            });
        }

        for (int i = 0; i < bullets; i++)
        {
            var o = world.CreateObject("bullet");
            var start = new Vector3((rng.NextSingle() - 0.5f) * FieldWidth, 0.3f + (rng.NextSingle() * 1.6f), -10f);
            o.Add(new SphereVolume { Radius = 0.05f });
            o.Add(new Bullet { Start = start });

            // Spread along the range so that bullets are everywhere at once, as in a long fight.
            o.Position = start + (Vector3.UnitZ * (rng.NextSingle() * FieldDepth));
        }
    }
}
