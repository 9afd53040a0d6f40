using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Dervanok.Server.Content;
using Dervanok.Server.Protocol;
using Dervanok.Server.Storage;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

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

    /// <summary>The rate-limit policies, by kind of route.</summary>
    public static class Policies
    {
        public const string CoinCodes = "coin-codes";
        public const string Leaderboard = "leaderboard";
        public const string HouseAds = "house-ads";
        public const string Heartbeats = "heartbeats";
        public const string Other = "other";
    }

    /// <summary>Marks a route whose every reply body is read by the game as a number of coins, so refusals say "0".</summary>
    public sealed class CoinsBody
    {
        public static readonly CoinsBody Instance = new();
    }

    /// <summary>How long clients and proxies may keep a picture; they are drawn in code and change only with a new server version.</summary>
    public const string PictureCaching = "public, max-age=86400";

    private static readonly Dictionary<string, (byte[] Png, EntityTagHeaderValue Tag)> Pictures =
        HouseAdGames.All.ToDictionary(g => g.Slug, g =>
        {
            byte[] png = HouseAdGames.Picture(g);
            // A content hash is all an ETag needs; a cryptographic one would load OpenSSL (3 MB
            // of every game's memory with the server inside) for nothing.
            string hash = Convert.ToHexStringLower(System.IO.Hashing.XxHash64.Hash(png));
            return (png, new EntityTagHeaderValue($"\"{hash}\""));
        });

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

    public static void Map(WebApplication app, IServiceStore store, ReferenceServerOptions options, Caches caches, Func<string> origin)
    {
        var rules = options.ScoreRules;
        var adLists = caches.AdLists;
        var clock = options.Clock;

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
                string at = origin();
                var entries = ads.Select(a => $"{Absolute(at, a.Link)}#{Absolute(at, a.Picture)}#{a.Id.ToString(CultureInfo.InvariantCulture)}").ToArray();
                return Results.Json(new AdsReply(entries));
            }

            if (Exactly(form, "idclicked"))
            {
                if (!Fields.TryAdId(form["idclicked"], out int id))
                {
                    return Bad("idclicked: a whole number");
                }

                return await store.RecordAdClickAsync(id, clock.GetUtcNow(), ctx.RequestAborted)
                    ? Text("click recorded")
                    : Text("no such ad", StatusCodes.Status404NotFound);
            }

            return Bad("expected the field tag, or the field idclicked");
        }).RequireRateLimiting(Policies.HouseAds);

        app.MapGet("/houseads/pictures/{file}", (HttpContext ctx, string file) =>
        {
            string slug = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
            if (!Pictures.TryGetValue(slug, out var picture))
            {
                return Text("no such picture", StatusCodes.Status404NotFound);
            }

            // A matching If-None-Match gets 304 without the bytes (the result handles it).
            ctx.Response.Headers.CacheControl = PictureCaching;
            return Results.Bytes(picture.Png, "image/png", entityTag: picture.Tag);
        }).RequireRateLimiting(Policies.Other);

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

            int coins = await store.RedeemCoinCodeAsync(CoinCodes.Hash(code), clock.GetUtcNow(), ctx.RequestAborted);
            return Text(coins.ToString(CultureInfo.InvariantCulture));
        }).RequireRateLimiting(Policies.CoinCodes).WithMetadata(CoinsBody.Instance);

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
        }).RequireRateLimiting(Policies.Leaderboard);

        app.MapGet(Presence, async (HttpContext ctx) =>
        {
            var q = ctx.Request.Query;
            if (q.Count != 1 || !q.TryGetValue("property", out var p) || p.Count != 1 || !Fields.IsTrackId(p[0]))
            {
                return Bad("property: a track id of 1 to 64 letters, digits, '.', '_', '~', '/' or '-'");
            }

            await store.RecordHeartbeatAsync(p[0]!, clock.GetUtcNow(), ctx.RequestAborted);
            return Text("ok");
        }).RequireRateLimiting(Policies.Heartbeats);

        var other = app.MapGroup("").RequireRateLimiting(Policies.Other);
        other.MapGet("/", (HttpContext ctx) => Html(Pages.Account(Indonesian(ctx))));

        other.MapGet("/games/{slug}", (HttpContext ctx, string slug) =>
            HouseAdGames.Find(slug) is { } g ? Html(Pages.Game(g, Indonesian(ctx))) : Text("no such game", StatusCodes.Status404NotFound));

        // A plain answer for the game's connectivity probe when it is pointed here.
        other.MapGet(Ping, () => Text("ok"));

        app.MapFallback(() => Text("not found", StatusCodes.Status404NotFound)).RequireRateLimiting(Policies.Other);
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

        var names = await NamesToTryAsync(store, game, playerId, nickname, ct);
        string registered = await store.RegisterAsync(game, playerId, names, longForm ? score : null, data, null, rules, ct);
        caches.ScoreChanged(game, null);
        return Text(registered);
    }

    /// <summary>
    /// The names a registration tries, best first: the cleaned nickname and its numbered variants.
    /// A refused name (no letter or digit, mixed scripts, marks piled on a letter) is not taken: the
    /// player keeps the name they have, or a new player becomes "Player" and their id.
    /// </summary>
    private static async Task<IReadOnlyList<string>> NamesToTryAsync(IServiceStore store, string game, string playerId, string nickname, CancellationToken ct)
    {
        string cleaned = Nicknames.Clean(nickname);
        if (cleaned.Length >= Nicknames.MinLength && Nicknames.Refusal(cleaned) is null)
        {
            return Nicknames.Candidates(cleaned, playerId);
        }

        string present = (await store.PlayerAsync(game, playerId, ct))?.Nickname ?? "";
        return Nicknames.Candidates(present, playerId);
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

        // The database's clock, not this instance's: instances with skewed clocks cannot mint points.
        long? stored = await store.UpdateScoreAsync(game, playerId, score, data, null, rules, ct);
        if (stored is null)
        {
            // A profile with a nickname this server has not seen (its database is new, or the game
            // talked to another server before): register it under that nickname.
            string? nickname = Fields.NicknameOf(data);
            if (string.IsNullOrEmpty(nickname) || nickname.Length > Fields.MaxRawNickname)
            {
                return Text("not registered");
            }

            await store.RegisterAsync(game, playerId, await NamesToTryAsync(store, game, playerId, nickname, ct), score, data, null, rules, ct);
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
    private static string ListText(IReadOnlyList<RankedPlayer> rows)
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
        var (form, error, status) = await FormBody.ReadAsync(ctx.Request, MaxBodyBytes, ctx.RequestAborted);
        return form is not null ? (form, null) : (null, Text("bad request: " + error, status));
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

    private static string Absolute(string origin, string pathOrUrl) =>
        pathOrUrl.StartsWith("http://", StringComparison.Ordinal) || pathOrUrl.StartsWith("https://", StringComparison.Ordinal)
            ? pathOrUrl
            : origin + pathOrUrl;

    private static IResult Bad(string why) => Text("bad request: " + why, StatusCodes.Status400BadRequest);

    private static IResult Text(string body, int status = StatusCodes.Status200OK) =>
        Results.Text(body, "text/plain; charset=utf-8", Encoding.UTF8, status);

    private static IResult Html(string page) => Results.Text(page, "text/html; charset=utf-8", Encoding.UTF8);

    private sealed record AdsReply([property: JsonPropertyName("adsdata")] string[] Adsdata);

}
