using BenchmarkDotNet.Attributes;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;

namespace Dervanok.Bench.Services;

/// <summary>
/// The preferences store on a real file. A write is a committed, synced transaction on the game
/// thread, so its cost bounds how often the game may save; reads should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PrefsBench
{
    private string folder = "";
    private SqlitePrefs store = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        folder = Path.Combine(Path.GetTempPath(), "dervanok-bench-" + Guid.NewGuid().ToString("N"));
        store = SqlitePrefs.Open(folder);
        for (int i = 0; i < 50; i++)
        {
            store.SetString("text" + i, "{\"poin\":120,\"nickname\":\"Budi\",\"playerid\":\"p-77\"}");
            store.SetInt("number" + i, i);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SetInt() => store.SetInt("number7", n++);

    [Benchmark]
    public void SetString() => store.SetString("text7", "{\"poin\":120,\"nickname\":\"Budi\",\"playerid\":\"p-77\"}");

    [Benchmark]
    public int GetInt() => store.GetInt("number7");

    [Benchmark]
    public string GetString() => store.GetString("text7");

    [Benchmark]
    public bool HasKeyAbsent() => store.HasKey("nothing here");
}
