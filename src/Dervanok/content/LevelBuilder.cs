/*
 * Turns a level number into a playable scene, or into a short notice that leads back to the level
 * selector when the level has no data. The first Build starts the run-long services and loads the
 * data; the second does the composing and can be given data directly. Its steps depend on each
 * other: the terrain sets the heights of what is placed later, escape points and the hidden
 * failure message exist before the soldiers that refer to them, and the rifle rig comes before the
 * size floors that use its camera. The briefing's watcher is attached last, once the objects it
 * looks up by name have been built.
 */
using System.Globalization;
using System.Numerics;
using Dervanok.GameFlow;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Physics;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Kit;
using Dervanok.Texts;

namespace Dervanok.Content;

/// <summary>
/// Composes a level's scene from its data (<see cref="LevelFiles"/>): light and weather, the ground
/// (<see cref="LevelGround"/>) and the scenery on it (<see cref="LevelScenery"/>, solid scenery stops
/// bullets), escape points, soldiers, coin pickups, the shooter with rifle and scope, the pause menu,
/// the failure message and the mission HUD.
/// </summary>
public static class LevelBuilder
{
    public const string FailedName = "MissionFailed";
    public const string BriefingName = "Briefing";
    public const float EyeHeight = 1.6f;

    /// <summary>A soldier placed at most this high above the ground stands on it (and walks on it).</summary>
    public const float GroundTolerance = 0.05f;

    /// <summary>Builds the scene of level <paramref name="level"/> into the world.</summary>
    public static void Build(World world, int level)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Runs before the data is loaded, so a level opened directly has its services, and so does
        // the notice for a missing level.
        IntroScene.EnsureServices(world);
        AdPlacements.Level(world);
        var data = LevelFiles.Load(level);
        if (data is null)
        {
            BuildUnavailable(world, level);
            return;
        }

