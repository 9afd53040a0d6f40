using System.Globalization;
using System.Text;

namespace Dervanok.Platform.Hosting;

/// <summary>
/// Appends log lines to a file, each with a UTC timestamp and its level, flushed as it is written so
/// a crash keeps everything logged before it. Safe to call from any thread. A file that cannot be
/// opened is reported once and the sink then drops its lines; it never throws into the logger.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "dervanok.log";

    /// <summary>A log longer than this at start-up is moved to "NAME.1" (one older file is kept), so it cannot grow without end.</summary>
    public const long RollOverBytes = 2 * 1024 * 1024;

    private readonly object gate = new();
    private readonly StringBuilder line = new(256);
    private StreamWriter? writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            RollOver(Path);

            // Shared so a second copy of the game, or a person with a pager, can read and append too.
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            OpenError = ex.Message;

            // Not a sink yet, so this cannot come back here.
            Log.Error($"log file '{Path}' cannot be opened, lines go to the other sinks only: {ex.Message}");
        }
    }

    public string Path { get; }

    /// <summary>Whether lines reach the file.</summary>
    public bool IsOpen
    {
        get
        {
            lock (gate)
            {
                return writer is not null;
            }
        }
    }

    /// <summary>Why the file could not be opened; empty when it was.</summary>
    public string OpenError { get; } = "";

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer is null)
            {
                return;
            }

            line.Clear();
            line.Append(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'}");
            line.Append(level == LogLevel.Error ? " [error] " : " [info] ");
            line.Append(message);
            try
            {
                writer.WriteLine(line);
                writer.Flush();
            }
            catch (IOException)
            {
                // Full disk or a vanished drive: drop the line, keep the game going.
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
            }

            writer = null;
        }
    }

    private static void RollOver(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RollOverBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }
        }
        catch (IOException)
        {
            // Another copy of the game may hold the file; appending to the long one is fine.
        }
    }
}
