/*
 * Immutable colour value whose helpers return new colours; fractional channel results are
 * truncated, not rounded.
 */
namespace Dervanok.Platform;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Each shift brings one channel into the low byte: 0x4f86c6 gives R 0x4f, G 0x86, B 0xc6.
    /// </summary>
    public static Rgba FromHex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public Rgba WithAlpha(byte a) => this with { A = a };

    public Rgba Scale(float f) => new(
        (byte)Math.Clamp(R * f, 0, 255),
        (byte)Math.Clamp(G * f, 0, 255),
        (byte)Math.Clamp(B * f, 0, 255),
        A);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Keeps each blended channel between its two ends, so the byte casts below stay in range.
        t = Math.Clamp(t, 0f, 1f);
        return new(
            (byte)(a.R + ((b.R - a.R) * t)),
            (byte)(a.G + ((b.G - a.G) * t)),
            (byte)(a.B + ((b.B - a.B) * t)),
            (byte)(a.A + ((b.A - a.A) * t)));
    }
}
