using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>
/// A collision volume on an object. Triggers report entries and never stop anything; solids report
/// collisions with other solids, and a moving solid stops where it first strikes one. Volumes of
/// one hierarchy (one root) never meet each other. A disabled volume, or one on an object that is
/// hidden or marked for destruction, takes no part, and the overlaps it had end.
/// </summary>
public abstract class Volume : Component
{
    private bool isTrigger;
    private Vector3 center;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the volume in world space, as the object stands now.</summary>
    public Vector3 WorldCenter => Owner.TransformPoint(center);

    /// <summary>Set by physics: slot index while registered.</summary>
    internal int PhysicsSlot { get; set; } = -1;

    // Detection state, kept on the volume so a pass needs no lookups. Owned by PhysicsWorld.
    internal int Id;
    internal int ShapeVersion;
    internal int SeenShapeVersion;
    internal int SeenPoseVersion;
    internal bool WasLive;
    internal bool Fresh;
    internal bool Teleported;
    internal bool Moved;
    internal long LiveStamp;
    internal int StepIndex;
    internal SceneObject? StepRoot;
    internal VolumeShape Shape;
    internal Vector3 Displacement;
    internal Vector3 BoundsMin;
    internal Vector3 BoundsMax;

    /// <summary>The shape in world space as the object stands now.</summary>
    internal abstract void ComputeShape(out VolumeShape shape);

    protected internal override void OnStart() => World.Physics.Add(this);

    /// <summary>A size, the centre or the trigger flag changed: the next pass and the next query see it.</summary>
    private protected void ShapeChanged()
    {
        ShapeVersion++;
        if (PhysicsSlot >= 0)
        {
            World.Physics.MarkChanged(PhysicsSlot);
        }
    }

    protected internal override void OnDestroyed() => World.Physics.Remove(this);

    private protected static void SetAxes(Quaternion rotation, ref VolumeShape shape)
    {
        shape.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        shape.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        shape.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
    }
}
