using Dervanok.Platform;

namespace Dervanok.Tests.Support;

internal static class LogFaults
{
    /// <summary>
    /// Error lines other than the presence heartbeat's: a test world is offline, so every world that
    /// starts the game's services logs a failed beat at the error level, as a player offline would.
    /// </summary>
    public static List<string> Faults(this LogCapture log) =>
        log.Errors.Where(e => !e.StartsWith("index.php?property=", StringComparison.Ordinal)).ToList();
}
