using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Dervanok.Server.Content;
using Dervanok.Server.Protocol;
using Dervanok.Server.Storage;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Dervanok.Server;

/// <summary>
/// The route table: the maker's protocols as the game's clients speak them, the pictures and pages
/// they link to, and the account page. Every form field is checked before anything is stored.
/// </summary>
internal static class Routes
{
    public const string HouseAds = "/houseads/v1.php";
    public const string CoinCode = "/cc.php";
    public const string Leaderboard = "/anonleader/v2.php";
    public const string Presence = "/index.php";
    public const string Ping = "/ping";

    /// <summary>The longest player list the server sends.</summary>
    public const int MaxListRows = 100;

    /// <summary>Request bodies larger than this are refused (413) before they are read.</summary>
    public const long MaxBodyBytes = 16 * 1024;

    private static readonly Dictionary<string, byte[]> Pictures =
        HouseAdGames.All.ToDictionary(g => g.Slug, HouseAdGames.Picture);

    /// <summary>
    /// How old a player list or house-ad list may be. Under a second, so the game's panel, which
    /// asks for the list 2 s after its own score update went through, always sees that update.
    /// </summary>
    public static readonly TimeSpan ListLifetime = TimeSpan.FromSeconds(1);

    /// <summary>The lists kept for <see cref="ListLifetime"/>.</summary>
    public sealed class Caches
    {
        public ShortCache<PlayerList> PlayerLists { get; } = new(ListLifetime);

        /// <summary>
        /// After a score change made through this server: a kept list that the new score could
        /// enter (or a list not yet full) is dropped, so the player who changed it sees it at once.
        /// </summary>
        public void ScoreChanged(string game, long? score)
        {
            if (PlayerLists.TryPeek(game, out var list) && (score is null || list.Rows < MaxListRows || score >= list.Lowest))
            {
                PlayerLists.Remove(game);
            }
        }

        public ShortCache<IReadOnlyList<HouseAd>> AdLists { get; } = new(ListLifetime);
    }

    /// <summary>A player list reply, with what tells whether a new score could change it.</summary>
    public sealed record PlayerList(string Text, int Rows, long Lowest);

    public static void Map(WebApplication app, IServiceStore store, ReferenceServerOptions options, Caches caches)
    {
        var rules = options.ScoreRules;
        var adLists = caches.AdLists;

        app.MapPost(HouseAds, async (HttpContext ctx) =>
        {
            var (form, error) = await ReadFormAsync(ctx);
            if (form is null)
            {
                return error!;
            }

            if (Exactly(form, "tag"))
            {
                string tag = form["tag"]!;
                if (!Fields.IsName(tag))
                {
                    return Bad("tag: 1 to 32 letters, digits, '.', '_' or '-'");
                }

                var ads = await adLists.GetAsync(tag, () => store.HouseAdsAsync(tag, CancellationToken.None));
                string origin = Origin(ctx, options);
                var entries = ads.Select(a => $"{Absolute(origin, a.Link)}#{Absolute(origin, a.Picture)}#{a.Id.ToString(CultureInfo.InvariantCulture)}").ToArray();
                return Results.Json(new AdsReply(entries));
            }

            if (Exactly(form, "idclicked"))
            {
                if (!Fields.TryAdId(form["idclicked"], out int id))
                {
                    return Bad("idclicked: a whole number");
                }

                return await store.RecordAdClickAsync(id, DateTimeOffset.UtcNow, ctx.RequestAborted)
                    ? Text("click recorded")
                    : Text("no such ad", StatusCodes.Status404NotFound);
            }

            return Bad("expected the field tag, or the field idclicked");
        });

        app.MapGet("/houseads/pictures/{file}", (string file) =>
        {
            string slug = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
            return Pictures.TryGetValue(slug, out var png)
                ? Results.Bytes(png, "image/png")
                : Text("no such picture", StatusCodes.Status404NotFound);
        });

        // The coin shop reads the body of any reply as the coins granted, so refusals say 0 too.
        app.MapPost(CoinCode, async (HttpContext ctx) =>
        {
            var (form, _) = await ReadFormAsync(ctx);
            if (form is null || !Exactly(form, "coincode"))
            {
                return Text("0", StatusCodes.Status400BadRequest);
            }

            string raw = form["coincode"]!;
            string? code = raw.Length <= Fields.MaxRawCoinCode ? CoinCodes.Normalize(raw) : null;
            if (code is null)
            {
                return Text("0", StatusCodes.Status400BadRequest);
            }

            int coins = await store.RedeemCoinCodeAsync(CoinCodes.Hash(code), DateTimeOffset.UtcNow, ctx.RequestAborted);
            return Text(coins.ToString(CultureInfo.InvariantCulture));
        });

        app.MapPost(Leaderboard, async (HttpContext ctx) =>
        {
            var (form, error) = await ReadFormAsync(ctx);
            if (form is null)
            {
                return error!;
            }

            if (form.ContainsKey("loadplayers"))
            {
                return await PlayerListAsync(form, store, caches.PlayerLists);
            }

            if (form.ContainsKey("playerupdate"))
            {
                return await ScoreUpdateAsync(form, store, rules, caches, ctx.RequestAborted);
            }

            if (form.ContainsKey("newnickname"))
            {
                return await RegistrationAsync(form, store, rules, caches, ctx.RequestAborted);
            }

            return Bad("expected a registration, a score update or a player list request");
        });

        app.MapGet(Presence, async (HttpContext ctx) =>
        {
            var q = ctx.Request.Query;
            if (q.Count != 1 || !q.TryGetValue("property", out var p) || p.Count != 1 || !Fields.IsTrackId(p[0]))
            {
                return Bad("property: a track id of 1 to 64 letters, digits, '.', '_', '~', '/' or '-'");
            }

            await store.RecordHeartbeatAsync(p[0]!, DateTimeOffset.UtcNow, ctx.RequestAborted);
            return Text("ok");
        });

        app.MapGet("/", (HttpContext ctx) => Html(Pages.Account(Indonesian(ctx))));

        app.MapGet("/games/{slug}", (HttpContext ctx, string slug) =>
            HouseAdGames.Find(slug) is { } g ? Html(Pages.Game(g, Indonesian(ctx))) : Text("no such game", StatusCodes.Status404NotFound));

        // A plain answer for the game's connectivity probe when it is pointed here.
        app.MapGet(Ping, () => Text("ok"));

        app.MapFallback(() => Text("not found", StatusCodes.Status404NotFound));
    }

