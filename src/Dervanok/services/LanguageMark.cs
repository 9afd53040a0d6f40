using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Services;

/// <summary>Shows which language is chosen on the two language buttons: the chosen one in the chosen look.</summary>
public sealed class LanguageMark : Component
{
    public Button english = null!;
    public Button indonesian = null!;

    /// <summary>The looks of the chosen button and of the other one.</summary>
    public Rgba chosenNormal;
    public Rgba chosenHover;
    public Rgba otherNormal;
    public Rgba otherHover;

    private string? shown;

    protected override void OnFrame()
    {
        var code = GameLanguage.gl?.currentLanguage ?? GameLanguage.English;
        if (ReferenceEquals(code, shown))
        {
            return;
        }

        shown = code;
        bool isId = GameLanguage.gl is { IsIndonesian: true };
        Mark(english, !isId);
        Mark(indonesian, isId);
    }

    private void Mark(Button b, bool chosen)
    {
        b.Normal = chosen ? chosenNormal : otherNormal;
        b.Hover = chosen ? chosenHover : otherHover;
    }
}
