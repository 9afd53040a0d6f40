using System.Globalization;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

// A second process for the preferences store tests: it writes keys in a loop and prints each key
// once the write has returned with nothing left unsaved, so the parent knows which writes must
// survive a kill; or it holds a data folder's lock as a running game does.
//   write FOLDER PREFIX COUNT   (COUNT 0: until killed)
//   lock FOLDER                 prints "locked" and holds the lock until killed or its input ends;
//                               "held" and exit 4 when another process has it
if (args is ["lock", var lockFolder])
{
    using var held = DataFolderLock.TryTake(lockFolder, out var outcome, out var reason);
    if (held is null)
    {
        Console.WriteLine(outcome == DataFolderLock.Outcome.HeldElsewhere ? "held" : "unavailable");
        Console.Error.WriteLine(reason);
        return 4;
    }

    Console.WriteLine("locked");
    Console.In.ReadToEnd();
    return 0;
}

if (args.Length != 4 || args[0] != "write")
{
    Console.Error.WriteLine("usage: write FOLDER PREFIX COUNT | lock FOLDER");
    return 2;
}

Log.SetSinks(new StandardErrorSink { ShowInfo = false });
var folder = args[1];
var prefix = args[2];
int count = int.Parse(args[3], CultureInfo.InvariantCulture);
using var store = SqlitePrefs.Open(folder);
Console.WriteLine("open");
for (int i = 0; count == 0 || i < count; i++)
{
    var key = prefix + i.ToString(CultureInfo.InvariantCulture);
    if (i % 2 == 0)
    {
        store.SetInt(key, i);
    }
    else
    {
        store.SetString(key, "v" + i.ToString(CultureInfo.InvariantCulture));
    }

    if (store.PendingWriteCount == 0)
    {
        Console.WriteLine(key);
    }
}

// Whatever waited behind the other process's lock is saved before leaving.
return store.Flush() ? 0 : 1;
