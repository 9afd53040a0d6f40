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
    /// The line as sinks get it: control characters (newlines, escapes, bytes a server sent) written as
    /// \xNN so one call is one line and no terminal is steered, cut after <see cref="MaxLineLength"/>.
    /// </summary>
    public static string Bound(string message)
    {
        int clean = 0;
        while (clean < message.Length && clean < MaxLineLength && !char.IsControl(message[clean]))
        {
            clean++;
        }

        if (clean == message.Length)
        {
            return message;
        }

        var sb = new System.Text.StringBuilder(Math.Min(message.Length, MaxLineLength) + 40);
        int i = 0;
        for (; i < message.Length && sb.Length < MaxLineLength; i++)
        {
            char c = message[i];
            if (char.IsControl(c))
            {
                sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            }
            else
            {
                sb.Append(c);
            }
        }

        if (i < message.Length)
        {
            if (char.IsHighSurrogate(sb[^1]))
            {
                sb.Length--;
                i--;
            }

            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"… ({message.Length - i} more characters)");
        }

        return sb.ToString();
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
