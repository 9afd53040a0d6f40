using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Content;

/// <summary>
/// The pieces levels are built of: houses, ruins, sandbags, trees, grass, the shooter's post and
/// the markers of escape points, down to the static blocks they are made of. Every piece is drawn
/// in the static batch; a piece says which of its parts are solid (stop bullets) and which are not.
/// </summary>
public static class SceneryKit
{
    /// <summary>A static block of <paramref name="shape"/> centred on <paramref name="center"/>, solid or not.</summary>
    public static SceneObject Static(World world, string name, MeshShape shape, Vector3 center, Vector3 size, Rgba color, bool solid, float yaw = 0f)
    {
        ArgumentNullException.ThrowIfNull(world);
        var o = world.CreateObject(name);
        o.LocalPosition = center;
        o.LocalEulerAngles = new Vector3(0, yaw, 0);
        o.LocalScale = size;
        o.Add(new MeshRenderer { Shape = shape, Color = color, Static = true });
        if (solid)
        {
            // A sphere volume takes the largest axis of its scale, so a flattened hill or rock would
            // stop bullets far outside what is drawn; a box inside the drawn shape stops them where
            // a player sees the hit land.
            o.Add(new BoxVolume { Size = shape == MeshShape.Sphere ? new Vector3(0.62f) : Vector3.One });
        }

        return o;
    }

    /// <summary>A static block of <paramref name="shape"/> inside <paramref name="parent"/>, solid or not.</summary>
    public static void Child(World world, SceneObject parent, string name, MeshShape shape, Vector3 at, Vector3 size, Rgba color, bool solid)
    {
        ArgumentNullException.ThrowIfNull(world);
        var o = world.CreateObject(name, parent);
        o.LocalPosition = at;
        o.LocalScale = size;
        o.Add(new MeshRenderer { Shape = shape, Color = color, Static = true });
        if (solid)
        {
            o.Add(new BoxVolume());
        }
    }

    /// <summary>A flat-roofed house with a parapet, windows on its long sides and a door in front.</summary>
    public static void House(World world, Vector3 at, Vector3 size, float yaw, Rgba wall)
    {
        ArgumentNullException.ThrowIfNull(world);
        var house = world.CreateObject("House");
        house.LocalPosition = at;
        house.LocalEulerAngles = new Vector3(0, yaw, 0);
        Child(world, house, "Walls", MeshShape.Box, new Vector3(0, size.Y / 2f, 0), size, wall, solid: true);
        var roof = wall.Scale(0.72f);
        Child(world, house, "Roof", MeshShape.Box, new Vector3(0, size.Y + 0.1f, 0), new Vector3(size.X + 0.4f, 0.2f, size.Z + 0.4f), roof, solid: true);

        // A low parapet round the flat roof: cover for whoever stands up there.
        float ph = 0.7f;
        Child(world, house, "Parapet", MeshShape.Box, new Vector3(0, size.Y + 0.2f + (ph / 2f), (size.Z / 2f) + 0.05f), new Vector3(size.X + 0.4f, ph, 0.3f), roof, solid: true);
        Child(world, house, "Parapet", MeshShape.Box, new Vector3(0, size.Y + 0.2f + (ph / 2f), -(size.Z / 2f) - 0.05f), new Vector3(size.X + 0.4f, ph, 0.3f), roof, solid: true);
        Child(world, house, "Parapet", MeshShape.Box, new Vector3((size.X / 2f) + 0.05f, size.Y + 0.2f + (ph / 2f), 0), new Vector3(0.3f, ph, size.Z + 0.4f), roof, solid: true);
        Child(world, house, "Parapet", MeshShape.Box, new Vector3(-(size.X / 2f) - 0.05f, size.Y + 0.2f + (ph / 2f), 0), new Vector3(0.3f, ph, size.Z + 0.4f), roof, solid: true);

        var glass = Rgba.FromHex(0x22272c);
        int floors = Math.Max(1, (int)(size.Y / 3f));
        int cols = Math.Max(1, (int)(size.X / 3.2f));
        for (int f = 0; f < floors; f++)
        {
            float y = 1.7f + (f * 3f);
            if (y > size.Y - 0.8f)
            {
                break;
            }

            for (int c = 0; c < cols; c++)
            {
                float x = -size.X / 2f + ((c + 0.5f) * size.X / cols);
                bool door = f == 0 && c == cols / 2;
                var winSize = door ? new Vector3(1.2f, 2.2f, 0.08f) : new Vector3(1.1f, 1.3f, 0.08f);
                float wy = door ? 1.1f : y;
                Child(world, house, "Window", MeshShape.Box, new Vector3(x, wy, -(size.Z / 2f) - 0.04f), winSize, door ? Rgba.FromHex(0x3a2a1e) : glass, solid: false);
                Child(world, house, "Window", MeshShape.Box, new Vector3(x, y, (size.Z / 2f) + 0.04f), new Vector3(1.1f, 1.3f, 0.08f), glass, solid: false);
            }
        }
    }

