/*
 * Builds the smallest scene a soldier's behaviour can be tested in and gives tests short access to
 * its parts. The constructor clears static state, registers the scenes and loads "Test";
 * afterwards a test calls Hit to report a bullet in a named zone, steps Driver, and reads the
 * animators or the failure message. Dispose it after each test, since it owns the driver.
 */
using System.Numerics;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.UI;

namespace Dervanok.Tests.Gameplay;

/// <summary>A bare level: a pulsing mission text, one soldier with an alarm zone and kill zones, an escape point and a failure message.</summary>
internal sealed class SoldierFixture : IDisposable
{
    /// <summary>
    /// The mode goes straight to the soldier. Without escapeAt, the escape point lies 20 units
    /// along X from him, as he stays at the origin.
    /// </summary>
    public SoldierFixture(int mode, Vector3? escapeAt = null, bool developerMode = false)
    {
        StaticSlots.ResetAll();
        Driver = new HeadlessDriver(new WorldOptions { Seed = 1, App = new AppInfo { DeveloperMode = developerMode } });
        var w = Driver.World;
        // An empty scene under this name lets a change to the level selector succeed.
        w.Scenes.Register("LevelSelector", _ => { });
        w.Scenes.Register("Test", world =>
        {
            var mt = world.CreateObject("MissionText");
            mt.Add(new Label());
            mt.Add(new Animator("getbig"));

            var fail = world.CreateObject("Failed");
            fail.Add(new Label());
            fail.Hide();

            var target = world.CreateObject("Escape");
            target.Tag = "RunTarget";
            target.LocalPosition = escapeAt ?? new Vector3(20, 0, 0);

            var s = world.CreateObject("Soldier");
            s.Tag = "Enemy";
            s.Add(new Animator(Terrorist.AllParameters));
            var t = s.Add<Terrorist>();
            t.mode = mode;
            t.runtarget = target;
            t.gotext = fail;

            // The zone's name is what Hit takes, and the number is the type its Hitable reports.
            // "Odd" has type 5, outside the run of 0 to 3 used by the others.
            Zone(world, s, "Alarm", 0);
            Zone(world, s, "HeadFront", 1);
            Zone(world, s, "HeadBack", 2);
            Zone(world, s, "Torso", 3);
            Zone(world, s, "Odd", 5);

            // A bare tagged object with no flight of its own; it serves as the other party in the
            // reports Hit makes.
            var bullet = world.CreateObject("Bullet");
            bullet.Tag = "SniperBullet";
            var stone = world.CreateObject("Stone");
            stone.Tag = "Untagged";
        });
        Driver.LoadScene("Test");
    }

    public HeadlessDriver Driver { get; }

    public World World => Driver.World;

    /// <summary>
    /// Looked up by name on each use, so these properties follow whichever scene is loaded and work
    /// for hidden objects such as Failed.
    /// </summary>
    public SceneObject Soldier => Driver.FindAny("Soldier");

    public Terrorist Terrorist => Soldier.Require<Terrorist>();

    public Animator Anim => Soldier.Require<Animator>();

    public Animator MissionAnim => Driver.FindAny("MissionText").Require<Animator>();

    public SceneObject Bullet => Driver.FindAny("Bullet");

    public SceneObject Failed => Driver.FindAny("Failed");

    public SceneObject Escape => Driver.FindAny("Escape");

    /// <summary>A bullet passes the zone now, as a detection pass would report it.</summary>
    public void Hit(string zone) => Driver.NotifyTriggerEntered(Driver.FindAny(zone), Bullet);

    public void Dispose() => Driver.Dispose();

    /// <summary>
    /// The zone is a child of the soldier with a Hitable but no volume, so a hit comes from calling
    /// Hit and not from geometry.
    /// </summary>
    private static void Zone(World world, SceneObject soldier, string name, int type)
    {
        var z = world.CreateObject(name, soldier);
        var h = z.Add<Hitable>();
        h.terrorist = soldier;
        h.type = type;
    }
}
