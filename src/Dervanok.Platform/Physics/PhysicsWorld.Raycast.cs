using System.Numerics;

namespace Dervanok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Casts a ray against the volumes taking part, as they stand now, and gives the nearest hit
    /// within <paramref name="maxDistance"/>. A ray that starts inside a volume does not hit that
    /// volume. <paramref name="ignore"/> leaves out every volume of that object's hierarchy (the
    /// shooter's own). The ray walks the broad phase's cells from its origin and stops at the first
    /// cell beyond its nearest hit; volumes changed since the grid was built, and large ones, are
    /// tested on their own.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = true, SceneObject? ignore = null)
    {
        hit = default;
        if (!StartRay(origin, direction, maxDistance, includeTriggers, ignore, out var ray))
        {
            return false;
        }

        PrepareQuery();
        int n = volumes.Count;
        for (int k = 0; k < offGridList.Count; k++)
        {
            int i = offGridList[k];
            if (i < n)
            {
                TestRay(i, ref ray);
            }
        }

        var large = grid.Large;
        for (int k = 0; k < large.Length; k++)
        {
            if (large[k] < n)
            {
                TestRay(large[k], ref ray);
            }
        }

        if (!WalkCells(ref ray))
        {
            // A ray over more cells than there are volumes: every volume costs less.
            for (int i = 0; i < n; i++)
            {
                TestRay(i, ref ray);
            }
        }

        return FinishRay(ray, out hit);
    }

    /// <summary>
    /// The same answer as <see cref="Raycast"/> from the same flat arrays and tests, every volume
    /// in turn: the reference that the grid's walk is checked and measured against.
    /// </summary>
    internal bool RaycastEveryVolume(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = true, SceneObject? ignore = null)
    {
        hit = default;
        if (!StartRay(origin, direction, maxDistance, includeTriggers, ignore, out var ray))
        {
            return false;
        }

        RefreshStale();
        for (int i = 0; i < volumes.Count; i++)
        {
            TestRay(i, ref ray);
        }

        return FinishRay(ray, out hit);
    }

    private bool StartRay(Vector3 origin, Vector3 direction, float maxDistance, bool includeTriggers, SceneObject? ignore, out RayState ray)
    {
        ray = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        var dir = direction / len;
        ray.Origin = origin;
        ray.Dir = dir;

        // A zero component becomes a tiny one of the same sign: slab tests then need no special case.
        ray.InvDir = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        ray.Best = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        ray.IncludeTriggers = includeTriggers;
        ray.IgnoreRoot = ignore?.Root;
        if (++rayStamp == int.MaxValue)
        {
            Array.Clear(rayMark);
            rayStamp = 1;
        }

        return true;
    }

    private static float Inverse(float d) => 1f / (d != 0f ? d : float.IsNegative(d) ? -1e-30f : 1e-30f);

    private static bool FinishRay(in RayState ray, out RaycastHit hit)
    {
        if (ray.Volume is null)
        {
            hit = default;
            return false;
        }

        hit = new RaycastHit(ray.Volume, ray.Origin + (ray.Dir * ray.Best), ray.Normal, ray.Best);
        return true;
    }

    /// <summary>One volume against the ray, once per ray; the scene object is looked at only for a nearer hit.</summary>
    private void TestRay(int i, ref RayState ray)
    {
        if (rayMark[i] == rayStamp)
        {
            return;
        }

        rayMark[i] = rayStamp;
        if ((!ray.IncludeTriggers && triggers[i]) || !bounds[i].MeetsRay(ray.Origin, ray.InvDir, ray.Best)
            || !Intersect.Ray(ray.Origin, ray.Dir, ray.Best, shapes[i], out float d, out var normal))
        {
            return;
        }

        var v = volumes[i];

        // Equally near: the older volume, so the answer never depends on the order of the tests.
        if (d == ray.Best && ray.Volume is not null && ray.Volume.Id < v.Id)
        {
            return;
        }

        var root = LiveRoot(v);
        if (root is null || ReferenceEquals(root, ray.IgnoreRoot))
        {
            return;
        }

        ray.Best = d;
        ray.Volume = v;
        ray.Normal = normal;
    }

    /// <summary>Visits the grid's cells along the ray in order (3D DDA) until one starts beyond the nearest hit; false when the walk would be too long.</summary>
    private bool WalkCells(ref RayState ray)
    {
        if (grid.CellCount == 0)
        {
            return true;
        }

        var ext = grid.Extent;
        var size = grid.CellSize;
        var pad = size * 1e-3f;
        var t1v = (ext.Min - pad - ray.Origin) * ray.InvDir;
        var t2v = (ext.Max + pad - ray.Origin) * ray.InvDir;
        var lo = Vector3.Min(t1v, t2v);
        var hi = Vector3.Max(t1v, t2v);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, ray.Best));
        if (!(enter <= exit))
        {
            return true;
        }

        var dir = ray.Dir;
        var dims = grid.Dims;
        var low = new Int3(0, 0, 0);
        var high = new Int3(dims.X - 1, dims.Y - 1, dims.Z - 1);
        var from = ray.Origin - grid.Origin;
        int n = volumes.Count;
        var span = Vector3.Abs(ray.Dir * (exit - enter)) / size;
        if (span.X + span.Y + span.Z > n + 64)
        {
            return false;
        }

        var c = grid.CellOf(ray.Origin + (dir * enter));
        int x = Math.Clamp(c.X, low.X, high.X), y = Math.Clamp(c.Y, low.Y, high.Y), z = Math.Clamp(c.Z, low.Z, high.Z);
        int sx = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        int sy = dir.Y > 0f ? 1 : dir.Y < 0f ? -1 : 0;
        int sz = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        float nx = Boundary(x, sx, size.X, from.X, ray.InvDir.X);
        float ny = Boundary(y, sy, size.Y, from.Y, ray.InvDir.Y);
        float nz = Boundary(z, sz, size.Z, from.Z, ray.InvDir.Z);
        float dx = sx != 0 ? size.X * MathF.Abs(ray.InvDir.X) : float.MaxValue;
        float dy = sy != 0 ? size.Y * MathF.Abs(ray.InvDir.Y) : float.MaxValue;
        float dz = sz != 0 ? size.Z * MathF.Abs(ray.InvDir.Z) : float.MaxValue;
        while (true)
        {
            var items = grid.CellItems(grid.Index(new Int3(x, y, z)));
            for (int k = 0; k < items.Length; k++)
            {
                if (items[k] < n)
                {
                    TestRay(items[k], ref ray);
                }
            }

            float next = MathF.Min(nx, MathF.Min(ny, nz));
            if (next > ray.Best || next > exit)
            {
                return true;
            }

            if (nx <= ny && nx <= nz)
            {
                x += sx;
                nx += dx;
                if (x < low.X || x > high.X)
                {
                    return true;
                }
            }
            else if (ny <= nz)
            {
                y += sy;
                ny += dy;
                if (y < low.Y || y > high.Y)
                {
                    return true;
                }
            }
            else
            {
                z += sz;
                nz += dz;
                if (z < low.Z || z > high.Z)
                {
                    return true;
                }
            }
        }
    }

    /// <summary>Distance along the ray to the cell's next boundary on one axis (positions from the grid's corner).</summary>
    private static float Boundary(int cell, int step, float size, float origin, float inv) => step switch
    {
        > 0 => (((cell + 1) * size) - origin) * inv,
        < 0 => ((cell * size) - origin) * inv,
        _ => float.MaxValue,
    };

    private struct RayState
    {
        public Vector3 Origin;
        public Vector3 Dir;
        public Vector3 InvDir;
        public float Best;
        public bool IncludeTriggers;
        public SceneObject? IgnoreRoot;
        public Volume? Volume;
        public Vector3 Normal;
    }
}