    /// <summary>A wall of sandbags: a solid core with bags of alternating tone on top.</summary>
    public static void Sandbags(World world, Vector3 at, Vector3 size, float yaw, Rgba color)
    {
        ArgumentNullException.ThrowIfNull(world);
        var wall = world.CreateObject("Sandbags");
        wall.LocalPosition = at;
        wall.LocalEulerAngles = new Vector3(0, yaw, 0);
        Child(world, wall, "SandbagWall", MeshShape.Box, new Vector3(0, size.Y / 2f, 0), size, color, solid: true);
        int bags = Math.Max(1, (int)(size.X / 0.9f));
        for (int i = 0; i < bags; i++)
        {
            float x = -size.X / 2f + ((i + 0.5f) * size.X / bags);
            var tone = i % 2 == 0 ? color.Scale(1.08f) : color.Scale(0.9f);
            Child(world, wall, "Sandbag", MeshShape.Sphere, new Vector3(x, size.Y, 0), new Vector3(size.X / bags * 1.1f, 0.35f, size.Z * 1.05f), tone, solid: false);
        }
    }

    /// <summary>A tree <paramref name="height"/> tall (at least 2): a solid trunk, crowns that let bullets through.</summary>
    public static void Tree(World world, Vector3 at, float height, Rgba leaves)
    {
        ArgumentNullException.ThrowIfNull(world);
        height = MathF.Max(height, 2f);
        var tree = world.CreateObject("Tree");
        tree.LocalPosition = at;
        Child(world, tree, "Trunk", MeshShape.Cylinder, new Vector3(0, height * 0.3f, 0), new Vector3(0.45f, height * 0.6f, 0.45f), Rgba.FromHex(0x5a4030), solid: true);
        Child(world, tree, "Crown", MeshShape.Sphere, new Vector3(0, height * 0.7f, 0), new Vector3(height * 0.6f, height * 0.55f, height * 0.6f), leaves, solid: false);
        Child(world, tree, "Crown", MeshShape.Sphere, new Vector3(height * 0.12f, height * 0.9f, -height * 0.08f), new Vector3(height * 0.4f, height * 0.38f, height * 0.4f), leaves.Scale(1.12f), solid: false);
    }

