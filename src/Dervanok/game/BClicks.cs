using Dervanok.Platform;

namespace Dervanok.Game;

/// <summary>Opens a scene from a button.</summary>
public sealed class BClicks : Component
{
    public void OpenScene(string name) => World.LoadScene(name);
}
