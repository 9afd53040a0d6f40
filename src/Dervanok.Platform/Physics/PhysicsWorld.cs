namespace Dervanok.Platform;

/// <summary>
/// Collision detection between volumes, run after each fixed step's physics hooks.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private readonly List<Volume> volumes = [];

    internal PhysicsWorld(World world) => this.world = world;

    public int VolumeCount => volumes.Count;

    internal void Add(Volume v)
    {
        if (v.PhysicsSlot >= 0)
        {
            return;
        }

        v.PhysicsSlot = volumes.Count;
        volumes.Add(v);
    }

    internal void Remove(Volume v)
    {
        if (v.PhysicsSlot < 0)
        {
            return;
        }

        int last = volumes.Count - 1;
        var moved = volumes[last];
        volumes[v.PhysicsSlot] = moved;
        moved.PhysicsSlot = v.PhysicsSlot;
        volumes.RemoveAt(last);
        v.PhysicsSlot = -1;
    }

    internal void Detect()
    {
        _ = world;
    }
}
