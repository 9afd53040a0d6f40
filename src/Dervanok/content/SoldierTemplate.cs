/*
 * Assembles an enemy soldier as a tree of joints with meshes and trigger volumes hung on them.
 * Build makes the root with its Terrorist, Animator and SoldierRig, adds the alarm zone, then
 * works outwards from the hips to spine, head, limbs and rifle, and finally hands the joints to
 * the rig. Joint makes the empty pivots, Mesh draws a shape, and Part adds a matching hit volume
 * to a mesh. Every Hitable points back to the root and carries a type number: 0 for the alarm
 * zone, 1 and 2 for the front and back of the head, 3 for the other body parts.
 */
using System.Numerics;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Content;

/// <summary>
/// The enemy soldier: a figure of primitives (legs, torso, arms, head with helmet, rifle) posed by
/// <see cref="SoldierRig"/>, with hit zones on its body parts and an alarm zone around it.
/// </summary>
public static class SoldierTemplate
{
    public const string TemplatePath = "soldier";

    /// <summary>Size of the alarm zone around the figure: a bullet this close alarms the soldier.</summary>
    public static readonly Vector3 AlarmZoneSize = new(3.2f, 3.2f, 3.2f);

    public static readonly Rgba DefaultUniform = Rgba.FromHex(0x5f6b3c);