    /// <summary>
    /// What is left of a wall: an unbroken footing, and above it uneven piers along its length (the
    /// long side of its footprint): a standing corner at one end, a breach down to the footing, a
    /// window's gap, loose blocks on the broken tops and rubble at the foot. Footing and piers stop
    /// bullets, the loose stones do not; nothing stands higher than the size given.
    /// </summary>
    public static void Ruin(World world, Vector3 at, Vector3 size, float yaw, Rgba color, int seed)
    {
        ArgumentNullException.ThrowIfNull(world);
        var rng = new Random(seed != 0 ? seed : (int)(at.X * 13f + at.Z * 7f));
        float Next(float lo, float hi) => lo + ((hi - lo) * (float)rng.NextDouble());
        var ruin = world.CreateObject("Ruin");
        ruin.LocalPosition = at;

        // Lay the wall along its longer side.
        bool alongZ = size.Z > size.X;
        float length = alongZ ? size.Z : size.X;
        float thick = alongZ ? size.X : size.Z;
        ruin.LocalEulerAngles = new Vector3(0, yaw + (alongZ ? 90f : 0f), 0);

        float footing = MathF.Min(size.Y * 0.35f, 1.1f);
        Child(world, ruin, "RuinFooting", MeshShape.Box, new Vector3(0, footing / 2f, 0), new Vector3(length, footing, thick), color.Scale(0.92f), solid: true);

        int piers = Math.Max(4, (int)(length / 1.1f));
        float width = length / piers;
        bool tallLeft = rng.Next(2) == 0;
        int breach = piers / 2 + (rng.Next(3) - 1);
        int window = tallLeft ? 1 : piers - 2;
        for (int i = 0; i < piers; i++)
        {
            if (i == breach)
            {
                continue;
            }

            // Tallest at the standing corner, crumbling toward the other end.
            float fromCorner = (tallLeft ? i : piers - 1 - i) / (float)(piers - 1);
            float h = i == (tallLeft ? 0 : piers - 1) ? size.Y : size.Y * Math.Clamp((1f - (0.6f * fromCorner)) * Next(0.65f, 1f), footing / size.Y + 0.1f, 1f);
            float x = -length / 2f + ((i + 0.5f) * width);
            var tone = color.Scale(Next(0.86f, 1.08f));
            var pierSize = new Vector3(width * 1.02f, h - footing, thick * Next(0.86f, 1f));
            float z = Next(-0.04f, 0.04f) * thick;
            if (i == window && h - footing > 1.6f)
            {
                float sill = footing + ((h - footing) * 0.3f);
                float lintel = footing + ((h - footing) * 0.75f);
                Child(world, ruin, "RuinPier", MeshShape.Box, new Vector3(x, (footing + sill) / 2f, z), pierSize with { Y = sill - footing }, tone, solid: true);
                Child(world, ruin, "RuinPier", MeshShape.Box, new Vector3(x, (lintel + h) / 2f, z), pierSize with { Y = h - lintel }, tone, solid: true);
            }
            else
            {
                Child(world, ruin, "RuinPier", MeshShape.Box, new Vector3(x, (footing + h) / 2f, z), pierSize, tone, solid: true);
            }

            // A loose block left on a broken top.
            if (h < size.Y - 0.3f && rng.Next(3) == 0)
            {
                float sc = MathF.Min(width, thick) * Next(0.45f, 0.7f);
                Loose(world, ruin, new Vector3(x + Next(-0.2f, 0.2f) * width, h - (sc * 0.15f), z), sc, color.Scale(Next(0.8f, 0.95f)), rng);
            }
        }

        // Fallen blocks on both sides of the foot, most where the breach is.
        int stones = 5 + piers;
        float breachX = -length / 2f + ((breach + 0.5f) * width);
        for (int i = 0; i < stones; i++)
        {
            float sx = i % 2 == 0 ? breachX + Next(-1.5f, 1.5f) : Next(-0.5f, 0.5f) * length;
            float sz = (rng.Next(2) == 0 ? -1f : 1f) * ((thick * 0.5f) + Next(0.2f, 1.4f));
            Loose(world, ruin, new Vector3(sx, 0f, sz), Next(0.25f, 0.6f), color.Scale(Next(0.75f, 0.95f)), rng);
        }
    }

    private static void Loose(World world, SceneObject parent, Vector3 at, float sc, Rgba color, Random rng)
    {
        var stone = world.CreateObject("Rubble", parent);
        stone.LocalPosition = at + new Vector3(0, sc * 0.3f, 0);
        stone.LocalEulerAngles = new Vector3((float)rng.NextDouble() * 35f, (float)rng.NextDouble() * 90f, (float)rng.NextDouble() * 35f);
        stone.LocalScale = new Vector3(sc * 1.5f, sc * 0.8f, sc);
        stone.Add(new MeshRenderer { Shape = MeshShape.Box, Color = color, Static = true });
    }

    /// <summary>A patch of grass tufts over <paramref name="size"/> (x by z; y is the tufts' height), <paramref name="density"/> tufts per 100 square units (1 to 2,000 in all).</summary>
    public static void Grass(World world, Vector3 at, Vector3 size, float density, int seed, Rgba color, Func<float, float, float>? groundAt = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var rng = new Random(seed != 0 ? seed : (int)(at.X * 31f + at.Z * 17f));
        int count = Math.Clamp((int)(size.X * size.Z * density / 100f), 1, 2000);
        var patch = world.CreateObject("Grass");
        patch.LocalPosition = at;
        for (int i = 0; i < count; i++)
        {
            float x = ((float)rng.NextDouble() - 0.5f) * size.X;
            float z = ((float)rng.NextDouble() - 0.5f) * size.Z;
            float h = size.Y * (0.6f + (0.5f * (float)rng.NextDouble()));
            float w = h * (0.9f + (0.7f * (float)rng.NextDouble()));
            var tone = color.Scale(0.78f + (0.4f * (float)rng.NextDouble()));
            var o = world.CreateObject("Tuft", patch);
            float foot = groundAt is null ? 0f : groundAt(at.X + x, at.Z + z) - at.Y;
            o.LocalPosition = new Vector3(x, foot + (h / 2f), z);
            o.LocalEulerAngles = new Vector3(0, (float)rng.NextDouble() * 360f, 0);
            o.LocalScale = new Vector3(w, h, w);
            o.Add(new MeshRenderer { Shape = MeshShape.Tuft, Color = tone, Static = true });
        }
    }

