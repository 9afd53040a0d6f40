using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>Rays against spheres and oriented boxes, for raycasts: the nearest distance along the ray and the face's normal.</summary>
internal static partial class Intersect
{
    /// <summary>Ray against a sphere; a ray starting inside does not hit it.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 dir, float maxDistance, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        var m = origin - center;
        float c = Vector3.Dot(m, m) - (radius * radius);
        if (c <= 0f)
        {
            return false;
        }

        float b = Vector3.Dot(m, dir);
        if (b > 0f)
        {
            return false;
        }

        float disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }

        distance = -b - MathF.Sqrt(disc);
        return distance <= maxDistance;
    }

    /// <summary>Ray against an oriented box; a ray starting inside does not hit it. Gives the struck face's outward normal.</summary>
    public static bool RayBox(Vector3 origin, Vector3 dir, float maxDistance, in VolumeShape box, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var p = box.ToLocal(origin);
        var h = box.Half;
        if (MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z)
        {
            return false;
        }

        var d = box.DirToLocal(dir);
        float tmin = 0f, tmax = maxDistance;
        int face = -1;
        for (int k = 0; k < 3; k++)
        {
            float pk = p[k], dk = d[k], hk = h[k];
            if (MathF.Abs(dk) < Tiny)
            {
                if (MathF.Abs(pk) > hk)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-hk - pk) / dk;
            float t2 = (hk - pk) / dk;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > tmin)
            {
                tmin = t1;
                face = k;
            }

            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }

        if (face < 0)
        {
            return false;
        }

        var local = Vector3.Zero;
        local[face] = d[face] > 0f ? -1f : 1f;
        normal = box.DirToWorld(local);
        distance = tmin;
        return true;
    }
}
