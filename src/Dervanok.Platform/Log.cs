using System.Collections.Concurrent;
using Dervanok.Platform.Hosting;

namespace Dervanok.Platform;

/// <summary>
/// The debug log: information and error levels, fanned out to sinks (standard error, a file, a test
/// capture). Safe to call from any thread; web completions on pool threads log too.
/// </summary>
public static class Log
{
    /// <summary>A line longer than this is cut, saying how much was left out: a stored value or a reply can be any size.</summary>
    public const int MaxLineLength = 500;

    /// <summary>A message of several lines (a stack trace, a reply kept with its line breaks) is cut after this many characters in all.</summary>
    public const int MaxMessageLength = 8000;

    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new StandardErrorSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message = Bound(message ?? "");
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception)
            {
                // A broken sink (full disk, closed stream) must not take the game down.
            }
        }
    }

    /// <summary>
    /// The message as sinks get it: control characters other than line breaks and tabs (escapes,
    /// bytes a server sent) written as \xNN so no terminal is steered; each line cut after
    /// <see cref="MaxLineLength"/> characters and the whole after <see cref="MaxMessageLength"/>,
    /// saying how much was left out.
    /// </summary>
    public static string Bound(string message)
    {
        int clean = 0;
        int line = 0;
        while (clean < message.Length && clean < MaxMessageLength && line < MaxLineLength && !NeedsEscape(message[clean]))
        {
            line = message[clean] == '\n' ? 0 : line + 1;
            clean++;
        }

        if (clean == message.Length)
        {
            return message;
        }

        var sb = new System.Text.StringBuilder(Math.Min(message.Length, MaxMessageLength) + 40);
        line = 0;
        int i = 0;
        while (i < message.Length && sb.Length < MaxMessageLength)
        {
            char c = message[i];
            if (c == '\n')
            {
                sb.Append(c);
                line = 0;
                i++;
                continue;
            }

            if (line >= MaxLineLength)
            {
                // The rest of this line goes; the next line is kept.
                int end = message.IndexOf('\n', i);
                int skipped = (end < 0 ? message.Length : end) - i;
                Cut(sb, skipped);
                i += skipped;
                line = 0;
                continue;
            }

            if (NeedsEscape(c))
            {
                sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
                line += 4;
            }
            else
            {
                sb.Append(c);
                line++;
            }

            i++;
        }

        if (i < message.Length)
        {
            Cut(sb, message.Length - i);
        }

        return sb.ToString();

        static bool NeedsEscape(char c) => char.IsControl(c) && c is not '\n' and not '\t';

        static void Cut(System.Text.StringBuilder sb, int left)
        {
            if (sb.Length > 0 && char.IsHighSurrogate(sb[^1]))
            {
                sb.Length--;
                left++;
            }

            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"… ({left} more characters)");
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Replaces all sinks; the desktop host uses it to decide where lines go at start-up.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (Gate)
        {
            sinks = [.. newSinks];
        }
    }
}