    private static async Task<IResult> RegistrationAsync(IFormCollection form, IServiceStore store, ScoreRules rules, Caches caches, CancellationToken ct)
    {
        bool longForm = form.ContainsKey("initialscore");
        bool shape = longForm
            ? Exactly(form, "playerid", "initialscore", "newnickname", "gamename", "gamedata")
            : Exactly(form, "playerid", "newnickname", "gamename", "gamedata");
        if (!shape)
        {
            return Bad("a registration has the fields playerid, initialscore (optional), newnickname, gamename, gamedata");
        }

        string playerId = form["playerid"]!, nickname = form["newnickname"]!, game = form["gamename"]!, data = form["gamedata"]!;
        long score = 0;
        if (!Fields.IsPlayerId(playerId) || !Fields.IsName(game) || !Fields.IsGameData(data)
            || nickname.Length > Fields.MaxRawNickname || (longForm && !Fields.TryScore(form["initialscore"], out score)))
        {
            return Bad("a registration needs a five-digit playerid, a non-negative score, a nickname of at most 64 characters, a game name and a JSON profile");
        }

        var names = Nicknames.Candidates(Nicknames.Clean(nickname), playerId);
        string registered = await store.RegisterAsync(game, playerId, names, longForm ? score : null, data, DateTimeOffset.UtcNow, rules, ct);
        caches.ScoreChanged(game, null);
        return Text(registered);
    }

    private static async Task<IResult> ScoreUpdateAsync(IFormCollection form, IServiceStore store, ScoreRules rules, Caches caches, CancellationToken ct)
    {
        if (!Exactly(form, "playerupdate", "score", "gamename", "gamedata"))
        {
            return Bad("a score update has the fields playerupdate, score, gamename, gamedata");
        }

        string playerId = form["playerupdate"]!, game = form["gamename"]!, data = form["gamedata"]!;
        if (!Fields.IsPlayerId(playerId) || !Fields.TryScore(form["score"], out long score) || !Fields.IsName(game) || !Fields.IsGameData(data))
        {
            return Bad("a score update needs a five-digit player id, a non-negative score, a game name and a JSON profile");
        }

        var now = DateTimeOffset.UtcNow;
        long? stored = await store.UpdateScoreAsync(game, playerId, score, data, now, rules, ct);
        if (stored is null)
        {
            // A profile with a nickname this server has not seen (its database is new, or the game
            // talked to another server before): register it under that nickname.
            string? nickname = Fields.NicknameOf(data);
            if (string.IsNullOrEmpty(nickname) || nickname.Length > Fields.MaxRawNickname)
            {
                return Text("not registered");
            }

            await store.RegisterAsync(game, playerId, Nicknames.Candidates(Nicknames.Clean(nickname), playerId), score, data, now, rules, ct);
            stored = (await store.PlayerAsync(game, playerId, ct))?.Score ?? 0;
            caches.ScoreChanged(game, null);
        }

        caches.ScoreChanged(game, stored);

        return Text("score " + stored.Value.ToString(CultureInfo.InvariantCulture));
    }

