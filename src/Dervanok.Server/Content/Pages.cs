/*
 * Builds the account page and the game pages as complete HTML strings in English or Indonesian.
 * Each page method puts together its own body from bilingual texts and the game list, then hands
 * it to a shared frame that adds the head, the styles and the language links. Texts are encoded
 * while the body is built, because the frame inserts the body as it stands. Links between pages
 * carry the language, so a visitor's choice lasts from page to page.
 */
using System.Net;
using System.Text;

namespace Dervanok.Server.Content;

/// <summary>The server's web pages: the account page at "/" and a page for each promoted game.</summary>
internal static class Pages
{
    private static readonly Language.Text AccountTitle = new("Pindor Games account", "Akun Pindor Games");

    private static readonly Language.Text AccountIntro = new(
        "This is the account site of Pindor Games, the maker of Dervanok. It keeps the anonymous leaderboard of our games (a nickname, a score and a country flag; no e-mail address and no password), serves the house ads that tell you about our other games, and redeems coin codes.",
        "Ini situs akun Pindor Games, pembuat Dervanok. Situs ini menyimpan papan peringkat anonim game kami (nama panggilan, skor dan bendera negara; tanpa alamat e-mail dan tanpa kata sandi), menyajikan iklan game kami yang lain, dan menukarkan kode koin.");

    private static readonly Language.Text CodesTitle = new("Coin codes", "Kode koin");

    /// <summary>
    /// Plain text, not HTML: the quotation marks are encoded when the page is built, and a tag
    /// written here would show up as text.
    /// </summary>
    private static readonly Language.Text CodesWhere = new(
        "A coin code adds coins to your wallet in the game. We give codes away in our newsletter, at game events and as thanks from our support team. On a server you run yourself, its operator makes them with the command \"codes add\".",
        "Kode koin menambah koin di dompet game kamu. Kami membagikan kode lewat buletin kami, di acara game, dan sebagai ucapan terima kasih dari tim dukungan kami. Di server yang kamu jalankan sendiri, operatornya membuat kode dengan perintah \"codes add\".");

    private static readonly Language.Text CodesHow = new(
        "To redeem a code, open the coin shop in the game, open its coin-code field, type the code and submit it. Each code works once; capitals and spaces around it do not matter.",
        "Untuk menukar kode, buka toko koin di dalam game, buka kolom kode koin, ketik kodenya lalu kirim. Setiap kode hanya berlaku sekali; huruf besar dan spasi di sekitarnya tidak berpengaruh.");

    private static readonly Language.Text GamesTitle = new("Our games", "Game kami");

    private static readonly Language.Text Back = new("Pindor Games account", "Akun Pindor Games");

    /// <summary>
    /// True for id selects Indonesian, false English, as in the other methods here.
    /// </summary>
    public static string Account(bool id)
    {
        var body = new StringBuilder();
        body.Append("<h1>").Append(E(AccountTitle.In(id))).Append("</h1>\n");
        body.Append("<p>").Append(E(AccountIntro.In(id))).Append("</p>\n");
        body.Append("<h2>").Append(E(CodesTitle.In(id))).Append("</h2>\n");
        body.Append("<p>").Append(E(CodesWhere.In(id))).Append("</p>\n");
        body.Append("<p>").Append(E(CodesHow.In(id))).Append("</p>\n");
        body.Append("<h2>").Append(E(GamesTitle.In(id))).Append("</h2>\n<ul>\n");
        // Built from the shared list, so a game added there appears here without a change.
        foreach (var g in HouseAdGames.All)
        {
            // Path and language are joined before encoding, giving for example
            // "/games/sky-courier?lang=id".
            body.Append("<li><a href=\"").Append(E(HouseAdGames.PagePath(g) + Lang(id))).Append("\">").Append(E(g.Title)).Append("</a>: ")
                .Append(E(g.Tagline.In(id))).Append("</li>\n");
        }

        body.Append("</ul>\n");
        // The title goes in unencoded because Document encodes it; encoding it here as well would
        // show entities in the browser tab.
        return Document(id, AccountTitle.In(id), body.ToString(), "/");
    }

    /// <summary>
    /// Takes a game that has already been found, so an unknown slug must be dealt with before this
    /// call.
    /// </summary>
    public static string Game(HouseAdGames.Game g, bool id)
    {
        var body = new StringBuilder();
        body.Append("<h1>").Append(E(g.Title)).Append("</h1>\n");
        // Stating the picture's size lets the browser reserve the space before the image arrives.
        body.Append("<p><img src=\"").Append(E(HouseAdGames.PicturePath(g))).Append("\" width=\"")
            .Append(HouseAdGames.PictureWidth).Append("\" height=\"").Append(HouseAdGames.PictureHeight).Append("\" alt=\"").Append(E(g.Title)).Append("\"></p>\n");
        body.Append("<p><strong>").Append(E(g.Tagline.In(id))).Append("</strong></p>\n");
        body.Append("<p>").Append(E(g.About.In(id))).Append("</p>\n");
        // The slash and the query together give "/?lang=id" or "/?lang=en".
        body.Append("<p><a href=\"/").Append(E(Lang(id))).Append("\">").Append(E(Back.In(id))).Append("</a></p>\n");
        return Document(id, g.Title, body.ToString(), HouseAdGames.PagePath(g));
    }

    /// <summary>
    /// English is spelled out too. With no lang value, Language.IsIndonesian falls back to the
    /// browser's preference, and a reader who chose English in an Indonesian browser would be
    /// switched back.
    /// </summary>
    private static string Lang(bool id) => id ? "?lang=id" : "?lang=en";

    /// <summary>
    /// The body must be finished, encoded HTML, while title and path are encoded here. The path
    /// must have no query of its own, since "?lang=" is appended to it. The odd-looking brace
    /// expressions in the styles print literal braces, because a bare one would start an
    /// interpolation.
    /// </summary>
    private static string Document(bool id, string title, string body, string path) => $"""
        <!DOCTYPE html>
        <html lang="{(id ? "id" : "en")}">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{E(title)}</title>
        <style>
        body {"{"} font-family: sans-serif; max-width: 40em; margin: 2em auto; padding: 0 1em; line-height: 1.5; color: #1b1f27; {"}"}
        h1 {"{"} color: #0d3b66; {"}"} a {"{"} color: #0d5fa8; {"}"} nav {"{"} float: right; {"}"}
        </style>
        </head>
        <body>
        <nav><a href="{E(path)}?lang=en" hreflang="en">English</a> · <a href="{E(path)}?lang=id" hreflang="id">Bahasa Indonesia</a></nav>
        {body}</body>
        </html>
        """;

    /// <summary>
    /// Makes a string fit for element text and for the double-quoted attributes used here. Apply it
    /// once per value: a second pass would turn "&amp;amp;" into "&amp;amp;amp;".
    /// </summary>
    private static string E(string s) => WebUtility.HtmlEncode(s);
}
