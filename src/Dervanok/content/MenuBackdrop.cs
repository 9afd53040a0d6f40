/*
 * Sets the world's sky, fog and light, then builds the scenery from scaled primitive shapes under
 * one "Backdrop" object, which it returns. Build does this in a single pass and keeps no state of
 * its own, but it overwrites the environment settings of the world it is given. The private Mesh
 * helper makes each visible piece. A camera aimed at the tower comes last, unless the caller opts
 * out.
 */
using System.Numerics;
using Dervanok.GameFlow;
using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// The 3D view behind the menus: a watchtower on open ground at dusk, seen from a still camera.
/// Nothing in it moves, so an idle menu needs no drawing at all (a software renderer would
/// otherwise spend a core on a slowly turning view).
/// </summary>
public static class MenuBackdrop
{
    /// <summary>
    /// The point the camera looks at: on the tower's axis, one unit below the underside of its
    /// floor.
    /// </summary>
    public static readonly Vector3 Focus = new(0, 7, 0);

    /// <summary>Where the menu camera stands: off the tower's corner, a little above the ground.</summary>
    public static readonly Vector3 CameraAt = new(34f * MathF.Cos(0.6f), 4.5f, 34f * MathF.Sin(0.6f));

    /// <summary>
    /// Builds the backdrop; <paramref name="dusk"/> picks the darker evening light of the end screens.
    /// Without <paramref name="withCamera"/> the scene brings its own camera.
    /// </summary>
    public static SceneObject Build(World world, bool dusk = false, bool withCamera = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        var env = world.Environment;
        // The dusk flag changes only colours and ambient strength; fog distances, light direction
        // and geometry are the same in both moods.
        env.SkyTop = dusk ? Rgba.FromHex(0x141b33) : Rgba.FromHex(0x2c4c7c);
        env.SkyHorizon = dusk ? Rgba.FromHex(0xb8643a) : Rgba.FromHex(0xe9b27a);
        // Fog takes the horizon's colour so that distant ground and hills fade into the sky
        // instead of ending in a visible edge.
        env.FogColor = env.SkyHorizon;
        env.FogStart = 60f;
        env.FogEnd = 420f;
        env.LightColor = dusk ? Rgba.FromHex(0xffb07a) : Rgba.FromHex(0xffe2b8);
        env.LightDirection = Vector3.Normalize(new Vector3(-0.7f, -0.45f, 0.4f));
        env.Ambient = dusk ? 0.3f : 0.42f;

        var root = world.CreateObject("Backdrop");
        Mesh(world, root, "Ground", MeshShape.Plane, new Vector3(0, 0, 0), new Vector3(900, 1, 900), Rgba.FromHex(0x5f6a3c));
        // Raised 0.02 above the ground plane, because two surfaces at the same height would
        // flicker through each other.
        Mesh(world, root, "Road", MeshShape.Plane, new Vector3(14, 0.02f, 0), new Vector3(7, 1, 900), Rgba.FromHex(0x8a7a5c));

        // Hills close the horizon.
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.Tau / 9f;
            var at = new Vector3(MathF.Cos(a) * 260f, -8f, MathF.Sin(a) * 260f);
            // Width cycles through 150, 190 and 230 while height and colour alternate, so hill 4
            // is 190 wide and 46 high.
            Mesh(world, root, "Hill", MeshShape.Sphere, at, new Vector3(150 + (i % 3 * 40), 46 + (i % 2 * 22), 150), Rgba.FromHex(i % 2 == 0 ? 0x46532eu : 0x3c4828u));
        }

