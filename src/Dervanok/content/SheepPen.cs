/*
 * Builds a fenced pen with three sheep and two dogs from primitive shapes, and supplies the ball
 * of light for the dogs' flash. Build hangs four fence sides under one pen object, then creates
 * the sheep and dogs as separate root objects placed in world coordinates. What ties them together
 * is the set of names held by PindorEnemyMover: sheep carry its default target tag, fence sides
 * its back-pusher tag, and RegisterTemplates files the ball under its template path. The moving is
 * left to the components attached here, PenWalker on the sheep and PindorEnemyMover on the dogs.
 */
using System.Numerics;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Content;

/// <summary>
/// A sheep pen (level scenery "pen"): sheep graze inside an electric fence, and the farm's dogs
/// chase them. The fence is a "BackPusher": a dog that touches it is thrown back to where it
/// started, with a flash of light ("LightBall"). Nothing here stops bullets.
/// </summary>
public static class SheepPen
{
    public const string Kind = "pen";
    /// <summary>
    /// Taken from the mover's default because BuildDog sets no target tag of its own; a different
    /// tag here would leave the dogs looking for something the sheep don't carry.
    /// </summary>
    public const string SheepTag = PindorEnemyMover.DefaultTargetTag;
    public const string LightBallPath = PindorEnemyMover.LightBallTemplate;

    public const float DogSpeed = 4.5f;
    public const float DogTurn = 2.5f;
    public const float DogRange = 45f;

    /// <summary>How far outside the fence the dogs start.</summary>
    public const float DogStart = 10f;

    private static readonly Rgba Post = Rgba.FromHex(0x6b5136);
    private static readonly Rgba Wire = Rgba.FromHex(0xc9d4dc);
    private static readonly Rgba Wool = Rgba.FromHex(0xece6da);
    private static readonly Rgba SheepFace = Rgba.FromHex(0x2b2622);

    public static void RegisterTemplates(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(LightBallPath, BuildLightBall);
    }

    /// <summary>Builds a pen of <paramref name="size"/> (x by z; y is the fence height) centred on <paramref name="at"/>, with its sheep and two dogs.</summary>
    public static SceneObject Build(World world, Vector3 at, Vector3 size, float yaw)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Width and depth are held to at least 6 so that the sheep's circles, worked out below
        // from the shorter side, keep a positive radius.
        float w = MathF.Max(size.X, 6f);
        float d = MathF.Max(size.Z, 6f);
        // A height of 0.5 or less, zero included, counts as not given and becomes 1.2.
        float h = size.Y > 0.5f ? size.Y : 1.2f;
        var pen = world.CreateObject("SheepPen");
        pen.LocalPosition = at;
        pen.LocalEulerAngles = new Vector3(0, yaw, 0);
        // Sides across z are w long and unturned; sides across x are d long and turned 90 degrees,
        // because Side lays its length along its own x axis. The pen's yaw reaches them through
        // their parent.
        Side(world, pen, new Vector3(0, 0, d / 2f), w, h, 0f);
        Side(world, pen, new Vector3(0, 0, -d / 2f), w, h, 0f);
        Side(world, pen, new Vector3(w / 2f, 0, 0), d, h, 90f);
        Side(world, pen, new Vector3(-w / 2f, 0, 0), d, h, 90f);

        // Radius of the outermost circle, 1.6 inside the nearest fence. The smallest pen gives 6 /
        // 2 - 1.6 = 1.4, and the three sheep then get 1.4, 0.98 and 0.8, the last lifted from 0.56
        // by the lower limit.
        float ring = (MathF.Min(w, d) / 2f) - 1.6f;
        for (int i = 0; i < 3; i++)
        {
            // The sheep has no parent, so its walker gets the pen's centre in world coordinates.
            // Moving or destroying the returned pen object does not take the sheep or the dogs
            // along.
            var sheep = BuildSheep(world, "Sheep" + (i + 1));
            var walker = sheep.Add<PenWalker>();
            walker.center = at;
            walker.radius = MathF.Max(0.8f, ring * (1f - (i * 0.3f)));
            // The second sheep's speed has the opposite sign to the other two, and the start
            // angles 0, 130 and 260 spread them out.
            walker.speed = i % 2 == 0 ? 0.7f : -0.55f;
            walker.startAngle = i * 130f;
        }

