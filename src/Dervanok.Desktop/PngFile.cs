using System.Buffers.Binary;
using System.IO.Compression;

namespace Dervanok.Desktop;

/// <summary>
/// Writes 8-bit RGB PNG files from a region of RGBA pixels, row by row into the compressor: a
/// screenshot costs no whole-picture copies (raylib's own writer crops, converts and filters
/// full copies of the frame first, tens of megabytes at full screen).
/// </summary>
public static class PngFile
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Writes the <paramref name="width"/> × <paramref name="height"/> region at
    /// (<paramref name="x"/>, <paramref name="y"/>) of RGBA pixels, <paramref name="stride"/>
    /// bytes a row, to <paramref name="stream"/> as an RGB PNG (the alpha is left out).
    /// </summary>
    public static void Write(Stream stream, ReadOnlySpan<byte> rgba, int stride, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        }

        stream.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        Chunk(stream, "IHDR"u8, header);

        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            {
                var row = new byte[1 + (width * 3)];
                for (int r = 0; r < height; r++)
                {
                    // Filter type 0 (none), then the row's RGB.
                    var src = rgba.Slice(((y + r) * stride) + (x * 4), width * 4);
                    for (int i = 0, o = 1; i < src.Length; i += 4, o += 3)
                    {
                        row[o] = src[i];
                        row[o + 1] = src[i + 1];
                        row[o + 2] = src[i + 2];
                    }

                    z.Write(row);
                }
            }

            Chunk(stream, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        }

        Chunk(stream, "IEND"u8, []);
    }

    /// <summary>The CRC-32 of PNG chunks (the one of zlib and Ethernet).</summary>
    public static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xffffffffu;
        foreach (var b in type)
        {
            c = CrcTable[(c ^ b) & 0xff] ^ (c >> 8);
        }

        foreach (var b in data)
        {
            c = CrcTable[(c ^ b) & 0xff] ^ (c >> 8);
        }

        return c ^ 0xffffffffu;
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(type, data));
        s.Write(word);
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
