using System.Numerics;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

namespace Dervanok.Tests.Gameplay;

/// <summary>A headless world with the whole game's content, opened on one level scene.</summary>
internal sealed class LevelWorld : IDisposable
{
    /// <summary>
    /// Opens <paramref name="level"/>. The bullet camera is off unless asked for: it slows the last
    /// shot in real time, and these tests count real frames (with it on, see ShotFeedbackTests).
    /// </summary>
    public LevelWorld(int level, IPrefs? prefs = null, string? progress = null, bool bulletCamera = false)
    {
        Prefs = prefs ?? new MemoryPrefs();
        if (progress is not null)
        {
            Prefs.SetString("brevakto", progress);
        }

        if (!bulletCamera && !Prefs.HasKey(Dervanok.GameFlow.PlayerSettings.BulletCameraKey))
        {
            new Dervanok.GameFlow.PlayerSettings(Prefs).BulletCamera = false;
        }

        Harness = new GameHarness(new WorldOptions { Prefs = Prefs, Seed = 42 });
        Level = level;
        Driver.LoadScene(Levels.SceneName(level));
    }

    public int Level { get; }

    public GameHarness Harness { get; }

    public HeadlessDriver Driver => Harness.Driver;

    public IPrefs Prefs { get; }

    public World World => Driver.World;

    public SniperControls Controls => Driver.Component<SniperControls>();

    public RifleAnim Rifle => Driver.Component<RifleAnim>();

    public ScopeAnim Scope => Driver.Component<ScopeAnim>();

    public List<Terrorist> Soldiers => World.FindComponents<Terrorist>();

    /// <summary>Middle of the soldier's front head zone, in the world.</summary>
    public static Vector3 HeadOf(Terrorist t)
    {
        var head = t.Owner.FindDescendant("Head")!;
        return head.TransformPoint(new Vector3(0, 0.15f, 0));
    }

    /// <summary>Where the head will be when a bullet fired next frame gets there.</summary>
    public Vector3 LeadFor(Terrorist t, float frame)
    {
        var head = HeadOf(t);
        float speed = Terrorist.SpeedOf(t.mode);
        var from = Scope.Owner.Position;
        float time = frame;
        var at = head;
        for (int i = 0; i < 3; i++)
        {
            time = frame + GameTime.FixedStep + (Vector3.Distance(from, at) / SniperBullet.Speed);
            at = head + (t.Owner.Forward * speed * time);
        }

        return at;
    }

    public void RaiseScope()
    {
        if (!Rifle.IsRaised)
        {
            Driver.MouseButton(Input.RightButton, true);
            Driver.Step();
            Driver.MouseButton(Input.RightButton, false);
            Driver.StepSeconds(0.35f);
        }
    }

    /// <summary>Steadies, aims at <paramref name="target"/> and fires with the left button.</summary>
    public void SteadyAimFire(Func<Vector3> target, float frame = HeadlessDriver.DefaultDelta)
    {
        Driver.Press("left shift");
        Driver.StepSeconds(0.4f, frame);
        Controls.AimAt(target());
        Driver.MouseButton(Input.LeftButton, true);
        Driver.Step(frame);
        Driver.MouseButton(Input.LeftButton, false);
    }

    public void Dispose() => Harness.Dispose();
}
