using System.Numerics;

namespace Dervanok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Casts a ray against the volumes taking part, as they stand now, and gives the nearest hit
    /// within <paramref name="maxDistance"/>. A ray that starts inside a volume does not hit that
    /// volume. <paramref name="ignore"/> leaves out every volume of that object's hierarchy (the
    /// shooter's own). Tests every volume: meant for aiming checks and tests, not per-object use.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = true, SceneObject? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        var dir = direction / len;
        var ignoreRoot = ignore?.Root;
        float best = maxDistance;
        Volume? bestVolume = null;
        var bestNormal = Vector3.Zero;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (!includeTriggers && v.IsTrigger)
            {
                continue;
            }

            var root = LiveRoot(v);
            if (root is null || ReferenceEquals(root, ignoreRoot))
            {
                continue;
            }

            // The shape of the last pass still holds when nothing about the volume changed since.
            VolumeShape s;
            if (v.WasLive && v.SeenPoseVersion == v.Owner.PoseVersion && v.SeenShapeVersion == v.ShapeVersion)
            {
                s = v.Shape;
            }
            else
            {
                v.ComputeShape(out s);
            }

            // Bounding sphere first: most volumes lie well off the ray.
            var m = s.Center - origin;
            float along = Vector3.Dot(m, dir);
            float bound = s.IsBox ? s.Half.Length() : s.Radius;
            if (along + bound < 0f || along - bound > best || m.LengthSquared() - (along * along) > bound * bound)
            {
                continue;
            }

            if (s.IsBox)
            {
                if (Intersect.RayBox(origin, dir, best, s, out float d, out var n))
                {
                    best = d;
                    bestVolume = v;
                    bestNormal = n;
                }
            }
            else if (Intersect.RaySphere(origin, dir, best, s.Center, s.Radius, out float d))
            {
                best = d;
                bestVolume = v;
                bestNormal = Vector3.Normalize(origin + (dir * d) - s.Center);
            }
        }

        RaycastGround(origin, dir, ref best, ref bestVolume, ref bestNormal, ignoreRoot);
        if (bestVolume is null)
        {
            return false;
        }

        hit = new RaycastHit(bestVolume, origin + (dir * best), bestNormal, best);
        return true;
    }
}
