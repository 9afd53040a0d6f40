using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Physics;

namespace Dervanok.Platform.Tests.Physics;

/// <summary>A world for physics tests: volumes placed by hand, stepped one fixed step per frame, meetings written to a journal.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene() => Driver = new HeadlessDriver();

    public HeadlessDriver Driver { get; }

    public World World => Driver.World;

    public List<string> Journal { get; } = [];

    public SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var o = World.CreateObject(name, parent);
        o.Position = position;
        o.Rotation = rotation ?? Quaternion.Identity;
        o.Add(new BoxVolume { Size = size, IsTrigger = trigger });
        o.Add(new Ear(Journal));
        return o;
    }

    public SceneObject Sphere(string name, Vector3 position, float radius, bool trigger, SceneObject? parent = null)
    {
        var o = World.CreateObject(name, parent);
        o.Position = position;
        o.Add(new SphereVolume { Radius = radius, IsTrigger = trigger });
        o.Add(new Ear(Journal));
        return o;
    }

    /// <summary>A solid bullet of radius 0.05 flying <paramref name="speed"/> units per second along <paramref name="direction"/>.</summary>
    public SceneObject Bullet(Vector3 position, Vector3 direction, float speed = 200f, string name = "bullet")
    {
        var o = Sphere(name, position, 0.05f, trigger: false);
        o.Add(new Flyer { Velocity = Vector3.Normalize(direction) * speed });
        return o;
    }

    /// <summary>One frame of exactly one fixed step.</summary>
    public void Step(int frames = 1) => Driver.StepFrames(frames, GameTime.FixedStep);

    public int Count(string entry) => Journal.Count(e => e == entry);

    public void Dispose() => Driver.Dispose();
}

/// <summary>Writes each meeting its object hears of as "me>other:kind".</summary>
internal sealed class Ear : Component
{
    private readonly List<string> journal;

    public Ear(List<string> journal) => this.journal = journal;

    public Action<SceneObject>? OnEntry { get; set; }

    protected internal override void OnTriggerEntered(SceneObject other)
    {
        journal.Add($"{Owner.Name}>{other.Name}:trigger");
        OnEntry?.Invoke(other);
    }

    protected internal override void OnCollided(SceneObject other)
    {
        journal.Add($"{Owner.Name}>{other.Name}:collide");
        OnEntry?.Invoke(other);
    }
}

/// <summary>Moves its object by a fixed velocity in every physics step, by setting the position as game code does.</summary>
internal sealed class Flyer : Component
{
    public Vector3 Velocity { get; set; }

    protected internal override void OnPhysicsStep() => Owner.Position += Velocity * Time.FixedDeltaTime;
}
