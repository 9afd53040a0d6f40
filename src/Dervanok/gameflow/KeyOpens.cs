using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Opens the dialog with the D key, as the hint on its button says, unless the key is typed into a field.</summary>
public sealed class KeyOpens : Component
{
    public SceneObject? Target { get; set; }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown("d") && World.UI.Focused is null)
        {
            Target?.Show();
        }
    }
}
