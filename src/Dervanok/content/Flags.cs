/*
 * Paints small flag pictures from functions that give the colour at a point of the cloth. Register
 * stores a factory per id, and Paint runs the function over the pixels and averages the samples.
 * The functions share one coordinate system: x runs from 0 at the left to 3, y from 0 at the top
 * to 2. They test shapes from front to back and return at the first hit, so the order of the tests
 * is the layering. Simple flags are lambdas in the table; the others are methods built on the
 * shape tests InCircle, InCrescent, InStar and InBox.
 */
using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// The country flags of the leaderboard rows, painted in code as pictures "flags/xx" (the server's
/// two-letter flag ids, lower case), and the plain flag a row keeps when its id names none.
/// Each is drawn on a 3 × 2 cloth by a colour function, sampled 4 × 4 times a pixel.
/// </summary>
public static class Flags
{
    /// <summary>
    /// 60 by 40 gives 20 pixels to a cloth unit both ways, so circles stay round. Another size
    /// should keep the ratio 3 to 2.
    /// </summary>
    public const int Width = 60;
    public const int Height = 40;

    /// <summary>The plain flag: not a two-letter id, so no reply can name it.</summary>
    public const string PlainPath = "flags/plain";

    private static readonly Rgba White = Rgba.White;

    /// <summary>
    /// Keys are compared ordinally, so "ID" would not find "id". Bands makes equal stripes only; a
    /// double stripe is written by repeating its colour, as in "th", where six bands give a middle
    /// twice as high as the others.
    /// </summary>
    private static readonly Dictionary<string, Func<float, float, Rgba>> Painters = new(StringComparer.Ordinal)
    {
        ["id"] = (x, y) => y < 1f ? Hex(0xce1126) : White,
        ["my"] = Malaysia,
        ["sg"] = Singapore,
        ["ph"] = Philippines,
        ["th"] = (x, y) => Bands(y / 2f, Hex(0xa51931), White, Hex(0x2d2a4a), Hex(0x2d2a4a), White, Hex(0xa51931)),
        ["vn"] = (x, y) => InStar(x, y, 1.5f, 1f, 0.6f, 0.23f, 5) ? Hex(0xffff00) : Hex(0xda251d),
        ["jp"] = (x, y) => InCircle(x, y, 1.5f, 1f, 0.6f) ? Hex(0xbc002d) : White,
        ["us"] = UnitedStates,
        ["gb"] = UnitedKingdom,
        ["de"] = (x, y) => Bands(y / 2f, Hex(0x000000), Hex(0xdd0000), Hex(0xffce00)),
        ["fr"] = (x, y) => Bands(x / 3f, Hex(0x0055a4), White, Hex(0xef4135)),
        ["nl"] = (x, y) => Bands(y / 2f, Hex(0xae1c28), White, Hex(0x21468b)),
        ["ru"] = (x, y) => Bands(y / 2f, White, Hex(0x0039a6), Hex(0xd52b1e)),
        ["it"] = (x, y) => Bands(x / 3f, Hex(0x009246), White, Hex(0xce2b37)),
        ["es"] = (x, y) => Bands(y / 2f, Hex(0xaa151b), Hex(0xf1bf00), Hex(0xf1bf00), Hex(0xaa151b)),
        ["in"] = India,
        ["br"] = Brazil,
        ["kr"] = Korea,
        ["cn"] = China,
        ["tr"] = Turkey,
        ["bd"] = (x, y) => InCircle(x, y, 1.35f, 1f, 0.6f) ? Hex(0xf42a41) : Hex(0x006a4e),
        ["ca"] = Canada,
        ["pk"] = Pakistan,
    };

    /// <summary>The flag ids that have a picture.</summary>
    public static IReadOnlyCollection<string> Ids => Painters.Keys;

    /// <summary>
    /// Registers factories, so no flag is painted by this call itself. Each closure holds its own
    /// painter and name.
    /// </summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var (id, paint) in Painters)
        {
            var p = paint;
            world.Pictures.RegisterShared("flags/" + id, () => Paint(p, "flags/" + id));
        }

