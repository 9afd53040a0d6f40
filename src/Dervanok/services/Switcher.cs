using Dervanok.Platform;

namespace Dervanok.Services;

/// <summary>Shows the Indonesian or the English one of two objects, chosen once when its scene starts.</summary>
public sealed class Switcher : Component
{
    public SceneObject? idel;

    public SceneObject? enel;

    protected override void OnStart()
    {
        idel?.Hide();
        enel?.Hide();
        if (GameLanguage.gl is { IsIndonesian: true })
        {
            idel?.Show();
        }
        else
        {
            enel?.Show();
        }
    }
}
