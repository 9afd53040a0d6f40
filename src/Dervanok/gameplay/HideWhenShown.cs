using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>Hides its object for good once any watched object shows (the scope view, a mission result), so notes never cover them.</summary>
public sealed class HideWhenShown : Component
{
    public SceneObject?[] watched = [];

    protected override void OnFrame()
    {
        foreach (var w in watched)
        {
            if (w is not null && w.ActiveInHierarchy)
            {
                Owner.Hide();
                return;
            }
        }
    }
}