    /// <summary>The shooter's post under the eye at <paramref name="eye"/>: a raised floor on legs (when the eye is high enough) and sandbags at its front edge.</summary>
    public static void ShooterPost(World world, Vector3 eye, float yaw, float ground = 0f)
    {
        ArgumentNullException.ThrowIfNull(world);
        float floor = eye.Y - ground - LevelBuilder.EyeHeight;
        var post = world.CreateObject("ShooterPost");
        post.LocalPosition = new Vector3(eye.X, ground, eye.Z);
        post.LocalEulerAngles = new Vector3(0, yaw, 0);
        var wood = Rgba.FromHex(0x6b5136);
        if (floor > 0.3f)
        {
            Child(world, post, "PostFloor", MeshShape.Box, new Vector3(0, floor - 0.15f, 0.3f), new Vector3(3.4f, 0.3f, 3.4f), wood, solid: true);
            for (int i = 0; i < 4; i++)
            {
                float x = i % 2 == 0 ? -1.5f : 1.5f;
                float z = i < 2 ? -1.2f : 1.8f;
                Child(world, post, "PostLeg", MeshShape.Box, new Vector3(x, (floor - 0.3f) / 2f, z), new Vector3(0.3f, floor - 0.3f, 0.3f), wood.Scale(0.8f), solid: true);
            }
        }

        // Sandbags at the front edge of the post: a rest for the rifle and a frame for the view.
        var bag = Rgba.FromHex(0xa89470);
        for (int i = 0; i < 5; i++)
        {
            float x = -1.4f + (i * 0.7f);
            Child(world, post, "PostSandbag", MeshShape.Sphere, new Vector3(x, floor + 0.22f, 1.9f), new Vector3(0.8f, 0.42f, 0.55f), i % 2 == 0 ? bag : bag.Scale(0.9f), solid: false);
        }
    }

    /// <summary>What marks an escape point <paramref name="o"/>: "jeep", "hatch", "door", or nothing for another name. None of it stops bullets.</summary>
    public static void EscapeMarker(World world, SceneObject o, string? marker)
    {
        ArgumentNullException.ThrowIfNull(world);
        switch (marker)
        {
            case "jeep":
                var body = Rgba.FromHex(0x4d5633);
                Child(world, o, "JeepBody", MeshShape.Box, new Vector3(0, 0.9f, 0), new Vector3(1.9f, 0.8f, 3.8f), body, solid: false);
                Child(world, o, "JeepCab", MeshShape.Box, new Vector3(0, 1.6f, -0.4f), new Vector3(1.8f, 0.7f, 1.6f), body.Scale(0.85f), solid: false);
                for (int i = 0; i < 4; i++)
                {
                    var w = world.CreateObject("JeepWheel", o);
                    w.LocalPosition = new Vector3(i % 2 == 0 ? -0.95f : 0.95f, 0.45f, i < 2 ? -1.2f : 1.2f);
                    w.LocalEulerAngles = new Vector3(0, 0, 90f);
                    w.LocalScale = new Vector3(0.9f, 0.35f, 0.9f);
                    w.Add(new MeshRenderer { Shape = MeshShape.Cylinder, Color = Rgba.FromHex(0x1c1c1c), Static = true });
                }

                break;
            case "hatch":
                Child(world, o, "Hatch", MeshShape.Box, new Vector3(0, 1.1f, 0), new Vector3(1.6f, 2.2f, 1.6f), Rgba.FromHex(0x6f6454), solid: false);
                Child(world, o, "HatchDoor", MeshShape.Box, new Vector3(0, 0.95f, -0.82f), new Vector3(0.9f, 1.8f, 0.06f), Rgba.FromHex(0x2b211a), solid: false);
                break;
            case "door":
                Child(world, o, "Doorway", MeshShape.Box, new Vector3(0, 1.2f, 0), new Vector3(1.4f, 2.4f, 0.2f), Rgba.FromHex(0x1a1512), solid: false);
                break;
        }
    }
}
