using System.Buffers.Binary;
using System.IO.Compression;

namespace Dervanok.Desktop;

/// <summary>
/// Writes 8-bit RGB PNG files from RGBA pixels, row by row into the compressor and out in chunks
/// as they are compressed: a screenshot costs no whole-picture copies (raylib's own writer crops,
/// converts and filters full copies of the frame first, tens of megabytes at full screen).
/// </summary>
public static class PngFile
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Fills <paramref name="into"/> with <paramref name="rows"/> rows of RGBA pixels from row
    /// <paramref name="firstRow"/> (counted from the top), each the picture's width × 4 bytes.
    /// </summary>
    public delegate void RowReader(int firstRow, int rows, Span<byte> into);

    /// <summary>
    /// Writes the <paramref name="width"/> × <paramref name="height"/> region at
    /// (<paramref name="x"/>, <paramref name="y"/>) of RGBA pixels, <paramref name="stride"/>
    /// bytes a row, to <paramref name="stream"/> as an RGB PNG (the alpha is left out).
    /// </summary>
    public static void Write(Stream stream, ReadOnlySpan<byte> rgba, int stride, int x, int y, int width, int height)
    {
        using var png = new Encoder(stream, width, height);
        for (int r = 0; r < height; r++)
        {
            png.Row(rgba.Slice(((y + r) * stride) + (x * 4), width * 4));
        }
    }

    /// <summary>
    /// Writes a <paramref name="width"/> × <paramref name="height"/> picture read
    /// <paramref name="bandRows"/> rows at a time by <paramref name="read"/> as an RGB PNG: the
    /// picture is never whole in memory, nor is its compressed data.
    /// </summary>
    public static void Write(Stream stream, int width, int height, int bandRows, RowReader read)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentOutOfRangeException.ThrowIfLessThan(bandRows, 1);
        using var png = new Encoder(stream, width, height);
        var band = new byte[Math.Min(bandRows, height) * width * 4];
        for (int top = 0; top < height; top += bandRows)
        {
            int n = Math.Min(bandRows, height - top);
            var rows = band.AsSpan(0, n * width * 4);
            read(top, n, rows);
            for (int r = 0; r < n; r++)
            {
                png.Row(rows.Slice(r * width * 4, width * 4));
            }
        }
    }

    // The header on creation, each row filtered (type 0, none) and compressed into IDAT chunks of
    // at most ChunkBytes as they fill, the end on Dispose.
    private sealed class Encoder : IDisposable
    {
        private const int ChunkBytes = 1 << 16;
        private readonly Stream stream;
        private readonly ChunkedData data;
        private readonly ZLibStream z;
        private readonly byte[] row;

        public Encoder(Stream stream, int width, int height)
        {
            ArgumentNullException.ThrowIfNull(stream);
            if (width <= 0 || height <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
            }

            this.stream = stream;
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
            data = new ChunkedData(stream, ChunkBytes);
            z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true);
            row = new byte[1 + (width * 3)];
        }

        public void Row(ReadOnlySpan<byte> rgba)
        {
            for (int i = 0, o = 1; o < row.Length; i += 4, o += 3)
            {
                row[o] = rgba[i];
                row[o + 1] = rgba[i + 1];
                row[o + 2] = rgba[i + 2];
            }

            z.Write(row);
        }

        public void Dispose()
        {
            z.Dispose();
            data.Flush();
            Chunk(stream, "IEND"u8, []);
        }
    }

    // The compressed data, written on as IDAT chunks each time a chunk's worth has come.
    private sealed class ChunkedData(Stream target, int size) : Stream
    {
        private readonly byte[] buffer = new byte[size];
        private int used;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                int n = Math.Min(bytes.Length, buffer.Length - used);
                bytes[..n].CopyTo(buffer.AsSpan(used));
                used += n;
                bytes = bytes[n..];
                if (used == buffer.Length)
                {
                    Flush();
                }
            }
        }

        public override void Flush()
        {
            if (used > 0)
            {
                Chunk(target, "IDAT"u8, buffer.AsSpan(0, used));
                used = 0;
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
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
