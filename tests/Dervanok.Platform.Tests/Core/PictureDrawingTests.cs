/*
 * Paints on small Pictures and reads single pixels back with GetPixel. Blended or soft-edged
 * values are checked as ranges to allow for rounding, while fully covered and untouched pixels
 * must match exactly.
 */
using Dervanok.Platform;

namespace Dervanok.Platform.Tests.Core;

/// <summary>Painting on a picture: colours blend by their alpha, shapes have soft edges and are cut at the picture's border.</summary>
public sealed class PictureDrawingTests
{
    private static readonly Rgba Red = new(255, 0, 0, 255);

    [Fact]
    public void A_half_clear_colour_blends_over_what_is_there_and_keeps_the_more_opaque_alpha()
    {
        var p = new Picture(4, 4);
        p.Fill(new Rgba(0, 0, 255, 255));
        // Covers columns and rows 0 and 1 only. Alpha 128 of 255 leaves about 128 red and 127
        // blue.
        p.FillRect(0, 0, 2, 2, new Rgba(255, 0, 0, 128));
        var mixed = p.GetPixel(1, 1);
        Assert.InRange(mixed.R, 120, 135);
        Assert.InRange(mixed.B, 120, 135);
        Assert.Equal(255, mixed.A);
        Assert.Equal(new Rgba(0, 0, 255, 255), p.GetPixel(2, 2));

        // Onto clear pixels a faint colour leaves them as faint as it is.
        var clear = new Picture(2, 2);
        clear.BlendPixel(0, 0, new Rgba(255, 255, 255, 60));
        Assert.Equal(60, clear.GetPixel(0, 0).A);
        // A fully clear colour must leave the pixel wholly unchanged, colour channels included.
        clear.BlendPixel(1, 1, new Rgba(255, 255, 255, 0));
        Assert.Equal(default, clear.GetPixel(1, 1));
    }

    [Fact]
    public void Shapes_that_reach_past_the_border_are_cut_there()
    {
        var p = new Picture(10, 10);
        // Starting at -5 and 8 wide, it ends before column 3, so (2, 2) is the last painted
        // corner.
        p.FillRect(-5, -5, 8, 8, Red);
        p.FillCircle(9f, 9f, 4f, Red);
        p.Ring(0f, 9f, 6f, 2f, Red);
        p.DrawNumber(88, 7, 7, 2, Red);
        Assert.Equal(Red, p.GetPixel(0, 0));
        Assert.Equal(Red, p.GetPixel(2, 2));
        Assert.Equal(default, p.GetPixel(5, 0));
        Assert.Equal(Red, p.GetPixel(9, 9));
    }

    [Fact]
    public void A_disc_is_full_inside_clear_outside_and_soft_at_its_rim()
    {
        var p = new Picture(21, 21);
        // Pixel centres lie at half coordinates, so 10.5 is the middle of pixel 10. The centre of
        // pixel 4 is at 4.5, exactly the radius of 6 away.
        p.FillCircle(10.5f, 10.5f, 6f, Red);
        Assert.Equal(Red, p.GetPixel(10, 10));
        Assert.Equal(0, p.GetPixel(10, 1).A);
        Assert.Equal(0, p.GetPixel(3, 3).A);
        // The pixel whose centre lies on the rim is half covered.
        Assert.InRange(p.GetPixel(4, 10).A, 120, 135);
        // Counts partly covered pixels over the whole picture, to show that the rim is soft all
        // round and not just at the one sampled pixel.
        int partial = 0;
        for (int y = 0; y < 21; y++)
        {
            for (int x = 0; x < 21; x++)
            {
                byte a = p.GetPixel(x, y).A;
                partial += a is > 0 and < 255 ? 1 : 0;
            }
        }

        Assert.True(partial > 8, $"{partial} rim pixels are soft");
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(42, 2)]
    [InlineData(1000, 3)]
    public void A_number_fills_exactly_the_box_its_width_gives(int value, int scale)
    {
        int width = Picture.NumberWidth(value, scale);
        // Leaves a margin of 2 pixels on each side, so that drawing outside the box shows up
        // instead of being cut at the border.
        var p = new Picture(width + 4, (7 * scale) + 4);
        p.DrawNumber(value, 2, 2, scale, Red);
        // Starting from inverted extremes makes the checks fail if nothing is drawn at all.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                if (p.GetPixel(x, y).A != 0)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        Assert.Equal(2, minY);
        // Digits are 7 units tall: at scale 2 the rows run from 2 to 15.
        Assert.Equal(1 + (7 * scale), maxY);
        Assert.True(minX >= 2 && maxX <= 1 + width, $"drawn from {minX} to {maxX}, width {width}");
        // Up to two units of the width may stay blank, since a digit need not touch both sides of
        // its cell.
        Assert.True(maxX - minX + 1 >= width - (2 * scale), $"drawn {maxX - minX + 1} wide of {width}");
    }
}
