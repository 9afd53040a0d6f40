using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Kit;

/// <summary>
/// What a control of the kit says: a row of the game's own text table (<see cref="GameText"/>,
/// converted implicitly), a text of the translation table passed through <see cref="GameLanguage.Say"/>
/// (<see cref="Said"/>), or a fixed text that is the same in every language: names, numbers, signs
/// (<see cref="Fixed"/>). Own and said texts follow the language on every frame.
/// </summary>
public readonly struct Words
{
    private readonly GameText? own;
    private readonly string? said;
    private readonly string? fixedText;

    private Words(GameText? own, string? said, string? fixedText)
    {
        this.own = own;
        this.said = said;
        this.fixedText = fixedText;
    }

    /// <summary>No text.</summary>
    public static Words None => default;

    /// <summary>The text shown right now, in the current language.</summary>
    public string Now => own is not null ? own.Now
        : said is not null ? GameLanguage.gl?.Say(said) ?? said
        : fixedText ?? "";

    public static implicit operator Words(GameText text) => new(text, null, null);

    /// <summary>A text of the translation table, by its English key.</summary>
    public static Words Said(string english) => new(null, english, null);

    /// <summary>A text that reads the same in every language.</summary>
    public static Words Fixed(string text) => new(null, null, text);

    public static Words FromGameText(GameText text) => text;

    /// <summary>Shows the words on the object's text element and keeps them in the current language.</summary>
    internal void Attach(SceneObject o)
    {
        if (own is not null)
        {
            Language.Follow(o, own.English, own.Indonesian);
        }
        else if (said is not null)
        {
            Language.FollowSaid(o, said);
        }
        else
        {
            TextTarget.On(o).Text = fixedText ?? "";
        }
    }

    /// <summary>Shows the words as the button's key hint, in the current language.</summary>
    internal void AttachHint(Button button)
    {
        if (own is not null)
        {
            var follower = button.Owner.Get<BilingualLabel>() ?? Language.Follow(button.Owner, button.Text, button.Text);
            follower.enHint = own.English;
            follower.idHint = own.Indonesian;
            button.Hint = own.Now;
        }
        else
        {
            button.Hint = Now;
        }
    }
}
