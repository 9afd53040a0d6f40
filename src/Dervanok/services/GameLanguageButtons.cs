using Dervanok.Platform;

namespace Dervanok.Services;

/// <summary>Switches the language from a button; the scene passes "en" or "id".</summary>
public sealed class GameLanguageButtons : Component
{
    public void SetLang(string lang)
    {
        var service = GameLanguage.gl;
        if (service is null)
        {
            Log.Error("language button pressed before the language service started");
            return;
        }

        service.Setlanguage(lang);
    }
}