    private static async Task<IResult> PlayerListAsync(IFormCollection form, IServiceStore store, ShortCache<PlayerList> lists)
    {
        if (!Exactly(form, "playerid", "loadplayers"))
        {
            return Bad("a player list request has the fields playerid, loadplayers");
        }

        string game = form["loadplayers"]!;
        if (!Fields.IsPlayerId(form["playerid"]) || !Fields.IsName(game))
        {
            return Bad("a player list request needs a five-digit player id and a game name");
        }

        var list = await lists.GetAsync(game, async () =>
        {
            var rows = await store.TopPlayersAsync(game, MaxListRows, CancellationToken.None);
            return new PlayerList(ListText(rows), rows.Count, rows.Count == 0 ? 0 : rows[^1].Score);
        });
        return Text(list.Text);
    }

    /// <summary>The player list as the game reads it: "flag,nickname,score,playerid" rows joined by '@'.</summary>
    private static string ListText(IReadOnlyList<PlayerRow> rows)
    {
        var sb = new StringBuilder(rows.Count * 32);
        foreach (var r in rows)
        {
            if (sb.Length > 0)
            {
                sb.Append('@');
            }

            sb.Append(r.Flag).Append(',').Append(r.Nickname).Append(',')
                .Append(r.Score.ToString(CultureInfo.InvariantCulture)).Append(',').Append(r.PlayerId);
        }

        return sb.ToString();
    }

    /// <summary>The URL-encoded form of a POST, or the reply that refuses it.</summary>
    private static async Task<(IFormCollection? Form, IResult? Error)> ReadFormAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        if (req.ContentType is null || !req.ContentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return (null, Bad("expected URL-encoded form fields"));
        }

        try
        {
            return (await req.ReadFormAsync(ctx.RequestAborted), null);
        }
        catch (InvalidDataException)
        {
            return (null, Bad("too many or too long form fields"));
        }
        catch (BadHttpRequestException ex)
        {
            return (null, Text("request refused: " + ex.Message, ex.StatusCode));
        }
    }

    /// <summary>True when the form holds exactly these fields, each once.</summary>
    private static bool Exactly(IFormCollection form, params string[] names)
    {
        if (form.Count != names.Length)
        {
            return false;
        }

        foreach (string n in names)
        {
            if (!form.TryGetValue(n, out StringValues v) || v.Count != 1 || v[0] is null)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Indonesian(HttpContext ctx) =>
        Language.IsIndonesian(ctx.Request.Query["lang"].FirstOrDefault(), ctx.Request.Headers.AcceptLanguage.FirstOrDefault());

    /// <summary>Where clients reach this server: the configured public address, else the address the request came to.</summary>
    private static string Origin(HttpContext ctx, ReferenceServerOptions options) =>
        !string.IsNullOrEmpty(options.PublicUrl) ? options.PublicUrl.TrimEnd('/') : $"{ctx.Request.Scheme}://{ctx.Request.Host.ToUriComponent()}";

    private static string Absolute(string origin, string pathOrUrl) =>
        pathOrUrl.StartsWith("http://", StringComparison.Ordinal) || pathOrUrl.StartsWith("https://", StringComparison.Ordinal)
            ? pathOrUrl
            : origin + pathOrUrl;

    private static IResult Bad(string why) => Text("bad request: " + why, StatusCodes.Status400BadRequest);

    private static IResult Text(string body, int status = StatusCodes.Status200OK) =>
        Results.Text(body, "text/plain; charset=utf-8", Encoding.UTF8, status);

    private static IResult Html(string page) => Results.Text(page, "text/html; charset=utf-8", Encoding.UTF8);

    private sealed record AdsReply([property: JsonPropertyName("adsdata")] string[] Adsdata);

    /// <summary>Form reading limits: the protocol's forms have at most five short fields.</summary>
    public static void Limit(FormOptions o)
    {
        o.ValueCountLimit = 16;
        o.KeyLengthLimit = 64;
        o.ValueLengthLimit = 4096;
        o.BufferBodyLengthLimit = MaxBodyBytes;
        o.MultipartBodyLengthLimit = MaxBodyBytes;
    }
}
