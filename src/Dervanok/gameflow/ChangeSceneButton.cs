using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Changes the scene from a button.</summary>
public sealed class ChangeSceneButton : Component
{
    public void ChangeScene(string scene) => World.LoadScene(scene);
}
