using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>What a ray struck: the volume, its object, where, the surface normal there and how far along the ray.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Volume volume, Vector3 point, Vector3 normal, float distance)
    {
        Volume = volume;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Volume Volume { get; }

    public SceneObject Object => Volume.Owner;

    public Vector3 Point { get; }

    /// <summary>Outward unit normal of the struck surface.</summary>
    public Vector3 Normal { get; }

    public float Distance { get; }
}
