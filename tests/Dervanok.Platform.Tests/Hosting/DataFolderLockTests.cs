/*
 * Checks that one process at a time can own a data folder through DataFolderLock. TryTake gives a
 * disposable lock, or null with an outcome and a readable reason. PrefsProbe.StartLock runs a
 * helper process that prints its result, so each ReadLine also waits until the helper has made its
 * attempt; without it the test would race the helper.
 */
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Tests.Prefs;

namespace Dervanok.Platform.Tests.Hosting;

/// <summary>One game per data folder, between real processes.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_folder_held_by_another_process_is_refused_and_free_again_once_it_is_killed()
    {
        var folder = temp.File("data");
        using var holder = PrefsProbe.StartLock(folder);
        Assert.Equal("locked", holder.ReadLine());

        Assert.Null(DataFolderLock.TryTake(folder, out var outcome, out var reason));
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, outcome);
        Assert.Contains("already running", reason, StringComparison.Ordinal);
        Assert.Contains(folder, reason, StringComparison.Ordinal);

        // A refused helper exits by itself with code 4, while a holder stays until its input is
        // closed or it is killed.
        using (var second = PrefsProbe.StartLock(folder))
        {
            Assert.Equal("held", second.ReadLine());
            Assert.Equal(4, second.WaitForExit());
        }

        // SIGKILL: the holder gets no chance to let go; the system does it for it.
        holder.Kill();
        // Held to the end of the test, so it is this process that turns the third helper away.
        using var mine = DataFolderLock.TryTake(folder, out outcome, out _);
        Assert.NotNull(mine);
        Assert.Equal(DataFolderLock.Outcome.Taken, outcome);

        using var third = PrefsProbe.StartLock(folder);
        Assert.Equal("held", third.ReadLine());
    }

    [Fact]
    public void A_lock_let_go_by_its_holder_can_be_taken_again_and_the_folder_is_made_when_missing()
    {
        // Neither level of this path exists yet, so TryTake has to make both before it can place
        // the lock file.
        var folder = temp.File(Path.Combine("new", "data"));
        using (var first = DataFolderLock.TryTake(folder, out _, out _))
        {
            Assert.NotNull(first);
            Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
            // Refused within the same process too: the lock cannot be entered twice by its owner.
            Assert.Null(DataFolderLock.TryTake(folder, out var outcome, out _));
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, outcome);
        }

        using var holder = PrefsProbe.StartLock(folder);
        Assert.Equal("locked", holder.ReadLine());
        // Closing the input makes the holder leave in an orderly way, with code 0, unlike the kill
        // above.
        holder.CloseInput();
        Assert.Equal(0, holder.WaitForExit());
        using var again = DataFolderLock.TryTake(folder, out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_as_unavailable_not_as_another_copy()
    {
        // A plain file stands where a parent folder is needed, so making the folder fails whatever
        // rights the user has.
        var blocker = temp.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        Assert.Null(DataFolderLock.TryTake(Path.Combine(blocker, "data"), out var outcome, out var reason));
        Assert.Equal(DataFolderLock.Outcome.Unavailable, outcome);
        Assert.Contains("cannot be made", reason, StringComparison.Ordinal);
    }
}
