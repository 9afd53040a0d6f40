/*
 * Compares the services mode and the language with the last pair shown on every frame, and
 * rewrites the object's text only when one differs, so a change needs no event to appear.
 */
using Dervanok.Platform;
using Dervanok.Platform.Web;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Online;

/// <summary>Shows the online services in use on its object's text ("Local »"), in the current language.</summary>
public sealed class ServicesCaption : Component
{
    /// <summary>
    /// Starts null, so the first frame writes the text even if the language is not Indonesian,
    /// which matches the other field's initial false.
    /// </summary>
    private ServicesMode? seenMode;
    private bool seenIndonesian;

    protected override void OnFrame()
    {
        var mode = World.Services.Mode;
        bool indonesian = GameLanguage.gl is { IsIndonesian: true };
        if (mode == seenMode && indonesian == seenIndonesian)
        {
            return;
        }

        // Both are stored together; leaving one stale would rewrite the text every frame.
        seenMode = mode;
        seenIndonesian = indonesian;
        var name = mode switch
        {
            ServicesMode.Server => GameTexts.ServicesServer,
            ServicesMode.Off => GameTexts.ServicesOff,
            _ => GameTexts.ServicesLocal,
        };
        TextTarget.On(Owner).Text = name.In(indonesian) + "  »";
    }
}
