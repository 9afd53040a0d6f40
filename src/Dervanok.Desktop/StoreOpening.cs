using Dervanok.Platform;
using Dervanok.Platform.Prefs;

namespace Dervanok.Desktop;

/// <summary>
/// Opens the preferences store on a thread of its own while the window is being made (opening
/// SQLite, a check of the file and its journal take tens of milliseconds the first frame need
/// not wait for); the game takes the store when it builds its world. A store that has not opened
/// within <see cref="Patience"/> is logged and the run goes on with settings kept in memory.
/// </summary>
internal sealed class StoreOpening
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Thread thread;
    private readonly Func<IPrefs> open;
    private IPrefs? opened;
    private IPrefs? taken;
    private Exception? failure;

    public StoreOpening(Func<IPrefs> open)
    {
        this.open = open;
        thread = new Thread(Run) { IsBackground = true, Name = "store opening" };
        thread.Start();
    }

    /// <summary>The store, once it is open (waiting for it at most <see cref="Patience"/> the first time).</summary>
    public IPrefs Take(TimeSpan patience)
    {
        if (taken is not null)
        {
            return taken;
        }

        if (!thread.Join(patience))
        {
            Log.Error($"the preferences store did not open within {patience.TotalSeconds:F0} s: this run keeps settings in memory");
            taken = new MemoryPrefs { StandsInForUnusableStore = true };
        }
        else if (failure is not null || opened is null)
        {
            Log.Error($"the preferences store could not be opened ({failure?.Message}): this run keeps settings in memory");
            taken = new MemoryPrefs { StandsInForUnusableStore = true };
        }
        else
        {
            taken = opened;
        }

        return taken;
    }

    /// <summary>Closes what was opened, also a store that opened after the game stopped waiting for it.</summary>
    public void Close()
    {
        if (thread.Join(Patience) && !ReferenceEquals(opened, taken))
        {
            (opened as IDisposable)?.Dispose();
        }

        (taken as IDisposable)?.Dispose();
    }

    private void Run()
    {
        try
        {
            opened = open();
        }
        catch (Exception ex)
        {
            // Opening falls back on its own; anything it lets through is reported where the store is taken.
            failure = ex;
        }
    }
}
