using Dervanok.Platform;

namespace Dervanok.Services;

/// <summary>Diagnostic: logs a translated sample text every frame. Not for the product's scenes.</summary>
public sealed class Test : Component
{
    public const string Sample = "Some word.";

    protected override void OnFrame()
    {
        var service = GameLanguage.gl;
        if (service is not null)
        {
            Log.Info(service.Say(Sample));
        }
    }
}
