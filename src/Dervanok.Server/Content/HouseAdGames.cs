/*
 * Holds the list of promoted games and draws a picture for each one. The list is the common source
 * for the seeded ads, the account page and the game pages, and the path helpers keep their links
 * alike. Each entry carries its own drawing routine, which paints a scene on a fresh canvas; the
 * shared title band then goes on top and the result is encoded as PNG. Scenes use fixed
 * coordinates and no randomness, so a game's scene is drawn the same way each time.
 */
namespace Dervanok.Server.Content;

/// <summary>
/// The maker's other games that the seeded house ads promote: each with a picture drawn in code,
/// served at /houseads/pictures/SLUG.png, and a page at /games/SLUG in English and Indonesian.
/// </summary>
internal static class HouseAdGames
{
    /// <summary>
    /// The scenes and the band use absolute positions made for 480 by 270, so a new size means
    /// reworking them too. The game page also writes these numbers into its image tag.
    /// </summary>
    public const int PictureWidth = 480;

    public const int PictureHeight = 270;

    /// <summary>
    /// The slug is both lookup key and part of both paths, so it must be unique and fit in a URL.
    /// The seed data contains those paths, so a renamed slug no longer matches rows seeded earlier.
    /// </summary>
    public sealed record Game(string Slug, string Title, Language.Text Tagline, Language.Text About, Action<Canvas> Draw);

    /// <summary>
    /// The order here is the order of the list on the account page and of the seeded ads within
    /// each tag.
    /// </summary>
    public static readonly IReadOnlyList<Game> All =
    [
        new("sky-courier", "Sky Courier",
            new("Fly letters over the rooftops before the storm.", "Terbangkan surat di atas atap sebelum badai datang."),
            new("Fold a paper plane, ride the warm air over the old town and drop every letter at the right door. Short flights, one finger, no timers.",
                "Lipat pesawat kertas, tunggangi udara hangat di atas kota tua dan antarkan setiap surat ke pintu yang tepat. Penerbangan singkat, satu jari, tanpa batas waktu."),
            DrawSkyCourier),
        new("reef-keeper", "Reef Keeper",
            new("Grow a coral reef and bring the fish home.", "Tumbuhkan terumbu karang dan ajak ikan pulang."),
            new("Plant corals, clean the water and watch the reef come alive. Every fish you bring back has a name and a story.",
                "Tanam karang, bersihkan air dan lihat terumbu kembali hidup. Setiap ikan yang kembali punya nama dan cerita."),
            DrawReefKeeper),
        new("lantern-road", "Lantern Road",
            new("Light the night road, village by village.", "Nyalakan jalan malam, desa demi desa."),
            new("Drive a lantern cart through the hills at night and light the lamps of every village before dawn.",
                "Kendarai gerobak lentera melewati perbukitan di malam hari dan nyalakan lampu setiap desa sebelum fajar."),
            DrawLanternRoad),
    ];

    /// <summary>
    /// Compares exactly, so "Sky-Courier" finds nothing; an unknown slug gives null.
    /// </summary>
    public static Game? Find(string slug) => All.FirstOrDefault(g => g.Slug == slug);

    public static string PicturePath(Game g) => $"/houseads/pictures/{g.Slug}.png";

    public static string PagePath(Game g) => $"/games/{g.Slug}";

    /// <summary>
    /// Draws and encodes anew on each call. The banner must come after the scene, or the scene
    /// would cover it.
    /// </summary>
    public static byte[] Picture(Game g)
    {
        var c = new Canvas(PictureWidth, PictureHeight);
        g.Draw(c);
        Banner(c, g.Title);
        return c.ToPng();
    }

    /// <summary>The game's name on a dark band, and a play sign, the same on every picture.</summary>
    private static void Banner(Canvas c, string title)
    {
        var white = Canvas.Rgb.Hex(0xFFFFFF);
        // The band fills the bottom rows 196 to 269 and lets 28 percent of the scene show through.
        c.Rect(0, 196, c.Width, 74, Canvas.Rgb.Hex(0x10131A), 0.72f);
        // At scale 5 a title of 12 characters ends at x 379, clear of the play disc that starts
        // near 408. A thirteenth would run into the disc.
        int scale = 5;
        c.Text(title, 24, 216, scale, white);
        c.Disc(c.Width - 48, 233, 24, Canvas.Rgb.Hex(0xFFB300));
        c.Triangle((c.Width - 57, 220), (c.Width - 57, 246), (c.Width - 35, 233), white);
    }

