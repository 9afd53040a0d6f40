using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Services;

/// <summary>
/// A label for menu texts that the translation table does not hold: shows <see cref="idText"/> when
/// the language is Indonesian by the same rule as <see cref="GameLanguage.Say"/>, else
/// <see cref="enText"/>, so one screen never mixes the two languages. A button's hint (the key
/// that works it) follows the same rule when <see cref="enHint"/> is set.
/// </summary>
public sealed class BilingualLabel : Component
{
    public string enText = "";

    public string idText = "";

    public string enHint = "";

    public string idHint = "";

    private TextTarget target;
    private Button? button;

    protected override void OnStart()
    {
        target = TextTarget.On(Owner);
        button = Owner.Get<Button>();
    }

    protected override void OnFrame()
    {
        bool indonesian = GameLanguage.gl is { IsIndonesian: true };
        target.Text = indonesian ? idText : enText;
        if (button is not null && enHint.Length > 0)
        {
            button.Hint = indonesian ? idHint : enHint;
        }
    }
}
