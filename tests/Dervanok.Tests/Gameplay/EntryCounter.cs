using Dervanok.Platform;

namespace Dervanok.Tests.Gameplay;

/// <summary>Records what entered or struck its object's volumes, in order.</summary>
internal sealed class EntryCounter : Component
{
    public List<SceneObject> Entered { get; } = [];

    public List<SceneObject> Struck { get; } = [];

    protected override void OnTriggerEntered(SceneObject other) => Entered.Add(other);

    protected override void OnCollided(SceneObject other) => Struck.Add(other);
}