    private static void DrawSkyCourier(Canvas c)
    {
        c.VerticalGradient(Canvas.Rgb.Hex(0x5BB8F5), Canvas.Rgb.Hex(0xCDEBFF));
        c.Disc(390, 60, 30, Canvas.Rgb.Hex(0xFFF4B0));
        foreach (var (x, y, r) in new[] { (80f, 50f, 22f), (105f, 42f, 28f), (135f, 52f, 20f), (300f, 95f, 18f), (322f, 88f, 24f), (346f, 96f, 17f) })
        {
            c.Disc(x, y, r, Canvas.Rgb.Hex(0xFFFFFF), 0.9f);
        }

        c.Hills(200, 18, 70, 0.4f, Canvas.Rgb.Hex(0x7FA27A));
        for (int i = 0; i < 9; i++)
        {
            // Houses are 40 wide with gaps of 12, the last ending at 468. The remainder varies the
            // heights without randomness: 40, 77, 69 and so on.
            int x = 12 + (i * 52), h = 40 + ((i * 37) % 45);
            c.Rect(x, 200 - h, 40, h, Canvas.Rgb.Hex(i % 2 == 0 ? 0xD98B5Fu : 0xE8B27Du));
            // The roof sticks out four pixels on each side of the wall.
            c.Triangle((x - 4, 200 - h), (x + 20, 200 - h - 18), (x + 44, 200 - h), Canvas.Rgb.Hex(0xA24936));
        }

        // The paper plane.
        c.Triangle((170, 120), (290, 92), (215, 136), Canvas.Rgb.Hex(0xFFFFFF));
        // Shares the edge from (215, 136) to (290, 92) with the white wing; its darker shade reads
        // as the fold.
        c.Triangle((215, 136), (290, 92), (222, 152), Canvas.Rgb.Hex(0xD7E3EE));
    }

    private static void DrawReefKeeper(Canvas c)
    {
        c.VerticalGradient(Canvas.Rgb.Hex(0x1FA5C9), Canvas.Rgb.Hex(0x06385E));
        for (int i = 0; i < 6; i++)
        {
            // Faint light beams, drawn before the sea floor and corals so that they stay behind
            // them.
            c.Triangle((40 + (i * 85), 0), (80 + (i * 85), 0), (20 + (i * 85), 190), Canvas.Rgb.Hex(0xBFF3FF), 0.12f);
        }

        c.Hills(196, 10, 55, 1.1f, Canvas.Rgb.Hex(0xE3C98D));
        foreach (var (x, h, col) in new[] { (60, 70, 0xFF6F61u), (120, 48, 0xFFB347u), (340, 82, 0xE8557Au), (410, 56, 0x9B6BFFu) })
        {
            // The stem stands on y 196, where the title band begins, so the band does not hide it.
            // The side knobs sit at half and two thirds of the height: for 70, at y 161 and 150.
            c.Rect(x, 196 - h, 10, h, Canvas.Rgb.Hex(col));
            c.Disc(x + 5, 196 - h, 14, Canvas.Rgb.Hex(col));
            c.Disc(x - 8, 196 - (h / 2), 9, Canvas.Rgb.Hex(col));
            c.Disc(x + 18, 196 - (h * 2 / 3), 9, Canvas.Rgb.Hex(col));
        }

        foreach (var (x, y, s, col) in new[] { (220f, 90f, 1f, 0xFFA726u), (290f, 130f, 0.7f, 0xFFEB3Bu), (180f, 150f, 0.6f, 0x4DD0E1u) })
        {
            c.Ellipse(x, y, 34 * s, 18 * s, Canvas.Rgb.Hex(col));
            // The tail starts at 28 * s, inside the body's half-width of 34 * s, so no gap opens
            // at any scale. The eye is on the other side, so the fish faces left.
            c.Triangle((x + (28 * s), y), (x + (52 * s), y - (16 * s)), (x + (52 * s), y + (16 * s)), Canvas.Rgb.Hex(col));
            c.Disc(x - (18 * s), y - (4 * s), 4 * s, Canvas.Rgb.Hex(0x10131A));
        }

        foreach (var (x, y, r) in new[] { (250f, 50f, 5f), (258f, 34f, 3.5f), (170f, 110f, 4f) })
        {
            c.Disc(x, y, r, Canvas.Rgb.Hex(0xFFFFFF), 0.6f);
        }
    }

    private static void DrawLanternRoad(Canvas c)
    {
        c.VerticalGradient(Canvas.Rgb.Hex(0x0D1B3D), Canvas.Rgb.Hex(0x3A2B5C));
        for (int i = 0; i < 40; i++)
        {
            // The remainders scatter the stars in a fixed pattern: star 5 lands at (5, 115).
            c.Disc((i * 97) % 480, (i * 53) % 150, 1.2f, Canvas.Rgb.Hex(0xFFFFFF), 0.8f);
        }

        c.Disc(80, 55, 26, Canvas.Rgb.Hex(0xF5F0D8));
        // A disc in a night colour covers most of the moon and leaves a crescent at its lower
        // left.
        c.Disc(92, 48, 24, Canvas.Rgb.Hex(0x12204A));
        c.Hills(150, 26, 90, 2.0f, Canvas.Rgb.Hex(0x1E2A4A));
        // The nearer ridge comes second so that it covers the foot of the farther one.
        c.Hills(185, 16, 60, 0.3f, Canvas.Rgb.Hex(0x17223B));
        c.Triangle((200, 196), (280, 196), (246, 150), Canvas.Rgb.Hex(0x5B4A3A));
        foreach (var (x, y) in new[] { (60f, 150f), (150f, 165f), (330f, 160f), (420f, 145f), (246f, 140f) })
        {
            // The wide, faint disc is the glow and must come before the small bright lamp. The
            // last position hangs just above the tip of the cart at (246, 150).
            c.Disc(x, y, 14, Canvas.Rgb.Hex(0xFFB74D), 0.25f);
            c.Disc(x, y, 5, Canvas.Rgb.Hex(0xFFE082));
        }
    }
}
