using Dervanok.Platform;
using Dervanok.Services;

namespace Dervanok.Ads;

/// <summary>Keeps the ad networks' own screens in the game's language, as a phone's SDK follows the device's.</summary>
public sealed class AdLanguage : Component
{
    protected override void OnFrame()
    {
        var code = GameLanguage.gl?.currentLanguage;
        if (code is null || string.Equals(code, World.Ads.Language, StringComparison.Ordinal))
        {
            return;
        }

        World.Ads.Language = string.Equals(code, GameLanguage.Indonesian, StringComparison.Ordinal) ? GameLanguage.Indonesian : GameLanguage.English;
    }
}
