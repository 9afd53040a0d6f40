namespace Dervanok.Platform.Hosting;

/// <summary>
/// One copy of the game per data folder: the lock file "dervanok.lock" in the folder, held open
/// with no sharing for as long as the game runs (on Unix .NET backs that with flock, on Windows
/// with the file's share mode). The operating system lets go of it when the process ends in any
/// way, a kill included, so a crashed game never blocks the next start. The file itself stays:
/// removing it at exit would let a copy that opened it just before lock a file nobody else sees.
/// Taken by the desktop host before it opens the store; headless worlds never take it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "dervanok.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Taken,

        /// <summary>Another process holds it: another copy of the game runs on this folder.</summary>
        HeldElsewhere,

        /// <summary>The lock file could not be made (a folder that cannot be written); the game runs unlocked.</summary>
        Unavailable,
    }

    public string FilePath { get; }

    /// <summary>
    /// Tries once, without waiting, to take the lock of <paramref name="folder"/> (made if missing).
    /// Returns the lock when taken, otherwise null with the outcome and a reason fit for the player.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out Outcome outcome, out string reason)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(folder), FileName);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            outcome = Outcome.Unavailable;
            reason = $"the data folder '{folder}' is no usable path ({ex.Message})";
            return null;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1, FileOptions.None);
            outcome = Outcome.Taken;
            reason = "";
            return new DataFolderLock(stream, path);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            outcome = Outcome.HeldElsewhere;
            reason = $"the game is already running with the data folder '{Path.GetDirectoryName(path)}' (another copy holds '{path}'); close that copy first, or start this one with --data-dir and another folder";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            outcome = Outcome.Unavailable;
            reason = $"the lock file '{path}' cannot be made ({ex.Message}); a second copy of the game on this folder would not be stopped";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();

    // A held lock: EWOULDBLOCK from flock on Unix (11 on Linux, 35 on macOS), a sharing or lock
    // violation on Windows (32, 33); .NET puts the code in the low word of HResult.
    private static bool IsSharingViolation(IOException ex)
    {
        int code = ex.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 32 or 33 : code is 11 or 35;
    }
}
