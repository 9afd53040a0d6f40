using System.Runtime.InteropServices;
using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, Ctrl+C, a service manager) end the game as its Quit does,
/// not in the middle of a frame: the first one is taken over and handed to the game loop; a second
/// one ends the process at once, for a game that no longer answers.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    private QuitSignals()
    {
    }

    public static QuitSignals Listen(Action<string> quit)
    {
        var s = new QuitSignals();
        foreach (var (signal, name) in (ReadOnlySpan<(PosixSignal, string)>)[(PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP")])
        {
            try
            {
                s.registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (Interlocked.Increment(ref s.received) == 1)
                    {
                        ctx.Cancel = true;
                        quit(name);
                    }
                }));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                Log.Info($"{name} cannot be caught here ({ex.Message}); it ends the game without saving its summary");
            }
        }

        return s;
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
    }
}
