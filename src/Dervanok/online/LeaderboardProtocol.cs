using System.Globalization;
using System.Text;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Web;

namespace Dervanok.Online;

/// <summary>
/// The leaderboard's wire format, in one place: the form fields of each request in the order the
/// server reads them, and how each reply is read. Every request is a form POST to the leaderboard
/// endpoint; only a successful transfer counts as an answer.
/// </summary>
public static class LeaderboardProtocol
{
    /// <summary>Rows shown at most; the rest of a longer list is not read.</summary>
    public const int MaxRows = 100;

    /// <summary>A registered nickname longer than this in a reply is refused.</summary>
    public const int MaxNicknameLength = 32;

    /// <summary>The flag id of a row whose first field is empty.</summary>
    public const string DefaultFlagId = "id";

    /// <summary>Flag pictures are resources under this path followed by the flag id.</summary>
    public const string FlagPathPrefix = "flags/";

    /// <summary>Replies are logged up to this many characters, so a huge or hostile body cannot flood the log.</summary>
    public const int MaxLoggedChars = 300;

    /// <summary>Row fields are shown up to this many characters, then cut with an ellipsis.</summary>
    public const int MaxShownFieldChars = 40;

    public const char RowSeparator = '@';
    public const char FieldSeparator = ',';

    /// <summary>The long registration, sent by the nickname entry: the typed nickname with the player's points.</summary>
    public static KeyValuePair<string, string>[] RegistrationLong(PindorGameData profile, string newnickname, string gameName) =>
    [
        new("playerid", profile.playerid),
        new("initialscore", Decimal(profile.poin)),
        new("newnickname", newnickname),
        new("gamename", gameName),
        new("gamedata", JsonRecord.Serialize(profile)),
    ];

    /// <summary>The short registration: the profile's current nickname, no score.</summary>
    public static KeyValuePair<string, string>[] RegistrationShort(PindorGameData profile, string gameName) =>
    [
        new("playerid", profile.playerid),
        new("newnickname", profile.nickname),
        new("gamename", gameName),
        new("gamedata", JsonRecord.Serialize(profile)),
    ];

    public static KeyValuePair<string, string>[] ScoreUpdate(PindorGameData profile, string gameName) =>
    [
        new("playerupdate", profile.playerid),
        new("score", Decimal(profile.poin)),
        new("gamename", gameName),
        new("gamedata", JsonRecord.Serialize(profile)),
    ];

    public static KeyValuePair<string, string>[] PlayerList(PindorGameData profile, string gameName) =>
    [
        new("playerid", profile.playerid),
        new("loadplayers", gameName),
    ];

    /// <summary>
    /// Whether the request ended with an answer. Anything else (no connection, an HTTP error
    /// status, a body that could not be read) is logged with its error text under <paramref name="what"/>.
    /// </summary>
    public static bool Succeeded(WebRequest request, string what)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Result == WebResult.Success)
        {
            return true;
        }

        Log.Info($"{what} failed ({request.Result}): {request.Error}");
        return false;
    }

    /// <summary>
    /// Reads a player list: row records split at '@' (empty ones skipped), fields at ','. A record
    /// with fewer than four fields is skipped; fields past the fourth are ignored. At most
    /// <see cref="MaxRows"/> rows are read. Never throws.
    /// </summary>
    public static List<LeaderboardRow> ParseRows(string? body, out int skipped)
    {
        var rows = new List<LeaderboardRow>();
        skipped = 0;
        if (string.IsNullOrEmpty(body))
        {
            return rows;
        }

        var rest = body.AsSpan();
        while (rest.Length > 0 && rows.Count < MaxRows)
        {
            int at = rest.IndexOf(RowSeparator);
            var record = at < 0 ? rest : rest[..at];
            rest = at < 0 ? [] : rest[(at + 1)..];
            if (record.IsEmpty)
            {
                continue;
            }

            if (TryReadRow(record, out var row))
            {
                rows.Add(row);
            }
            else
            {
                skipped++;
            }
        }

        return rows;
    }

    /// <summary>
    /// Reads a registration reply as the registered nickname: trailing line breaks are cut; an empty
    /// reply, one longer than <see cref="MaxNicknameLength"/>, one with control characters or with
    /// half a surrogate pair is refused, with the reason.
    /// </summary>
    public static bool TryReadNickname(string? body, out string nickname, out string why)
    {
        nickname = "";
        var text = (body ?? "").TrimEnd('\r', '\n');
        if (text.Length == 0)
        {
            why = "the reply is empty";
            return false;
        }

        if (text.Length > MaxNicknameLength)
        {
            why = $"the reply has {text.Length} characters, more than the {MaxNicknameLength} a nickname may have";
            return false;
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c))
            {
                why = $"the reply holds the control character U+{(int)c:X4}";
                return false;
            }

            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                // Half a character cannot be stored or sent as it is: the profile would change on its way.
                why = $"the reply holds half a character (U+{(int)c:X4})";
                return false;
            }
        }

        nickname = text;
        why = "";
        return true;
    }

    /// <summary>Whether a flag id may name a flag resource: exactly two lower-case Latin letters.</summary>
    public static bool IsFlagId(string? flagid) =>
        flagid is { Length: 2 } && flagid[0] is >= 'a' and <= 'z' && flagid[1] is >= 'a' and <= 'z';

    /// <summary>The resource path of a flag id, or null for an id that may not be used in a path.</summary>
    public static string? FlagPath(string? flagid) => IsFlagId(flagid) ? FlagPathPrefix + flagid : null;

    /// <summary>A reply as it goes into the log: cut to <see cref="MaxLoggedChars"/>, line breaks and other control characters shown escaped.</summary>
    public static string ForLog(string? text)
    {
        text ??= "";
        int n = Math.Min(text.Length, MaxLoggedChars);
        var sb = new StringBuilder(n + 32);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                default:
                    if (char.IsControl(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        if (text.Length > n)
        {
            sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        }

        return sb.ToString();
    }

    /// <summary>A row field as a label shows it: control characters as spaces, cut to <see cref="MaxShownFieldChars"/>.</summary>
    public static string ForDisplay(string field)
    {
        bool clean = field.Length <= MaxShownFieldChars;
        for (int i = 0; clean && i < field.Length; i++)
        {
            clean = !char.IsControl(field[i]);
        }

        if (clean)
        {
            return field;
        }

        int n = Math.Min(field.Length, MaxShownFieldChars);
        var sb = new StringBuilder(n + 1);
        for (int i = 0; i < n; i++)
        {
            sb.Append(char.IsControl(field[i]) ? ' ' : field[i]);
        }

        if (field.Length > n)
        {
            sb.Append('…');
        }

        return sb.ToString();
    }

    private static bool TryReadRow(ReadOnlySpan<char> record, out LeaderboardRow row)
    {
        Span<Range> fields = stackalloc Range[5];
        int n = record.Split(fields, FieldSeparator);
        if (n < 4)
        {
            row = default;
            return false;
        }

        var flag = record[fields[0]];
        row = new LeaderboardRow(
            flag.IsEmpty ? DefaultFlagId : flag.ToString(),
            record[fields[1]].ToString(),
            record[fields[2]].ToString(),
            record[fields[3]].ToString());
        return true;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
