using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.GameFlow;

/// <summary>Shows the selected level's mission title, following the level and the language.</summary>
public sealed class MissionTitle : Component
{
    /// <summary>The title of a level (1-based) in a language; empty for a level without one.</summary>
    public Func<int, string?, string>? titleOf;

    private Label? label;
    private int shownLevel = -1;
    private string? shownLanguage;

    protected override void OnStart() => label = Get<Label>();

    protected override void OnFrame()
    {
        int level = Game.gdt?.selectedlevel ?? 0;
        var language = Services.GameLanguage.gl?.currentLanguage;
        if (label is null || (level == shownLevel && ReferenceEquals(language, shownLanguage)))
        {
            return;
        }

        shownLevel = level;
        shownLanguage = language;
        label.Text = titleOf?.Invoke(level, language) ?? "";
    }
}