        world.Pictures.RegisterShared(PlainPath, () => Paint(static (x, y) => Hex(0x8c96a0), PlainPath));
    }

    /// <summary>Paints a cloth from its colour function, with a faint dark rim so white cloths show on light rows.</summary>
    public static Picture Paint(Func<float, float, Rgba> cloth, string name)
    {
        ArgumentNullException.ThrowIfNull(cloth);
        var pic = new Picture(Width, Height, name: name);
        const int S = 4;
        for (int py = 0; py < Height; py++)
        {
            for (int px = 0; px < Width; px++)
            {
                // Sums are kept as int because 16 samples of 255 reach 4080, far beyond a byte.
                int r = 0, g = 0, b = 0;
                for (int sy = 0; sy < S; sy++)
                {
                    for (int sx = 0; sx < S; sx++)
                    {
                        // Samples sit at the middle of the sub-cells, at 0.125, 0.375, 0.625 and
                        // 0.875 of a pixel, so x stays between 0.00625 and 2.99375 and does not
                        // touch the cloth's edge.
                        float x = (px + ((sx + 0.5f) / S)) * 3f / Width;
                        float y = (py + ((sy + 0.5f) / S)) * 2f / Height;
                        var c = cloth(x, y);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                }

                // Dividing by 16 brings each sum back to 0 to 255, so the casts cannot overflow.
                // The fraction is dropped: eight white and eight black samples give 2040 / 16 =
                // 127. The cloth's alpha is not used.
                var avg = new Rgba((byte)(r / (S * S)), (byte)(g / (S * S)), (byte)(b / (S * S)));
                bool rim = px == 0 || py == 0 || px == Width - 1 || py == Height - 1;
                // The rim goes 35 percent of the way to black, which takes white from 255 to about
                // 166.
                pic.SetPixel(px, py, rim ? Rgba.Lerp(avg, new Rgba(0, 0, 0), 0.35f) : avg);
            }
        }

        return pic;
    }

    private static Rgba Hex(uint rgb) => Rgba.FromHex(rgb);

    /// <summary>Equal bands along <paramref name="t"/> from 0 to 1.</summary>
    private static Rgba Bands(float t, params Rgba[] colors) => colors[Math.Clamp((int)(t * colors.Length), 0, colors.Length - 1)];

    /// <summary>
    /// Compares squares, which saves a root. A point exactly on the edge counts as outside.
    /// </summary>
    private static bool InCircle(float x, float y, float cx, float cy, float r) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) < r * r;

    /// <summary>
    /// A disc with a second disc bitten out of it; the opening faces the side the second one is
    /// shifted to. Malaysia's cut lies 0.12 to the right, so its crescent opens to the right.
    /// </summary>
    private static bool InCrescent(float x, float y, float cx, float cy, float r, float cutX, float cutY, float cutR) =>
        InCircle(x, y, cx, cy, r) && !InCircle(x, y, cutX, cutY, cutR);

    /// <summary>A star of <paramref name="points"/> points, one pointing up.</summary>
    private static bool InStar(float x, float y, float cx, float cy, float outer, float inner, int points, float turn = 0f)
    {
        // Distance settles most samples: beyond the tips is outside, nearer than the notches is
        // inside. The second shortcut needs real notches, with inner below outer times the cosine
        // of half a sector, about 0.81 of outer for five points.
        float dx = x - cx;
        float dy = y - cy;
        float d = MathF.Sqrt((dx * dx) + (dy * dy));
        if (d > outer)
        {
            return false;
        }

        if (d < inner)
        {
            return true;
        }

        // The edge between a point and the next notch, compared in the sector the sample falls in.
        float a = MathF.Atan2(dx, -dy) - turn;
        // Angles run clockwise from straight up, because y grows downwards, and turn is in radians
        // in the same sense. The remainder is taken twice since % keeps the sign: for five points,
        // -10 degrees becomes -10 + 72 = 62.
        float sector = MathF.Tau / points;
        float local = ((a % sector) + sector) % sector;
        float half = sector / 2f;
        // Folds the sector in half, so a single edge has to be tested: f is 0 on the line through
        // a tip and 1 on the line through a notch. The 62 degrees above give (72 - 62) / 36, about
        // 0.28.
        float f = local <= half ? local / half : (sector - local) / half;
        var tip = new Vector2(0f, outer);
        var notch = new Vector2(inner * MathF.Sin(half), inner * MathF.Cos(half));
        var p = new Vector2(d * MathF.Sin(f * half), d * MathF.Cos(f * half));
        // The sign tells on which side of the tip-to-notch edge the folded point lies. The centre
        // gives a negative value, so zero or less means inside.
        float cross = ((notch.X - tip.X) * (p.Y - tip.Y)) - ((notch.Y - tip.Y) * (p.X - tip.X));
        return cross <= 0f;
    }

    /// <summary>
    /// Turns the sample into the box's own frame and compares it with the half sizes. halfW is
    /// measured along the direction of angle, halfH across it, and the edges belong to the box.
    /// </summary>
    private static bool InBox(float x, float y, float cx, float cy, float halfW, float halfH, float angle)
    {
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        float dx = x - cx;
        float dy = y - cy;
        float u = (dx * c) + (dy * s);
        float v = (-dx * s) + (dy * c);
        return MathF.Abs(u) <= halfW && MathF.Abs(v) <= halfH;
    }

    private static Rgba Malaysia(float x, float y)
    {
        // The canton is half the cloth wide and 8/7 high, exactly eight of the fourteen stripes.
        if (x < 1.5f && y < 8f / 7f)
        {
            var yellow = Hex(0xffcc00);
            if (InCrescent(x, y, 0.58f, 0.57f, 0.42f, 0.7f, 0.57f, 0.36f) || InStar(x, y, 1.1f, 0.57f, 0.3f, 0.13f, 14))
            {
                return yellow;
            }

            return Hex(0x010066);
        }

        // Stripes are 1/7 high, even ones red. At y = 1.2, 8.4 is cut to 8, so the first stripe
        // below the canton is red.
        return ((int)(y * 7f) % 2) == 0 ? Hex(0xcc0001) : White;
    }

    private static Rgba Singapore(float x, float y)
    {
        if (y >= 1f)
        {
            return White;
        }

        if (InCrescent(x, y, 0.55f, 0.5f, 0.34f, 0.68f, 0.5f, 0.31f))
        {
            return White;
        }

        for (int i = 0; i < 5; i++)
        {
            // Puts five stars on a ring of radius 0.17, 72 degrees apart. Subtracting a quarter
            // turn places the first at the top, since y grows downwards.
            float a = (i * MathF.Tau / 5f) - (MathF.PI / 2f);
            if (InStar(x, y, 0.9f + (0.17f * MathF.Cos(a)), 0.5f + (0.17f * MathF.Sin(a)), 0.065f, 0.026f, 5))
            {
                return White;
            }
        }

        return Hex(0xef3340);
    }

    private static Rgba Philippines(float x, float y)
    {
        // The white triangle at the hoist reaches halfway along the cloth's height line.
        float tipX = 1.732f;
        // The base is the whole left edge, 2 long, and the tip lies at 1.732, about the root of 3,
        // so the sides are equal. The limit shrinks with the distance from the middle: 1.732 at y
        // = 1, 0.866 at y = 0.5.
        bool inTriangle = x < tipX * (1f - (MathF.Abs(y - 1f) / 1f));
        if (inTriangle)
        {
            var gold = Hex(0xfcd116);
            // The sun is a disc over an eight-pointed star. The turn of half a sector brings a
            // notch, not a point, to the top.
            if (InCircle(x, y, 0.58f, 1f, 0.17f) || InStar(x, y, 0.58f, 1f, 0.33f, 0.15f, 8, MathF.PI / 8f))
            {
                return gold;
            }

            if (InStar(x, y, 0.17f, 0.22f, 0.09f, 0.036f, 5) || InStar(x, y, 0.17f, 1.78f, 0.09f, 0.036f, 5) || InStar(x, y, 1.42f, 1f, 0.09f, 0.036f, 5))
            {
                return gold;
            }

            return White;
        }

        return y < 1f ? Hex(0x0038a8) : Hex(0xce1126);
    }

    private static Rgba UnitedStates(float x, float y)
    {
        if (x < 1.2f && y < 14f / 13f)
        {
            // Rows of white stars in the canton, every other row shifted half a step.
            float pitchX = 1.2f / 6f;
            // The canton is 14/13 high, seven of the thirteen stripes, and holds five rows of
            // stars.
            float pitchY = (14f / 13f) / 5f;
            int row = (int)(y / pitchY);
            float shift = (row % 2) * pitchX / 2f;
            // Finds the centre of the star cell the sample is in: x = 0.25 gives 0.3 in an even
            // row and 0.2 in an odd one. Floor is needed for x below the shift: x = 0.05 in an odd
            // row gives cell -1 and centre 0, where a cast would give 0.2. One star per sample is
            // enough, as its radius of 0.07 is less than half a cell.
            float cx = (MathF.Floor((x - shift) / pitchX) * pitchX) + (pitchX / 2f) + shift;
            float cy = (row * pitchY) + (pitchY / 2f);
            return InStar(x, y, cx, cy, 0.07f, 0.03f, 5) ? White : Hex(0x3c3b6e);
        }

        return ((int)(y * 6.5f) % 2) == 0 ? Hex(0xb22234) : White;
    }

    private static Rgba UnitedKingdom(float x, float y)
    {
        var red = Hex(0xc8102e);
        float cx = x - 1.5f;
        float cy = y - 1f;
        // The upright cross is tested first because it lies over the diagonals. It also covers the
        // place where the two diagonal bands meet, so those can be tested one after the other.
        if (MathF.Abs(cx) < 0.18f || MathF.Abs(cy) < 0.18f)
        {
            return red;
        }

        if (MathF.Abs(cx) < 0.3f || MathF.Abs(cy) < 0.3f)
        {
            return White;
        }

        // Distances to the two diagonals of the 3 × 2 cloth.
        float d1 = MathF.Abs((2f * x) - (3f * y)) / 3.606f;
        // 3.606 is about the root of 13, the length of (2, 3), and turns the line equation into a
        // true distance.
        float d2 = MathF.Abs((2f * x) + (3f * y) - 6f) / 3.606f;
        bool counterChange = (cx * cy) > 0f;
        if (d1 < 0.2f)
        {
            // The red stripes sit off-centre in the white, turned about the middle.
            float side = (2f * x) - (3f * y);
            return (counterChange ? side > 0f : side < 0f) && d1 < 0.08f ? red : White;
        }

        if (d2 < 0.2f)
        {
            float side = (2f * x) + (3f * y) - 6f;
            return (cx > 0f ? side < 0f : side > 0f) && d2 < 0.08f ? red : White;
        }

        return Hex(0x012169);
    }

    private static Rgba India(float x, float y)
    {
        // The middle third is dealt with in full here, wheel included, so the last line only has
        // to tell top from bottom.
        if (y >= 2f / 3f && y < 4f / 3f)
        {
            float d = MathF.Sqrt(((x - 1.5f) * (x - 1.5f)) + ((y - 1f) * (y - 1f)));
            var navy = Hex(0x000080);
            if ((d < 0.29f && d > 0.24f) || d < 0.06f)
            {
                return navy;
            }

            if (d < 0.24f)
            {
                // 24 spokes.
                float a = MathF.Atan2(y - 1f, x - 1.5f);
                // Measures the angle in spokes of 15 degrees and keeps the fraction, which is
                // negative for negative angles, hence the Abs below. Values near 0 or 1 lie on a
                // spoke: 14 degrees gives 0.93 and is navy, 7.5 gives 0.5 and is white.
                float k = (a / (MathF.Tau / 24f)) % 1f;
                return MathF.Abs(k) < 0.18f || MathF.Abs(k) > 0.82f ? navy : White;
            }

            return White;
        }

        return y < 1f ? Hex(0xff9933) : Hex(0x138808);
    }

    private static Rgba Brazil(float x, float y)
    {
        if (InCircle(x, y, 1.5f, 1f, 0.5f))
        {
            // The white band is part of a large ring of radius 1.3 around a point below the cloth,
            // so inside the disc it shows as a shallow arc, 0.11 thick.
            float band = MathF.Sqrt(((x - 1.35f) * (x - 1.35f)) + ((y - 2.2f) * (y - 2.2f)));
            return MathF.Abs(band - 1.3f) < 0.055f ? White : Hex(0x002776);
        }

        // A rhombus about the middle: the two scaled distances add up to 1 on its edge, 1.32 out
        // sideways or 0.83 up and down.
        if ((MathF.Abs(x - 1.5f) / 1.32f) + (MathF.Abs(y - 1f) / 0.83f) < 1f)
        {
            return Hex(0xffdf00);
        }

        return Hex(0x009c3b);
    }

    private static Rgba Korea(float x, float y)
    {
        // Angle of the cloth's diagonal in radians, the arctangent of 2/3.
        const float Tilt = 0.588f;
        var red = Hex(0xcd2e3a);
        var blue = Hex(0x0047a0);
        if (InCircle(x, y, 1.5f, 1f, 0.5f))
        {
            // In the circle's own frame, turned with the flag's diagonal: red above, blue below, swirled.
            float c = MathF.Cos(Tilt);
            float s = MathF.Sin(Tilt);
            float u = ((x - 1.5f) * c) + ((y - 1f) * s);
            float v = (-(x - 1.5f) * s) + ((y - 1f) * c);
            // The two small discs must be tested before the plain split by v, because they make
            // the swirl: a sample at u = -0.25, v = 0.1 is below the line but still red.
            if (InCircle(u, v, -0.25f, 0f, 0.25f))
            {
                return red;
            }

            if (InCircle(u, v, 0.25f, 0f, 0.25f))
            {
                return blue;
            }

            return v < 0f ? red : blue;
        }

        // The four trigrams: three bars each, across the diagonals.
        var black = Hex(0x000000);
        float diag = MathF.Atan2(2f, 3f);
        for (int k = 0; k < 4; k++)
        {
            // k runs through the corners from top left clockwise. The two signs pick the corner,
            // and their product picks which diagonal the bars follow.
            float sx = k is 0 or 3 ? -1f : 1f;
            float sy = k < 2 ? -1f : 1f;
            float angle = sx * sy > 0f ? diag : -diag;
            float dist = 0.78f;
            float cx = 1.5f + (sx * dist * MathF.Cos(diag));
            float cy = 1f + (sy * dist * MathF.Sin(diag));
            for (int bar = -1; bar <= 1; bar++)
            {
                float off = bar * 0.09f;
                float bx = cx + (off * MathF.Cos(angle));
                float by = cy + (off * MathF.Sin(angle));
                // Bars are stacked along the diagonal and lie across it, 0.06 thick and 0.34 long
                // with gaps of 0.03. The innermost begins at 0.78 - 0.09 - 0.03 = 0.66 from the
                // middle, outside the disc of 0.5.
                if (InBox(x, y, bx, by, 0.03f, 0.17f, angle))
                {
                    return black;
                }
            }
        }

        return White;
    }

    private static Rgba China(float x, float y)
    {
        var gold = Hex(0xffde00);
        if (InStar(x, y, 0.5f, 0.5f, 0.3f, 0.115f, 5))
        {
            return gold;
        }

        ReadOnlySpan<(float X, float Y)> small = [(1.0f, 0.2f), (1.2f, 0.4f), (1.2f, 0.7f), (1.0f, 0.9f)];
        foreach (var (sx, sy) in small)
        {
            // Turns each small star so that a point aims at the centre of the large one. Atan2
            // measures from the right and InStar from the top, hence the added quarter turn. For
            // the star at (1.0, 0.2) it is 149 + 90 = 239 degrees, down and to the left.
            if (InStar(x, y, sx, sy, 0.1f, 0.04f, 5, MathF.Atan2(0.5f - sy, 0.5f - sx) + (MathF.PI / 2f)))
            {
                return gold;
            }
        }

        return Hex(0xde2910);
    }

    /// <summary>
    /// The star is turned a quarter anticlockwise, so a point faces left into the opening of the
    /// crescent.
    /// </summary>
    private static Rgba Turkey(float x, float y) =>
        InCrescent(x, y, 1.0f, 1f, 0.5f, 1.125f, 1f, 0.4f) || InStar(x, y, 1.6f, 1f, 0.25f, 0.1f, 5, -MathF.PI / 2f)
            ? White
            : Hex(0xe30a17);

    private static Rgba Canada(float x, float y)
    {
        var red = Hex(0xd52b1e);
        // The red bars take a quarter of the width each, leaving a white square of 1.5 between
        // them for the leaf.
        if (x < 0.75f || x >= 2.25f)
        {
            return red;
        }

        // A leaf of eleven points on a short stem.
        if (InStar(x, y, 1.5f, 0.95f, 0.55f, 0.3f, 11) || InBox(x, y, 1.5f, 1.45f, 0.035f, 0.15f, 0f))
        {
            return red;
        }

        return White;
    }

    private static Rgba Pakistan(float x, float y)
    {
        if (x < 0.75f)
        {
            return White;
        }

        // The cut is shifted right and up, so the crescent opens towards the upper right, where
        // the star stands. A turn of -0.7 leans the star about 40 degrees anticlockwise.
        if (InCrescent(x, y, 1.9f, 1f, 0.52f, 2.05f, 0.88f, 0.44f) || InStar(x, y, 2.17f, 0.8f, 0.16f, 0.065f, 5, -0.7f))
        {
            return White;
        }

        return Hex(0x01411c);
    }
}
