using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Opens a scene from a button.</summary>
public sealed class BClicks : Component
{
    public void OpenScene(string name) => World.LoadScene(name);
}