        // The dogs are not children of the pen, so their offsets must be turned by the pen's yaw
        // here, in radians, to stay opposite the same sides.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        // Beyond the +z side: with a depth of 6 the dog starts 3 + 10 = 13 from the centre. The
        // second dog starts beyond the +x side, a quarter of the depth towards -z.
        BuildDog(world, "GuardDog1", at + Vector3.Transform(new Vector3(0, 0, (d / 2f) + DogStart), rot), Rgba.FromHex(0x3b2a1d));
        BuildDog(world, "GuardDog2", at + Vector3.Transform(new Vector3((w / 2f) + DogStart, 0, -d / 4f), rot), Rgba.FromHex(0x8a6a44));
        return pen;
    }

    /// <summary>A dog that chases the nearest sheep: pursuer, figure and the controller that makes the figure run.</summary>
    public static SceneObject BuildDog(World world, string name, Vector3 at, Rgba coat)
    {
        ArgumentNullException.ThrowIfNull(world);
        var dog = world.CreateObject(name);
        dog.LocalPosition = at;
        // A trigger ball reaching from 0.1 to 1.0 above the dog's origin. It is the dog's one
        // volume, as the body parts below are only drawn.
        dog.Add(new SphereVolume { IsTrigger = true, Radius = 0.45f, Center = new Vector3(0, 0.55f, 0) });
        var mover = dog.Add(new PindorEnemyMover { Speed = DogSpeed, OrSpeed = DogTurn, MaxDistance = DogRange, NewY = 0f });
        dog.Add(new Animator(EnemyAnimController.ChasingParameter));
        // The controller reads this dog's own mover, so each dog needs its own pair.
        dog.Add(new EnemyAnimController { cem = mover });
        var rig = dog.Add<DogRig>();

        // The figure hangs under its own body joint, so the rig can pose it apart from the root,
        // which holds the mover and the trigger.
        var body = world.CreateObject("DogBody", dog);
        body.LocalPosition = new Vector3(0, 0.62f, 0);
        Part(world, body, "Torso", MeshShape.Box, Vector3.Zero, new Vector3(0.34f, 0.32f, 0.95f), coat);
        Part(world, body, "Neck", MeshShape.Box, new Vector3(0, 0.16f, 0.48f), new Vector3(0.2f, 0.3f, 0.2f), coat);
        Part(world, body, "DogHead", MeshShape.Box, new Vector3(0, 0.3f, 0.62f), new Vector3(0.24f, 0.22f, 0.3f), coat);
        Part(world, body, "Muzzle", MeshShape.Box, new Vector3(0, 0.25f, 0.8f), new Vector3(0.14f, 0.12f, 0.16f), coat.Scale(0.7f));
        Part(world, body, "EarL", MeshShape.Box, new Vector3(-0.09f, 0.45f, 0.58f), new Vector3(0.06f, 0.12f, 0.06f), coat.Scale(0.8f));
        Part(world, body, "EarR", MeshShape.Box, new Vector3(0.09f, 0.45f, 0.58f), new Vector3(0.06f, 0.12f, 0.06f), coat.Scale(0.8f));
        var tail = world.CreateObject("TailJoint", body);
        tail.LocalPosition = new Vector3(0, 0.08f, -0.48f);
        // The box is 0.4 long and centred 0.2 behind the joint, so its front end sits on the joint
        // and the tail turns about its root.
        Part(world, tail, "Tail", MeshShape.Box, new Vector3(0, 0, -0.2f), new Vector3(0.06f, 0.06f, 0.4f), coat);

        // The rig was added before its joints existed; it has them all only once these four fields
        // are set.
        rig.body = body;
        rig.tail = tail;
        rig.frontLegs = [Leg(world, body, new Vector3(-0.12f, -0.1f, 0.36f), coat), Leg(world, body, new Vector3(0.12f, -0.1f, 0.36f), coat)];
        rig.backLegs = [Leg(world, body, new Vector3(-0.12f, -0.1f, -0.36f), coat), Leg(world, body, new Vector3(0.12f, -0.1f, -0.36f), coat)];
        return dog;
    }

    /// <summary>The flash a dog makes on the fence: a ball of light that swells and vanishes.</summary>
    public static SceneObject BuildLightBall(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        // The dogs flash every few seconds: a ball that has played out is lit again.
        if (LightBallFlash.FindSpent(world) is { } spent)
        {
            // The template can therefore hand back an object that already exists, so a caller
            // should not take the result for a fresh one.
            spent.Relight();
            return spent.Owner;
        }

        var ball = world.CreateObject("LightBall");

        // The ball stands on the point it is placed at (a dog's feet), so none of it sinks into the ground.
        var glow = world.CreateObject("LightGlow", ball);
        glow.LocalPosition = new Vector3(0, 0.4f, 0);
        glow.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = Rgba.FromHex(0x9fd8ff), Unlit = true });
        var core = world.CreateObject("LightCore", ball);
        core.LocalPosition = new Vector3(0, 0.4f, 0);
        core.LocalScale = new Vector3(0.55f);
        core.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = Rgba.FromHex(0xffffff), Unlit = true });
        ball.Add(new LightBallFlash { size = 1.8f });
        return ball;
    }

    private static void Side(World world, SceneObject pen, Vector3 center, float length, float height, float yaw)
    {
        var side = world.CreateObject("PenFence", pen);
        // The tag sits on the same object as the trigger volume, which marks the volume as fence.
        side.Tag = PindorEnemyMover.BackPusherTag;
        side.LocalPosition = center;
        side.LocalEulerAngles = new Vector3(0, yaw, 0);
        // The trigger is 0.5 thick, far more than the wire, and is raised by half its height so
        // that it stands on the ground.
        side.Add(new BoxVolume { IsTrigger = true, Size = new Vector3(length, height, 0.5f), Center = new Vector3(0, height / 2f, 0) });
        // Roughly one post every 2.5, both ends included: length 6 gives 2 + 1 = 3 posts at -3, 0
        // and 3. The minimum of two also keeps the division by posts - 1 from dividing by zero.
        int posts = Math.Max(2, (int)(length / 2.5f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float x = (-length / 2f) + (i * length / (posts - 1));
            Part(world, side, "FencePost", MeshShape.Box, new Vector3(x, height / 2f, 0), new Vector3(0.12f, height, 0.12f), Post, isStatic: true);
        }

        // Three strands of wire between the posts.
        for (int k = 1; k <= 3; k++)
        {
            // Dividing by 3.4 rather than 3 keeps the top strand below the post tops: a height of
            // 1.2 puts the strands at about 0.35, 0.71 and 1.06.
            Part(world, side, "FenceWire", MeshShape.Box, new Vector3(0, height * k / 3.4f, 0), new Vector3(length, 0.035f, 0.035f), Wire, isStatic: true);
        }
    }

    private static SceneObject BuildSheep(World world, string name)
    {
        var sheep = world.CreateObject(name);
        sheep.Tag = SheepTag;
        Part(world, sheep, "Fleece", MeshShape.Sphere, new Vector3(0, 0.62f, 0), new Vector3(0.7f, 0.55f, 1.0f), Wool);
        Part(world, sheep, "SheepHead", MeshShape.Box, new Vector3(0, 0.78f, 0.55f), new Vector3(0.22f, 0.26f, 0.3f), SheepFace);
        for (int i = 0; i < 4; i++)
        {
            // Odd and even pick the side, the first and second pair pick front or back, so the
            // four indices cover the four corners.
            Part(world, sheep, "SheepLeg", MeshShape.Box, new Vector3(i % 2 == 0 ? -0.18f : 0.18f, 0.18f, i < 2 ? 0.3f : -0.3f), new Vector3(0.08f, 0.38f, 0.08f), SheepFace);
        }

        return sheep;
    }

    /// <summary>
    /// Makes an empty joint at the hip with the leg hanging from it: the box is 0.44 long and
    /// centred 0.22 down, so turning the joint swings the leg from its top.
    /// </summary>
    private static SceneObject Leg(World world, SceneObject body, Vector3 hip, Rgba coat)
    {
        var joint = world.CreateObject("LegJoint", body);
        joint.LocalPosition = hip;
        Part(world, joint, "Leg", MeshShape.Box, new Vector3(0, -0.22f, 0), new Vector3(0.08f, 0.44f, 0.08f), coat.Scale(0.85f));
        return joint;
    }

    private static void Part(World world, SceneObject parent, string name, MeshShape shape, Vector3 at, Vector3 size, Rgba color, bool isStatic = false)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = at;
        // Size is set as the object's scale, which children would inherit. Parts therefore stay
        // without children, and anything that must carry others is a plain unscaled object.
        o.LocalScale = size;
        o.Add(new MeshRenderer { Shape = shape, Color = color, Static = isStatic });
    }
}
