using System.IO.Compression;
using System.Numerics;
using System.Text;
using Dervanok.Platform.Prefs;

namespace Dervanok.Platform.Replays;

/// <summary>
/// The recorded-run file. Layout: the 6 ASCII bytes "DVKRUN", a format version byte (1), the game's
/// version (a length-prefixed UTF-8 string), then a raw-deflate stream of the body, then the
/// CRC-32 of every byte before it (4 bytes, little-endian). The body: seed (int32), first scene,
/// settings (count, name and value pairs), the starting store (count, then key, kind 0 text or 1
/// integer, value), the frame count and the frames, then 1 and the outcome (figures as name and
/// value pairs, the store at the end) or 0 for a run cut off. Numbers are little-endian, counts and
/// lengths unsigned LEB128, strings UTF-8 behind their byte length.
/// A frame is a flags byte, then what the flags say is there: 1 a length different from the frame
/// before (float32 seconds), 2 key events (count; each a key number times 2 plus 1 for down, a new
/// number followed by the key's name), 4 typed text, 8 a pointer position different from the frame
/// before (2 float32), 16 mouse motion (2 float32), 32 wheel steps (float32), 64 mouse button events
/// (count; each a byte, button times 2 plus 1 for down), 128 a second flags byte: 1 pad button events
/// (count; each a byte, button times 2 plus 1 for down), 2 pad axes different from the frame before
/// (6 float32), 4 a state byte different from the frame before (1 focus, 2 cursor captured, 4 pad
/// connected). A frame where nothing happened is one byte.
/// </summary>
public static partial class RunFormat
{
    public const int Version = 1;

    private static readonly byte[] Magic = "DVKRUN"u8.ToArray();

    /// <summary>The whole file for <paramref name="run"/>.</summary>
    public static byte[] Write(RunFile run)
    {
        using var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(Version);
        WriteString(file, run.GameVersion);
        using (var deflate = new DeflateStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(run.Seed);
            Str(w, run.StartScene);
            Count(w, run.Settings.Count);
            foreach (var (n, v) in run.Settings)
            {
                Str(w, n);
                Str(w, v);
            }

            Store(w, run.StartStore);
            Count(w, run.Frames.Count);
            var frames = new FrameWriter(w);
            foreach (var f in run.Frames)
            {
                frames.Write(f);
            }

            w.Write(run.Outcome is not null);
            if (run.Outcome is { } o)
            {
                Count(w, o.Figures.Count);
                foreach (var (n, v) in o.Figures)
                {
                    Str(w, n);
                    Str(w, v);
                }

                Store(w, o.Store);
            }
        }

        uint crc = Crc32(file.GetBuffer().AsSpan(0, (int)file.Length));
        Span<byte> tail = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(tail, crc);
        file.Write(tail);
        return file.ToArray();
    }

    /// <summary>Reads a file written by <see cref="Write"/>; a clear <see cref="RunFileException"/> for anything else.</summary>
    public static RunFile Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            throw new RunFileException("this is not a recorded Dervanok run (it does not begin with \"DVKRUN\")");
        }

        int format = bytes[Magic.Length];
        if (format != Version)
        {
            throw new RunFileException($"this recording is in format {format}; this game reads format {Version}");
        }

        if (bytes.Length < Magic.Length + 6)
        {
            throw new RunFileException("the recording is damaged: it ends before its body");
        }

        uint stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (Crc32(bytes[..^4]) != stored)
        {
            throw new RunFileException("the recording is damaged: its checksum does not match its contents");
        }

        var copy = bytes[..^4].ToArray();
        using var file = new MemoryStream(copy);
        file.Position = Magic.Length + 1;
        var run = new RunFile();
        int frameCount = 0;
        try
        {
            run.GameVersion = ReadString(file);
            using var deflate = new DeflateStream(file, CompressionMode.Decompress);
            using var r = new BinaryReader(deflate, Encoding.UTF8);
            run.Seed = r.ReadInt32();
            run.StartScene = Str(r);
            for (int i = Count(r); i > 0; i--)
            {
                run.Settings.Add((Str(r), Str(r)));
            }

            ReadStore(r, run.StartStore);
            frameCount = Count(r);
            var frames = new FrameReader(r);
            for (int i = 0; i < frameCount; i++)
            {
                run.Frames.Add(frames.Read());
            }

            if (r.ReadBoolean())
            {
                var o = new RunOutcome();
                for (int i = Count(r); i > 0; i--)
                {
                    o.Figures.Add((Str(r), Str(r)));
                }

                ReadStore(r, o.Store);
                run.Outcome = o;
            }
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException or DecoderFallbackException or ArgumentException or OverflowException)
        {
            string where = frameCount > 0 ? $" (at frame {run.Frames.Count + 1} of {frameCount})" : "";
            throw new RunFileException($"the recording is damaged{where}: {ex.Message}", ex);
        }

        return run;
    }

    /// <summary>Reads a recording from a file; a clear <see cref="RunFileException"/> for one that cannot be read.</summary>
    public static RunFile Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RunFileException($"the recording '{path}' cannot be read: {ex.Message}", ex);
        }

        return Read(bytes);
    }

    internal static void Count(BinaryWriter w, int n) => w.Write7BitEncodedInt(n);

    internal static int Count(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > 50_000_000)
        {
            throw new InvalidDataException($"a count of {n} is out of range");
        }

        return n;
    }

    internal static void Str(BinaryWriter w, string s) => w.Write(s);

    internal static string Str(BinaryReader r) => r.ReadString();

    private static void Store(BinaryWriter w, List<PrefsEntry> store)
    {
        Count(w, store.Count);
        foreach (var e in store)
        {
            Str(w, e.Key);
            w.Write((byte)(e.IsText ? 0 : 1));
            if (e.IsText)
            {
                Str(w, e.Text);
            }
            else
            {
                w.Write(e.Integer);
            }
        }
    }

    private static void ReadStore(BinaryReader r, List<PrefsEntry> into)
    {
        for (int i = Count(r); i > 0; i--)
        {
            var key = Str(r);
            into.Add(r.ReadByte() switch
            {
                0 => PrefsEntry.OfText(key, Str(r)),
                1 => PrefsEntry.OfInteger(key, r.ReadInt32()),
                var k => throw new InvalidDataException($"stored value '{key}' of unknown kind {k}"),
            });
        }
    }

    private static void WriteString(Stream s, string text)
    {
        var b = Encoding.UTF8.GetBytes(text);
        s.WriteByte((byte)Math.Min(b.Length, 255));
        s.Write(b, 0, Math.Min(b.Length, 255));
    }

    private static string ReadString(Stream s)
    {
        int n = s.ReadByte();
        var b = new byte[Math.Max(n, 0)];
        if (n < 0 || s.Read(b, 0, n) != n)
        {
            throw new EndOfStreamException("the game's version is cut off");
        }

        return Encoding.UTF8.GetString(b);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
        }

        return ~crc;
    }
}
