using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>Hides its object for good once the scope view first shows, so notes never cover the reticle.</summary>
public sealed class HideWhileScoped : Component
{
    public SceneObject? scopeView;

    protected override void OnFrame()
    {
        if (scopeView is not null && scopeView.ActiveInHierarchy)
        {
            Owner.Hide();
        }
    }
}
