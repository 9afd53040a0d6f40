using System.Globalization;
using Dervanok.Services;

namespace Dervanok.Texts;

/// <summary>
/// One text of the game's own in both of its languages, a row of <see cref="GameTexts"/>. A text
/// with holes (<c>{0}</c>, <c>{1}</c>) is filled with <see cref="With(object[])"/> into a new text
/// under the same key.
/// </summary>
public sealed class GameText
{
    internal GameText(string key, string english, string indonesian)
    {
        Key = key;
        English = english;
        Indonesian = indonesian;
    }

    /// <summary>The id the table keys it by.</summary>
    public string Key { get; }

    public string English { get; }

    public string Indonesian { get; }

    /// <summary>
    /// The form for the current language, by the rule <see cref="GameLanguage.Say"/> follows: the
    /// Indonesian one when the language is exactly "id", else the English one.
    /// </summary>
    public string Now => In(GameLanguage.gl is { IsIndonesian: true });

    /// <summary>The Indonesian form when <paramref name="indonesian"/>, else the English one.</summary>
    public string In(bool indonesian) => indonesian ? Indonesian : English;

    /// <summary>This text with its holes filled (invariant culture), in both languages.</summary>
    public GameText With(params object[] values) =>
        new(Key, string.Format(CultureInfo.InvariantCulture, English, values), string.Format(CultureInfo.InvariantCulture, Indonesian, values));

    public override string ToString() => Key;
}
