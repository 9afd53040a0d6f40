using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Gameplay;

/// <summary>
/// Keeps a walker's feet on the ground: after his own motion each frame (it is added after the
/// components that move him), his height is set to the ground's under him. Only the height is
/// touched: where and how fast he goes across the ground stays his own components' business.
/// </summary>
public sealed class GroundFollower : Component
{
    /// <summary>The ground walked on; nothing is done without one.</summary>
    public HeightField? ground;

    /// <summary>Height of the object's origin above the ground (0: feet on it).</summary>
    public float lift;

    protected override void OnStart() => Follow();

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        if (ground is null)
        {
            return;
        }

        var o = Owner;
        var p = o.Position;
        float y = ground.HeightAt(p.X, p.Z) + lift;
        if (p.Y != y)
        {
            o.Position = p with { Y = y };
        }
    }
}