        Build(world, level, data);
    }

    /// <summary>
    /// Composes the scene from data already in hand. Unlike the overload that takes only a number,
    /// it starts no services and places no ads, so its caller has to see to both.
    /// </summary>
    public static void Build(World world, int level, LevelData data)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(data);
        ApplySky(world, data.Sky);

        // The ground first, then what stands on it: heights in the file count from the ground.
        var terrain = LevelGround.Build(world, data);
        LevelScenery.Place(world, data.Scenery, terrain);

        // The player's position with its height taken from the terrain. The tower, the grass and
        // the rifle rig all use this one point, so they agree on where the shooter is.
        var eye = LevelGround.OnGround(terrain, LevelData.Vec(data.Player.Position));
        if (data.Player.Tower)
        {
            SceneryKit.ShooterPost(world, eye, data.Player.Yaw, LevelGround.At(terrain, eye.X, eye.Z));
        }

        // Both are needed: the built terrain gives the heights and the level's terrain data
        // describes the grass. A level without them skips this step.
        if (terrain is not null && data.Terrain is not null)
        {
            // The shooter never moves: the ground's detail is judged from his eye, once.
            world.FindAny(LevelGround.Name)?.Get<TerrainSurface>()?.DetailFrom = eye;
            TerrainGrass.Build(world, terrain, data.Terrain, eye, data.Player.Yaw, data.Player.YawRange);
        }

        // Lets PlaceSoldiers turn an escape's name into its scene object. Names match by exact
        // case; if one is repeated, both objects stand in the scene and the map keeps the later
        // one.
        var escapes = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var e in data.Escapes)
        {
            escapes[e.Name] = BuildEscape(world, e, terrain);
        }

        CoinPickups.Build(world, data.Coins, terrain);
        // Built before the soldiers because each one is given this object to show.
        var failed = BuildFailureMessage(world);
        PlaceSoldiers(world, data, escapes, failed, terrain);
        if (terrain is not null)
        {
            // Looks through the objects already in the world, so it has to follow the steps that
            // place walkers; one added later would get no follower from here.
            KeepWalkersOnGround(world, terrain);
        }

        var pause = PauseMenu.Build(world);
        var controls = RifleRig.Build(world, eye, data.Player.Yaw, data.Player.Pitch, pause);
        // The aiming limits come from the level's data and replace whatever the rig set.
        controls.yawRange = data.Player.YawRange;
        controls.pitchUp = data.Player.PitchUp;
        controls.pitchDown = data.Player.PitchDown;
        AddSizeFloors(world, controls, data);

        var briefing = BuildBriefing(world, level, data);
        LevelHud.Build(world, level);
        // Attached after the rifle rig and the HUD are built, because the scope camera and the
        // mission-complete object are looked up by name. Earlier, those lookups could come back
        // null and the briefing would stay up over them.
        briefing.Add<HideWhenShown>().watched = [world.FindAny(RifleRig.ScopeCameraName), failed, world.FindAny(LevelHud.MissionCompleteName)];
        var missionText = world.FindAny(LevelHud.MissionTextName);
        if (missionText is not null)
        {
            missionText.Add(new Animator(AnimParams.MissionText.GetBig));
            missionText.Add<MissionTextPulse>();
        }
    }

    /// <summary>The level's soldiers, each with his escape point and patrol route; a soldier who escapes shows <paramref name="failed"/>.</summary>
    private static void PlaceSoldiers(World world, LevelData data, Dictionary<string, SceneObject> escapes, SceneObject failed, LevelTerrain? terrain)
    {
        // Colours fall back in steps: a soldier's own uniform, then the level's, then the
        // template's default.
        var uniform = LevelData.Color(data.Uniform, SoldierTemplate.DefaultUniform);
        int n = 0;
        foreach (var s in data.Soldiers)
        {
            var soldier = SoldierTemplate.Build(world, LevelData.Color(s.Uniform, uniform));
            // Numbered from 1 in the order of the data, so the first is Soldier1.
            soldier.Name = "Soldier" + (++n).ToString(CultureInfo.InvariantCulture);
            soldier.LocalPosition = LevelGround.OnGround(terrain, LevelData.Vec(s.Position));
            soldier.LocalEulerAngles = new Vector3(0, s.Yaw, 0);
            var t = soldier.Require<Terrorist>();
            t.mode = s.Mode;
            t.gotext = failed;
            var esc = data.EscapeFor(s);
            // Stays null for a soldier without an escape point. Otherwise the name must be among
            // those built from data.Escapes, since the indexer throws on a missing key.
            t.runtarget = esc is null ? null : escapes[esc.Name];
            // One standing on the ground walks on it; one on a roof or a tower stays at his height.
            if (terrain is not null && s.Position is { Length: 3 } && s.Position[1] <= GroundTolerance)
            {
                soldier.Add<GroundFollower>().ground = terrain.Field;
            }

            var route = LevelData.RouteOf(s);
            // A route alone is not enough: a soldier whose mode has no speed gets no patrol, even
            // if the data lists points for him.
            if (route.Length > 0 && Terrorist.SpeedOf(s.Mode) > 0f)
            {
                var patrol = soldier.Add<PatrolRoute>();
                patrol.points = route;
                patrol.loop = s.Loop;
            }
        }
    }

    private static void ApplySky(World world, LevelData.SkyData sky)
    {
        var env = world.Environment;
        // The environment's present value is the fallback here and for the horizon, light and sun,
        // so a level only states what it changes.
        env.SkyTop = LevelData.Color(sky.Top, env.SkyTop);
        env.SkyHorizon = LevelData.Color(sky.Horizon, env.SkyHorizon);
        // Falls back to the horizon set just above, so distant things fade into the sky's own
        // colour. This line has to stay after that one.
        env.FogColor = LevelData.Color(sky.Fog, env.SkyHorizon);
        env.FogStart = sky.FogStart;
        // Keeps the fog at least one unit deep whatever the data says: a start of 80 with an end
        // of 50 gives 81.
        env.FogEnd = MathF.Max(sky.FogEnd, sky.FogStart + 1f);
        env.LightColor = LevelData.Color(sky.Light, env.LightColor);
        var sun = LevelData.Vec(sky.Sun, env.LightDirection);
        // A vector of almost no length has no direction, and normalizing zero would give NaN. At a
        // length of 0.001 or less the former light direction stays.
        if (sun.LengthSquared() > 1e-6f)
        {
            env.LightDirection = Vector3.Normalize(sun);
        }

        env.Ambient = Math.Clamp(sky.Ambient, 0f, 1f);
    }

    /// <summary>
    /// Dogs and sheep follow the ground as they go: a follower after each one's own motion sets
    /// its height to the ground's under it (soldiers get theirs as they are placed).
    /// </summary>
    private static void KeepWalkersOnGround(World world, LevelTerrain terrain)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // One test for both kinds of motion, so an object that has both still gets a single
            // follower.
            if (o.Get<PenWalker>() is not null || o.Get<PindorEnemyMover>() is not null)
            {
                o.Add<GroundFollower>().ground = terrain.Field;
            }
        }
    }

    /// <summary>Every soldier keeps a size floor in the normal view (see <see cref="SizeFloor"/>).</summary>
    private static void AddSizeFloors(World world, SniperControls controls, LevelData data)
    {
        // May be null; the floors are then added without an overlay or bullet camera.
        var feedback = world.FindComponent<ShotFeedback>();
        var uniform = LevelData.Color(data.Uniform, SoldierTemplate.DefaultUniform);
        var soldiers = world.FindComponents<Terrorist>();
        for (int i = 0; i < soldiers.Count; i++)
        {
            var floor = soldiers[i].Owner.Add<SizeFloor>();
            floor.mainCamera = controls.mainCamera;
            floor.overlay = feedback?.overlay;
            floor.bulletCamera = feedback?.bulletCamera;
            // Pairs soldiers with their data by index, which relies on PlaceSoldiers creating them
            // in data order and on no other Terrorist coming before them. Any beyond the data's
            // count take the level's uniform.
            var own = i < data.Soldiers.Count ? LevelData.Color(data.Soldiers[i].Uniform, uniform) : uniform;
            floor.color = own.Scale(0.8f);
        }
    }

    private static SceneObject BuildEscape(World world, LevelData.EscapeData e, LevelTerrain? terrain)
    {
        var at = LevelGround.OnGround(terrain, LevelData.Vec(e.Position));
        var size = LevelData.Vec(e.Size, new Vector3(6f, 4f, 6f));
        var o = world.CreateObject(e.Name);
        o.Tag = Terrorist.RunTargetTag;
        o.LocalPosition = at;
        o.LocalEulerAngles = new Vector3(0, e.Yaw, 0);
        // Raised by half its height so that it stands on the ground instead of being sunk into it:
        // the default height of 4 puts the centre at 2 and the box from 0 to 4.
        o.Add(new BoxVolume { IsTrigger = true, Size = size, Center = new Vector3(0, size.Y / 2f, 0) });
        SceneryKit.EscapeMarker(world, o, e.Marker);
        return o;
    }

    /// <summary>
    /// Built hidden and returned, so that the soldiers can show it and the briefing can watch it.
    /// The labels' positions count from the panel, whose width of 460 they share.
    /// </summary>
    private static SceneObject BuildFailureMessage(World world)
    {
        var o = world.CreateObject(FailedName);
        o.Add(new Panel { Rect = UIRect.Centered(400, 200, 460, 120), Color = new Rgba(40, 8, 8, 220), BorderColor = Rgba.FromHex(0xd04a3a), CornerRadius = 10, SortOrder = 25 });
        var text = world.CreateObject("MissionFailedText", o);
        text.Add(new Label { Rect = new UIRect(0, 10, 460, 64), FontSize = 44, Color = Rgba.FromHex(0xff6a55), Align = TextAlign.Center, Shadow = true });
        var sub = world.CreateObject("MissionFailedHint", o);
        sub.Add(new Label { Rect = new UIRect(0, 74, 460, 30), FontSize = 18, Color = Rgba.FromHex(0xf2d8d0), Align = TextAlign.Center });
        Language.Follow(sub, GameTexts.EnemyEscaped);
        o.Hide();
        return o;
    }

    private static SceneObject BuildBriefing(World world, int level, LevelData data)
    {
        var o = world.CreateObject(BriefingName);
        // Spans heights 92 to 192, while the failure panel spans 140 to 260, so the two overlap.
        // The lower sort order keeps the briefing behind, and HideWhenShown takes it away.
        o.Add(new Panel { Rect = new UIRect(180, 92, 440, 100), Color = new Rgba(10, 14, 20, 190), BorderColor = LevelHud.Gold.WithAlpha(150), CornerRadius = 8, SortOrder = 8 });
        var title = world.CreateObject("BriefingTitle", o);
        string n = level.ToString(CultureInfo.InvariantCulture);
        title.Add(new Label { Rect = new UIRect(0, 6, 440, 30), FontSize = 22, Color = LevelHud.Gold, Align = TextAlign.Center });
        // Both languages are handed over at once, so the title can follow a change of language
        // without being rebuilt.
        Language.Follow(title, "Level " + n + ": " + data.TitleIn(GameLanguage.English), "Level " + n + ": " + data.TitleIn(GameLanguage.Indonesian));
        var text = world.CreateObject("BriefingText", o);
        text.Add(new Label { Rect = new UIRect(12, 38, 416, 56), FontSize = 15, Color = LevelHud.Paper, Align = TextAlign.Center });
        Language.Follow(text, data.BriefingIn(GameLanguage.English), data.BriefingIn(GameLanguage.Indonesian));
        // The briefing removes itself after six seconds, so nothing should hold on to the returned
        // object for longer.
        o.Add(new DestroyAfterSeconds { timer = 6f });
        return o;
    }

    private static void BuildUnavailable(World world, int level)
    {
        world.Environment.Background = Rgba.FromHex(0x0d1016);
        var o = world.CreateObject("LevelUnavailable");
        string n = level.ToString(CultureInfo.InvariantCulture);
        o.Add(new Label { Rect = new UIRect(0, 200, 800, 60), FontSize = 28, Color = LevelHud.Paper, Align = TextAlign.Center });
        Language.Follow(o, GameTexts.LevelUnavailable.With(n));
        // This path builds no pause menu, so the timer is what takes the player back to the
        // selector, after four seconds.
        o.Add(new OpenSceneByTimer { timer = 4f, scene = PauseController.SelectorScene });
    }
}
