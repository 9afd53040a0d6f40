using System.Numerics;

namespace Dervanok.Platform.Physics;

/// <summary>
/// Exact tests between translating boxes and spheres. A sweep asks for the first moment
/// <c>t</c> in [0, 1] at which shape A, moved by <c>t * v</c> relative to shape B, touches B.
/// Boxes and spheres are convex, so a straight relative path meets each pair over one interval:
/// its start is all a detection pass needs.
/// </summary>
internal static partial class Intersect
{
    private const float Tiny = 1e-12f;

    /// <summary>
    /// First contact of A moving by <paramref name="v"/> against still B; <paramref name="startOverlap"/>
    /// when already touching at t = 0. <paramref name="endInside"/> is true when the test also shows
    /// them overlapping at t = 1 (false: not known, test the end pose).
    /// </summary>
    public static bool FirstContact(in VolumeShape a, in VolumeShape b, Vector3 v, out float t, out bool startOverlap, out bool endInside)
    {
        endInside = false;
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                var p = a.Center - b.Center;
                float r = a.Radius + b.Radius;
                bool hit = SphereSphere(p, v, r, out t, out startOverlap);
                endInside = hit && Vector3.DistanceSquared(p + v, Vector3.Zero) <= r * r;
                return hit;
            case (ShapeKind.Sphere, ShapeKind.Box):
                return SphereBox(a.Center, a.Radius, v, b, out t, out startOverlap);
            case (ShapeKind.Box, ShapeKind.Sphere):
                // The box moving by v against the sphere is the sphere moving by -v against the box.
                return SphereBox(b.Center, b.Radius, -v, a, out t, out startOverlap);
            case (ShapeKind.Box, ShapeKind.Box):
                return BoxBox(a, b, v, 0f, out t, out startOverlap, out endInside);
            case (ShapeKind.Sphere, ShapeKind.HeightField) when b.Data is HeightField g:
                return SphereGround(a, g, v, out t, out startOverlap);
            case (ShapeKind.HeightField, ShapeKind.Sphere) when a.Data is HeightField g:
                return SphereGround(b, g, -v, out t, out startOverlap);
            default:
                // A pair of kinds with no test never meets (see ShapeKind on adding one). Boxes
                // and the ground are one: what moves as a box are zones walking on it.
                t = 0f;
                startOverlap = false;
                return false;
        }
    }

    public static bool FirstContact(in VolumeShape a, in VolumeShape b, Vector3 v, out float t, out bool startOverlap) =>
        FirstContact(a, b, v, out t, out startOverlap, out _);

    /// <summary>Whether the shapes overlap where they are, counting a gap up to <paramref name="margin"/> as touching.</summary>
    public static bool Overlaps(in VolumeShape a, in VolumeShape b, float margin)
    {
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                float r = a.Radius + b.Radius + margin;
                return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
            case (ShapeKind.Sphere, ShapeKind.Box):
                return SphereBoxOverlap(a, b, margin);
            case (ShapeKind.Box, ShapeKind.Sphere):
                return SphereBoxOverlap(b, a, margin);
            case (ShapeKind.Box, ShapeKind.Box):
                return BoxBox(a, b, Vector3.Zero, margin, out _, out bool start, out _) && start;
            case (ShapeKind.Sphere, ShapeKind.HeightField) when b.Data is HeightField g:
                return SphereOnGround(a, g, margin);
            case (ShapeKind.HeightField, ShapeKind.Sphere) when a.Data is HeightField g:
                return SphereOnGround(b, g, margin);
            default:
                return false;
        }
    }

    /// <summary>
    /// A ray's first hit on the shape within <paramref name="maxDistance"/>, with the outward normal
    /// there; a ray that starts inside does not hit it.
    /// </summary>
    public static bool Ray(Vector3 origin, Vector3 dir, float maxDistance, in VolumeShape s, out float distance, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return RayBox(origin, dir, maxDistance, s, out distance, out normal);
            case ShapeKind.Sphere:
                if (RaySphere(origin, dir, maxDistance, s.Center, s.Radius, out distance))
                {
                    normal = Vector3.Normalize(origin + (dir * distance) - s.Center);
                    return true;
                }

                normal = Vector3.Zero;
                return false;
            case ShapeKind.HeightField when s.Data is HeightField g:
                return g.Raycast(origin, dir, maxDistance, out distance, out normal);
            default:
                distance = 0f;
                normal = Vector3.Zero;
                return false;
        }
    }

    /// <summary>
    /// A sphere moving by <paramref name="v"/> against the ground: where it first touches the
    /// ground lifted by its radius. One that starts touching (its bottom at or under the ground)
    /// overlaps from the start and is not stopped, as a walker sunk in a slab is not.
    /// </summary>
    private static bool SphereGround(in VolumeShape sphere, HeightField ground, Vector3 v, out float t, out bool startOverlap)
    {
        if (SphereOnGround(sphere, ground, 0f))
        {
            t = 0f;
            startOverlap = true;
            return true;
        }

        startOverlap = false;
        return ground.SweepSphere(sphere.Center, sphere.Center + v, sphere.Radius, out t, out _);
    }

    private static bool SphereOnGround(in VolumeShape sphere, HeightField ground, float margin)
    {
        var c = sphere.Center;
        return ground.Covers(c.X, c.Z) && c.Y - sphere.Radius - margin <= ground.HeightAt(c.X, c.Z);
    }

    private static bool SphereBoxOverlap(in VolumeShape sphere, in VolumeShape box, float margin)
    {
        var p = box.ToLocal(sphere.Center);
        var q = Vector3.Clamp(p, -box.Half, box.Half);
        float r = sphere.Radius + margin;
        return Vector3.DistanceSquared(p, q) <= r * r;
    }

    /// <summary>Sphere at <paramref name="p"/> relative to a sphere at the origin, radii summed into <paramref name="r"/>.</summary>
    public static bool SphereSphere(Vector3 p, Vector3 v, float r, out float t, out bool startOverlap)
    {
        t = 0f;
        float c = Vector3.Dot(p, p) - (r * r);
        startOverlap = c <= 0f;
        if (startOverlap)
        {
            return true;
        }

        float a = Vector3.Dot(v, v);
        float b = Vector3.Dot(p, v);
        if (a < Tiny || b >= 0f)
        {
            return false;
        }

        float disc = (b * b) - (a * c);
        if (disc < 0f)
        {
            return false;
        }

        t = (-b - MathF.Sqrt(disc)) / a;
        return t <= 1f;
    }

    /// <summary>
    /// A sphere moving against an oriented box: the sphere's centre against the box rounded by the
    /// radius. The expanded box gives a first guess; where that lands beside an edge or a corner the
    /// real surface there is the rounded edge, so the edge capsules decide.
    /// </summary>
    public static bool SphereBox(Vector3 center, float radius, Vector3 v, in VolumeShape box, out float t, out bool startOverlap)
    {
        t = 0f;
        var h = box.Half;
        var p = box.ToLocal(center);
        var q = Vector3.Clamp(p, -h, h);
        startOverlap = Vector3.DistanceSquared(p, q) <= radius * radius;
        if (startOverlap)
        {
            return true;
        }

        var d = box.DirToLocal(v);
        var e = h + new Vector3(radius);
        float tmin = 0f, tmax = 1f;
        if (!Slab(p.X, d.X, e.X, ref tmin, ref tmax) || !Slab(p.Y, d.Y, e.Y, ref tmin, ref tmax) || !Slab(p.Z, d.Z, e.Z, ref tmin, ref tmax))
        {
            return false;
        }

        var hit = p + (d * tmin);
        int outside = 0;
        var corner = Vector3.Zero;
        int free = -1;
        for (int k = 0; k < 3; k++)
        {
            float c = hit[k];
            float hk = h[k];
            if (c < -hk)
            {
                outside++;
                corner[k] = -hk;
            }
            else if (c > hk)
            {
                outside++;
                corner[k] = hk;
            }
            else
            {
                free = k;
                corner[k] = c < 0f ? -hk : hk;
            }
        }

        if (outside <= 1)
        {
            t = tmin;
            return true;
        }

        if (outside == 2)
        {
            var a = corner;
            var b = corner;
            a[free] = -h[free];
            b[free] = h[free];
            return Capsule(p, d, a, b, radius, out t);
        }

        // Beside a corner: the three edges that meet there.
        bool any = false;
        t = float.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            var other = corner;
            other[k] = -corner[k];
            if (Capsule(p, d, corner, other, radius, out float tk) && tk < t)
            {
                t = tk;
                any = true;
            }
        }

        return any;
    }

    /// <summary>First t in [0, 1] at which p + t d comes within r of the segment a-b (p starts outside).</summary>
    public static bool Capsule(Vector3 p, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        bool any = false;
        t = float.MaxValue;
        var ab = b - a;
        float ab2 = Vector3.Dot(ab, ab);
        if (ab2 > Tiny)
        {
            var ao = p - a;
            var dPerp = d - (ab * (Vector3.Dot(d, ab) / ab2));
            var oPerp = ao - (ab * (Vector3.Dot(ao, ab) / ab2));
            float qa = Vector3.Dot(dPerp, dPerp);
            float qb = Vector3.Dot(oPerp, dPerp);
            float qc = Vector3.Dot(oPerp, oPerp) - (r * r);
            if (qa > Tiny && qc > 0f)
            {
                float disc = (qb * qb) - (qa * qc);
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f && tc <= 1f)
                    {
                        float s = Vector3.Dot(ao + (d * tc), ab) / ab2;
                        if (s >= 0f && s <= 1f)
                        {
                            t = tc;
                            any = true;
                        }
                    }
                }
            }
        }

        if (SphereSphere(p - a, d, r, out float ta, out _) && ta < t)
        {
            t = ta;
            any = true;
        }

        if (SphereSphere(p - b, d, r, out float tb, out _) && tb < t)
        {
            t = tb;
            any = true;
        }

        return any;
    }

    /// <summary>
    /// Two boxes by separating axes, each axis giving the span of t over which the projections
    /// overlap; the boxes touch where all spans meet. Exact for translation. Worked in A's frame
    /// with the rotation between the boxes, as the classic static test does, so the fifteen axes
    /// cost a few multiplications each.
    /// </summary>
    public static bool BoxBox(in VolumeShape a, in VolumeShape b, Vector3 v, float margin, out float t, out bool startOverlap, out bool endInside)
    {
        t = 0f;
        endInside = false;
        startOverlap = true;
        float enter = 0f, exit = 1f;
        var d0 = a.Center - b.Center;

        // r[i, j] = Ai . Bj; c and w are the centre offset and the motion in A's frame.
        float r00 = Vector3.Dot(a.AxisX, b.AxisX), r01 = Vector3.Dot(a.AxisX, b.AxisY), r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX), r11 = Vector3.Dot(a.AxisY, b.AxisY), r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX), r21 = Vector3.Dot(a.AxisZ, b.AxisY), r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        float q00 = MathF.Abs(r00), q01 = MathF.Abs(r01), q02 = MathF.Abs(r02);
        float q10 = MathF.Abs(r10), q11 = MathF.Abs(r11), q12 = MathF.Abs(r12);
        float q20 = MathF.Abs(r20), q21 = MathF.Abs(r21), q22 = MathF.Abs(r22);
        float c0 = Vector3.Dot(d0, a.AxisX), c1 = Vector3.Dot(d0, a.AxisY), c2 = Vector3.Dot(d0, a.AxisZ);
        float w0 = Vector3.Dot(v, a.AxisX), w1 = Vector3.Dot(v, a.AxisY), w2 = Vector3.Dot(v, a.AxisZ);
        float a0 = a.Half.X, a1 = a.Half.Y, a2 = a.Half.Z;
        float b0 = b.Half.X, b1 = b.Half.Y, b2 = b.Half.Z;

        // A's axes.
        if (!Span(c0, w0, a0 + (b0 * q00) + (b1 * q01) + (b2 * q02) + margin, ref enter, ref exit, ref startOverlap)
            || !Span(c1, w1, a1 + (b0 * q10) + (b1 * q11) + (b2 * q12) + margin, ref enter, ref exit, ref startOverlap)
            || !Span(c2, w2, a2 + (b0 * q20) + (b1 * q21) + (b2 * q22) + margin, ref enter, ref exit, ref startOverlap))
        {
            return false;
        }

        // B's axes.
        if (!Span((c0 * r00) + (c1 * r10) + (c2 * r20), (w0 * r00) + (w1 * r10) + (w2 * r20), (a0 * q00) + (a1 * q10) + (a2 * q20) + b0 + margin, ref enter, ref exit, ref startOverlap)
            || !Span((c0 * r01) + (c1 * r11) + (c2 * r21), (w0 * r01) + (w1 * r11) + (w2 * r21), (a0 * q01) + (a1 * q11) + (a2 * q21) + b1 + margin, ref enter, ref exit, ref startOverlap)
            || !Span((c0 * r02) + (c1 * r12) + (c2 * r22), (w0 * r02) + (w1 * r12) + (w2 * r22), (a0 * q02) + (a1 * q12) + (a2 * q22) + b2 + margin, ref enter, ref exit, ref startOverlap))
        {
            return false;
        }

        // Ai x Bj. Nearly parallel edges give no axis of their own: the face axes cover them.
        return Cross(c2 * r10 - c1 * r20, w2 * r10 - w1 * r20, a1 * q20 + a2 * q10 + b1 * q02 + b2 * q01, r00, margin, ref enter, ref exit, ref startOverlap)
            && Cross(c2 * r11 - c1 * r21, w2 * r11 - w1 * r21, a1 * q21 + a2 * q11 + b0 * q02 + b2 * q00, r01, margin, ref enter, ref exit, ref startOverlap)
            && Cross(c2 * r12 - c1 * r22, w2 * r12 - w1 * r22, a1 * q22 + a2 * q12 + b0 * q01 + b1 * q00, r02, margin, ref enter, ref exit, ref startOverlap)
            && Cross(c0 * r20 - c2 * r00, w0 * r20 - w2 * r00, a0 * q20 + a2 * q00 + b1 * q12 + b2 * q11, r10, margin, ref enter, ref exit, ref startOverlap)
            && Cross(c0 * r21 - c2 * r01, w0 * r21 - w2 * r01, a0 * q21 + a2 * q01 + b0 * q12 + b2 * q10, r11, margin, ref enter, ref exit, ref startOverlap)
            && Cross(c0 * r22 - c2 * r02, w0 * r22 - w2 * r02, a0 * q22 + a2 * q02 + b0 * q11 + b1 * q10, r12, margin, ref enter, ref exit, ref startOverlap)
            && Cross(c1 * r00 - c0 * r10, w1 * r00 - w0 * r10, a0 * q10 + a1 * q00 + b1 * q22 + b2 * q21, r20, margin, ref enter, ref exit, ref startOverlap)
            && Cross(c1 * r01 - c0 * r11, w1 * r01 - w0 * r11, a0 * q11 + a1 * q01 + b0 * q22 + b2 * q20, r21, margin, ref enter, ref exit, ref startOverlap)
            && Cross(c1 * r02 - c0 * r12, w1 * r02 - w0 * r12, a0 * q12 + a1 * q02 + b0 * q21 + b1 * q20, r22, margin, ref enter, ref exit, ref startOverlap)
            && Finish(enter, exit, startOverlap, out t, out endInside);
    }

    // One slab of a box, |p + t d| <= e: narrows [tmin, tmax] to where the ray is inside it.
    private static bool Slab(float p, float d, float e, ref float tmin, ref float tmax)
    {
        bool unused = false;
        return Span(p, d, e, ref tmin, ref tmax, ref unused);
    }

    // One axis: the projections overlap while |s0 + t vs| <= r; narrows [enter, exit] to that span.
    private static bool Span(float s0, float vs, float r, ref float enter, ref float exit, ref bool startOverlap)
    {
        if (MathF.Abs(s0) > r)
        {
            startOverlap = false;
        }

        if (MathF.Abs(vs) < Tiny)
        {
            return MathF.Abs(s0) <= r;
        }

        float t1 = (-r - s0) / vs;
        float t2 = (r - s0) / vs;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        enter = MathF.Max(enter, t1);
        exit = MathF.Min(exit, t2);
        return enter <= exit;
    }

    // A cross-product axis: its length is the sine between the two box axes (cosine rij).
    private static bool Cross(float s0, float vs, float r, float rij, float margin, ref float enter, ref float exit, ref bool startOverlap)
    {
        float len2 = 1f - (rij * rij);
        if (len2 < 1e-8f)
        {
            return true;
        }

        return Span(s0, vs, r + (margin * MathF.Sqrt(len2)), ref enter, ref exit, ref startOverlap);
    }

    private static bool Finish(float enter, float exit, bool startOverlap, out float t, out bool endInside)
    {
        t = startOverlap ? 0f : enter;
        endInside = exit >= 1f;
        return true;
    }
}
