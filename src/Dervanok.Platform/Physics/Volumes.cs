using System.Numerics;

namespace Dervanok.Platform;

/// <summary>
/// A collision volume on an object. Triggers report entries and never stop anything; solids report
/// collisions with other solids, and a moving solid stops where it first strikes one. Volumes of
/// one hierarchy (one root) never meet each other.
/// </summary>
public abstract class Volume : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Set by physics: slot index while registered.</summary>
    internal int PhysicsSlot { get; set; } = -1;

    protected internal override void OnStart() => World.Physics.Add(this);

    protected internal override void OnDestroyed() => World.Physics.Remove(this);
}

/// <summary>An oriented box: <see cref="Size"/> in local units, turned and scaled with its object.</summary>
public sealed class BoxVolume : Volume
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere; its radius scales with the largest axis of its object's scale.</summary>
public sealed class SphereVolume : Volume
{
    public float Radius { get; set; } = 0.5f;
}
