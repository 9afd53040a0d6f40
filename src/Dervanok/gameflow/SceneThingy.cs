using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Opens a scene from a button.</summary>
public sealed class SceneThingy : Component
{
    public void OpenScene(string scene) => World.LoadScene(scene);
}
