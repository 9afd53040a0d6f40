using Dervanok.Platform;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Kit;

/// <summary>
/// Makes an object's text (its label, or its button or toggle caption) follow the language, shown
/// at once in the right one: a part revealed later never flashes the other language. The kit's
/// controls do this themselves; this is for elements built on their own.
/// </summary>
public static class Language
{
    /// <summary>A row of the game's own text table.</summary>
    public static BilingualLabel Follow(SceneObject o, GameText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Follow(o, text.English, text.Indonesian);
    }

    /// <summary>A text given in both languages elsewhere (a level file's title and briefing).</summary>
    public static BilingualLabel Follow(SceneObject o, string english, string indonesian)
    {
        ArgumentNullException.ThrowIfNull(o);
        var b = o.Get<BilingualLabel>() ?? o.Add<BilingualLabel>();
        b.enText = english;
        b.idText = indonesian;
        TextTarget.On(o).Text = GameLanguage.gl is { IsIndonesian: true } ? indonesian : english;
        return b;
    }

    /// <summary>A text of the translation table, looked up through <see cref="GameLanguage.Say"/>.</summary>
    public static void FollowSaid(SceneObject o, string english)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.Add<Say>().defaultText = english;
        TextTarget.On(o).Text = GameLanguage.gl is { } language ? language.Say(english) : english;
    }
}
