using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.Tests.Physics;

public sealed class VolumeShapeTests
{
    // A bullet flies along +Z at x = offset; the zone sits under a turned, scaled parent.
    [Theory]
    [InlineData("box", 1f, 0.2f, false)]
    [InlineData("box", 2f, 0.2f, true)]
    [InlineData("box", 2f, 0.35f, false)]
    [InlineData("sphere", 1f, 0.3f, false)]
    [InlineData("sphere", 3f, 0.3f, true)]
    public void Volumes_take_the_scale_turn_and_centre_of_their_object_in_the_world(string kind, float parentScale, float offset, bool entered)
    {
        using var s = new PhysicsScene();
        var parent = s.World.CreateObject("parent");
        parent.Position = new Vector3(0f, 0f, 10f);

        // Turned a quarter about Y: the child's local X lies along world -Z, its local Z along world X.
        parent.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        parent.LocalScale = kind == "box" ? new Vector3(parentScale) : new Vector3(1f, parentScale, 1f);
        var zone = s.World.CreateObject("zone", parent);
        zone.LocalPosition = Vector3.Zero;
        Volume volume = kind == "box"
            ? zone.Add(new BoxVolume { Size = new Vector3(0.25f), Center = new Vector3(0f, 0f, -0.5f), IsTrigger = true })
            : zone.Add(new SphereVolume { Radius = 0.1f, Center = new Vector3(0f, 0f, -0.5f), IsTrigger = true });
        zone.Add(new Ear(s.Journal));

        // The centre (0, 0, -0.5) in the parent's frame is at world x = -0.5 * scale for the box.
        float centreX = kind == "box" ? -0.5f * parentScale : -0.5f;
        s.Bullet(new Vector3(centreX + offset, 0f, 0f), Vector3.UnitZ);
        s.Step(5);
        Assert.Equal(entered ? 1 : 0, s.Count("zone>bullet:trigger"));
        Assert.Equal(centreX, volume.WorldCenter.X, 4);
    }
}