    private static readonly Rgba Skin = Rgba.FromHex(0xb98a62);
    private static readonly Rgba Boots = Rgba.FromHex(0x2a2420);
    private static readonly Rgba Gun = Rgba.FromHex(0x1e2022);
    private static readonly Rgba Wood = Rgba.FromHex(0x6a4526);
    private static readonly Rgba Flash = Rgba.FromHex(0xffd35a);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Soldiers made through the template wear the default uniform; another colour needs a
        // direct call to Build.
        world.Templates.Register(TemplatePath, w => Build(w, DefaultUniform));
    }

    /// <summary>Builds one soldier standing at the origin, facing +Z; the level sets its place and settings.</summary>
    public static SceneObject Build(World world, Rgba uniform)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Trousers, vest and helmet are darker shades of the one uniform colour, so changing that
        // colour keeps the outfit matched.
        var trousers = uniform.Scale(0.8f);
        var vest = uniform.Scale(0.65f);
        var helmet = uniform.Scale(0.75f);

        var root = world.CreateObject("Soldier");
        root.Tag = Terrorist.EnemyTag;
        root.Add(new Animator(Terrorist.AllParameters));
        root.Add<Terrorist>();
        // A box from the ground up to 1.8 on the root itself. It gets no Hitable, unlike the zones
        // below.
        root.Add(new BoxVolume { IsTrigger = true, Size = new Vector3(0.7f, 1.8f, 0.7f), Center = new Vector3(0, 0.9f, 0) });

        var alarm = world.CreateObject("AlarmZone", root);
        // Centred at 1.1, the cube reaches 1.6 to each side and from -0.5 to 2.7 in height. The
        // standing figure lies inside it, so a bullet on its way to a body part enters this zone
        // as well.
        alarm.Add(new BoxVolume { IsTrigger = true, Size = AlarmZoneSize, Center = new Vector3(0, 1.1f, 0) });
        Zone(alarm, root, 0);

        var rig = root.Add<SoldierRig>();
        // The hip height comes from the rig, which poses this joint. With straight legs the boot
        // soles lie 0.06 + 0.46 + 0.435 = 0.955 below it, so a change to the leg lengths has to be
        // weighed against that height.
        var hips = Joint(world, "Hips", root, new Vector3(0, SoldierRig.StandingHipHeight, 0));
        Part(world, "Pelvis", hips, new Vector3(0.36f, 0.2f, 0.24f), Vector3.Zero, trousers, root, 3);
        var spine = Joint(world, "Spine", hips, new Vector3(0, 0.1f, 0));
        Part(world, "Torso", spine, new Vector3(0.42f, 0.56f, 0.25f), new Vector3(0, 0.3f, 0), uniform, root, 3);
        // Drawn only: the Torso box beneath it carries the hit zone, as the vest would otherwise
        // be a second one in the same place.
        Mesh(world, "Vest", spine, MeshShape.Box, new Vector3(0.45f, 0.34f, 0.3f), new Vector3(0, 0.34f, 0), vest);

        var head = Joint(world, "Head", spine, new Vector3(0, 0.6f, 0));
        Mesh(world, "Face", head, MeshShape.Sphere, new Vector3(0.2f, 0.23f, 0.21f), new Vector3(0, 0.14f, 0.01f), Skin);
        Mesh(world, "Helmet", head, MeshShape.Sphere, new Vector3(0.29f, 0.19f, 0.31f), new Vector3(0, 0.2f, -0.01f), helmet);
        // The head's zones are two boxes apart from the drawn face and helmet. Each is 0.16 deep
        // and centred 0.08 from the joint, so they meet at z = 0 without overlapping and a hit can
        // be told as front or back.
        var front = world.CreateObject("HeadFront", head);
        front.Add(new BoxVolume { IsTrigger = true, Size = new Vector3(0.27f, 0.32f, 0.16f), Center = new Vector3(0, 0.15f, 0.08f) });
        Zone(front, root, 1);
        var back = world.CreateObject("HeadBack", head);
        back.Add(new BoxVolume { IsTrigger = true, Size = new Vector3(0.27f, 0.32f, 0.16f), Center = new Vector3(0, 0.15f, -0.08f) });
        Zone(back, root, 2);

        // Left limbs take +x and right limbs -x. The elbow and knee come back through out
        // parameters because the rig needs them besides the shoulder and hip joints.
        var armL = Arm(world, "L", spine, 0.28f, uniform, root, out var elbowL);
        var armR = Arm(world, "R", spine, -0.28f, uniform, root, out var elbowR);
        var legL = Leg(world, "L", hips, 0.11f, trousers, root, out var kneeL);
        var legR = Leg(world, "R", hips, -0.11f, trousers, root, out var kneeR);

        // The rifle hangs from the spine, not from a hand, so it follows the upper body, and
        // moving the arms alone does not move it.
        var rifle = Joint(world, "Rifle", spine, new Vector3(0.04f, 0.3f, 0.27f));
        Mesh(world, "Stock", rifle, MeshShape.Box, new Vector3(0.05f, 0.11f, 0.26f), new Vector3(0, -0.02f, -0.26f), Wood);
        Mesh(world, "Receiver", rifle, MeshShape.Box, new Vector3(0.055f, 0.12f, 0.5f), new Vector3(0, -0.01f, 0.1f), Gun);
        Mesh(world, "Barrel", rifle, MeshShape.Box, new Vector3(0.03f, 0.03f, 0.42f), new Vector3(0, 0.03f, 0.55f), Gun);
        var flash = world.CreateObject("MuzzleFlash", rifle);
        // The barrel ends at 0.55 + 0.21 = 0.76, so the flash sits 0.08 in front of the muzzle. A
        // longer barrel needs this moved too.
        flash.LocalPosition = new Vector3(0, 0.03f, 0.84f);
        flash.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = Flash, Unlit = true, Size = new Vector3(0.22f, 0.22f, 0.34f) });
        // Hidden from the start; the rig receives the object below.
        flash.Hide();

        // The rig has no joints until these fields are set, so this block must stay after the
        // whole figure is built, and a new joint to be posed needs a line here.
        rig.hips = hips;
        rig.spine = spine;
        rig.head = head;
        rig.armL = armL;
        rig.armR = armR;
        rig.elbowL = elbowL;
        rig.elbowR = elbowR;
        rig.legL = legL;
        rig.legR = legR;
        rig.kneeL = kneeL;
        rig.kneeR = kneeR;
        rig.rifle = rifle;
        rig.flash = flash;
        return root;
    }

    private static SceneObject Arm(World world, string side, SceneObject spine, float x, Rgba cloth, SceneObject root, out SceneObject elbow)
    {
        var arm = Joint(world, "Arm" + side, spine, new Vector3(x, 0.52f, 0));
        Part(world, "UpperArm" + side, arm, new Vector3(0.11f, 0.31f, 0.11f), new Vector3(0, -0.15f, 0), cloth, root, 3);
        // The elbow lies at the lower end of the upper arm, whose box runs down to about -0.305,
        // so the two pieces stay joined when it bends. The hand below is drawn without a hit zone.
        elbow = Joint(world, "Elbow" + side, arm, new Vector3(0, -0.3f, 0));
        Part(world, "Forearm" + side, elbow, new Vector3(0.1f, 0.28f, 0.1f), new Vector3(0, -0.14f, 0), cloth, root, 3);
        Mesh(world, "Hand" + side, elbow, MeshShape.Box, new Vector3(0.08f, 0.09f, 0.08f), new Vector3(0, -0.31f, 0), Skin);
        return arm;
    }

    private static SceneObject Leg(World world, string side, SceneObject hips, float x, Rgba cloth, SceneObject root, out SceneObject knee)
    {
        var leg = Joint(world, "Leg" + side, hips, new Vector3(x, -0.06f, 0));
        Part(world, "Thigh" + side, leg, new Vector3(0.15f, 0.46f, 0.16f), new Vector3(0, -0.23f, 0), cloth, root, 3);
        // Placed exactly at the thigh's lower end, 0.46 down, so thigh length and knee position
        // must change together. The boot, like the hand, has no hit zone.
        knee = Joint(world, "Knee" + side, leg, new Vector3(0, -0.46f, 0));
        Part(world, "Shin" + side, knee, new Vector3(0.13f, 0.42f, 0.14f), new Vector3(0, -0.21f, 0), cloth, root, 3);
        Mesh(world, "Boot" + side, knee, MeshShape.Box, new Vector3(0.13f, 0.09f, 0.25f), new Vector3(0, -0.39f, 0.05f), Boots);
        return leg;
    }

    private static SceneObject Joint(World world, string name, SceneObject parent, Vector3 at)
    {
        var j = world.CreateObject(name, parent);
        j.LocalPosition = at;
        return j;
    }

    /// <summary>A body part: its mesh, and a kill zone of the same box.</summary>
    private static void Part(World world, string name, SceneObject joint, Vector3 size, Vector3 offset, Rgba color, SceneObject root, int type)
    {
        var o = Mesh(world, name, joint, MeshShape.Box, size, offset, color);
        // The volume uses the same size and offset as the mesh on the same object, so what is seen
        // and what can be hit stay equal in every pose.
        o.Add(new BoxVolume { IsTrigger = true, Size = size, Center = offset });
        Zone(o, root, type);
    }

    private static SceneObject Mesh(World world, string name, SceneObject parent, MeshShape shape, Vector3 size, Vector3 offset, Rgba color)
    {
        var o = world.CreateObject(name, parent);
        // Size and offset go to the renderer, not to the object's transform. The object stays
        // unscaled at its joint, and a volume added to it can use the same numbers.
        o.Add(new MeshRenderer { Shape = shape, Color = color, Size = size, Offset = offset });
        return o;
    }

    private static void Zone(SceneObject o, SceneObject soldier, int type)
    {
        var h = o.Add<Hitable>();
        // Refers to the soldier's root, where the Terrorist component sits, however deep in the
        // tree the zone is.
        h.terrorist = soldier;
        h.type = type;
    }
}