        // The watchtower.
        var post = Rgba.FromHex(0x5a3f28);
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i pick the corner: 0 is (-1.6, -1.6), 1 is (1.6, -1.6), 2 is
            // (-1.6, 1.6), 3 is (1.6, 1.6).
            float x = i % 2 == 0 ? -1.6f : 1.6f;
            float z = i < 2 ? -1.6f : 1.6f;
            Mesh(world, root, "TowerLeg", MeshShape.Cylinder, new Vector3(x, 4, z), new Vector3(0.35f, 8, 0.35f), post);
        }

        // Heights stack from the legs' top at 8: the floor spans 8 to 8.4 and the wall 8.4 to 9.6.
        // Changing one means moving the parts above it.
        Mesh(world, root, "TowerFloor", MeshShape.Box, new Vector3(0, 8.2f, 0), new Vector3(4.6f, 0.4f, 4.6f), Rgba.FromHex(0x6e5034));
        Mesh(world, root, "TowerWall", MeshShape.Box, new Vector3(0, 9, 0), new Vector3(4.6f, 1.2f, 4.6f), Rgba.FromHex(0x7a5a3a));
        Mesh(world, root, "TowerRoof", MeshShape.Box, new Vector3(0, 11.6f, 0), new Vector3(5.4f, 0.5f, 5.4f), Rgba.FromHex(0x3f2e20));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -2.1f : 2.1f;
            float z = i < 2 ? -2.1f : 2.1f;
            // Spans 9.2 to 11.6, so each post starts inside the wall and ends inside the roof,
            // leaving no gap.
            Mesh(world, root, "RoofPost", MeshShape.Cylinder, new Vector3(x, 10.4f, z), new Vector3(0.2f, 2.4f, 0.2f), post);
        }

        // Barracks, sandbags and trees around the post.
        (Vector3 At, Vector3 Size, uint Color)[] huts =
        [
            (new(-16, 2, 10), new(10, 4, 6), 0x8c7f66),
            (new(-20, 1.8f, -12), new(7, 3.6f, 9), 0x7d735e),
            (new(24, 2.5f, -18), new(8, 5, 8), 0x9a8b6c),
            (new(30, 1.5f, 16), new(5, 3, 5), 0x857a63),
        ];
        foreach (var h in huts)
        {
            Mesh(world, root, "Hut", MeshShape.Box, h.At, h.Size, Rgba.FromHex(h.Color));
            // Half the hut's height plus half the slab's 0.4 rests the roof on the walls: a hut 4
            // high gets a roof centred at 4.2, overhanging 0.4 on each side.
            Mesh(world, root, "HutRoof", MeshShape.Box, h.At + new Vector3(0, (h.Size.Y / 2f) + 0.2f, 0), new Vector3(h.Size.X + 0.8f, 0.4f, h.Size.Z + 0.8f), Rgba.FromHex(0x4b3b2c));
        }

        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            Mesh(world, root, "Sandbag", MeshShape.Box, new Vector3(MathF.Cos(a) * 6f, 0.45f, MathF.Sin(a) * 6f), new Vector3(2.2f, 0.9f, 1.1f), Rgba.FromHex(0xa8966a));
        }

        // The fixed seed gives the same trees on every build. Each tree draws angle, distance,
        // then height, so an added or reordered draw shifts the trees that follow.
        var rng = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            float a = (float)(rng.NextDouble() * MathF.Tau);
            // Trees stand 45 to 165 from the tower, beyond the camera's 34, so none comes between
            // the two.
            float r = 45f + (float)(rng.NextDouble() * 120f);
            var at = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            float h = 5f + (float)(rng.NextDouble() * 5f);
            Mesh(world, root, "Trunk", MeshShape.Cylinder, at + new Vector3(0, h / 2f, 0), new Vector3(0.6f, h, 0.6f), Rgba.FromHex(0x4a3626));
            Mesh(world, root, "Crown", MeshShape.Sphere, at + new Vector3(0, h + 1.5f, 0), new Vector3(4.5f, 5.5f, 4.5f), Rgba.FromHex(i % 3 == 0 ? 0x2f4a24u : 0x3a5a2au));
        }

        if (!withCamera)
        {
            return root;
        }

        // Created outside the returned root, although its look target is a child of that root.
        var cam = world.CreateObject("MenuCamera");
        cam.Add<Camera>().FieldOfView = 50f;
        cam.Position = CameraAt;
        cam.Add<CamLookAt>().looktarget = world.CreateObject("CameraFocus", root);
        cam.Get<CamLookAt>()!.looktarget!.Position = Focus;
        return root;
    }

    /// <summary>
    /// Takes the centre and full size of a piece, so anything standing on the ground needs a Y of
    /// half its height.
    /// </summary>
    private static void Mesh(World world, SceneObject parent, string name, MeshShape shape, Vector3 at, Vector3 size, Rgba color)
    {
        var o = world.CreateObject(name, parent);
        o.Position = at;
        o.LocalScale = size;
        var m = o.Add<MeshRenderer>();
        m.Shape = shape;
        m.Color = color;
        m.Static = true;
    }
}
