using Dervanok.Platform;

namespace Dervanok.Services;

/// <summary>
/// A label for menu texts that the translation table does not hold: shows <see cref="idText"/> when
/// the language is Indonesian by the same rule as <see cref="GameLanguage.Say"/>, else
/// <see cref="enText"/>, so one screen never mixes the two languages.
/// </summary>
public sealed class BilingualLabel : Component
{
    public string enText = "";

    public string idText = "";

    private TextTarget target;

    protected override void OnStart() => target = TextTarget.On(Owner);

    protected override void OnFrame() =>
        target.Text = GameLanguage.gl is { IsIndonesian: true } ? idText : enText;
}
