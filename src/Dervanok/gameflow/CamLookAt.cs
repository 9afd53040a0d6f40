using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Keeps its object facing a target, world up kept up (cut-scene cameras).</summary>
public sealed class CamLookAt : Component
{
    public SceneObject? looktarget;

    protected override void OnFrame()
    {
        if (looktarget is { IsDestroyed: false })
        {
            Owner.LookAt(looktarget.Position);
        }
    }
}
