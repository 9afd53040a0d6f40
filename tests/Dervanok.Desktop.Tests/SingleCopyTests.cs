/*
 * Runs the game three times against one data folder to check that a folder serves one live process
 * at a time. The first copy stays up while a second is started and must exit with code 4; the
 * first is then killed, and a third run must end with code 0 and a screenshot. WaitForLog polls
 * the first copy's log through ReadShared, so the second copy starts only once the awaited line is
 * there.
 */
using System.Diagnostics;

namespace Dervanok.Desktop.Tests;

/// <summary>One copy of the game per data folder, with real game processes.</summary>
[Collection(WindowCollection.Name)]
public sealed class SingleCopyTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("single");

    public SingleCopyTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits_and_a_killed_first_copy_blocks_nothing()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var data = temp.Combine("data");
        var log = Path.Combine(data, "dervanok.log");
        using var first = GameProcess.Start(display.Display, null, "--scene", "Demo", "--data-dir", data);
        // Left running with the text dropped: a redirected pipe that is not read fills up and
        // blocks the game on its next write.
        first.StandardOutput.ReadToEndAsync();
        first.StandardError.ReadToEndAsync();
        try
        {
            WaitForLog(log, "' open (busy wait", first);
            // Counted before the second start, so an equal count afterwards shows that it logged
            // no store line.
            var before = File.ReadAllLines(log).Count(l => l.Contains("prefs store", StringComparison.Ordinal));

            var (code, output) = GameProcess.Run(display.Display, TimeSpan.FromSeconds(30), "--scene", "Demo", "--data-dir", data);
            Assert.True(code == 4, $"exit code {code}: {output}");
            Assert.Contains("already running with the data folder", output, StringComparison.Ordinal);
            Assert.Contains(data, output, StringComparison.Ordinal);

            // The second copy opened neither the store nor the log.
            Assert.Equal(before, File.ReadAllLines(log).Count(l => l.Contains("prefs store", StringComparison.Ordinal)));
            Assert.False(first.HasExited, "the first copy stopped");
        }
        finally
        {
            // SIGKILL: no exit code of the game's own runs, the lock goes with the process.
            first.Kill(entireProcessTree: true);
            // Kill can return before the process is gone, and the next run needs the lock
            // released.
            first.WaitForExit();
        }

        var png = temp.Combine("after.png");
        var (again, againOutput) = GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "Demo", "--screenshot", png, "--after", "1", "--data-dir", data);
        Assert.True(again == 0, $"exit code {again} after the first copy was killed: {againOutput}");
        Assert.True(File.Exists(png));
    }

    private static void WaitForLog(string log, string text, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The message is built even while the game runs, and ExitCode throws before exit,
            // hence the inner check.
            Assert.False(game.HasExited, $"the first copy exited with {(game.HasExited ? game.ExitCode : 0)}");
            if (File.Exists(log) && ReadShared(log).Contains(text, StringComparison.Ordinal))
            {
                return;
            }

            Thread.Sleep(100);
        }

        Assert.Fail($"the first copy never logged '{text}'");
    }

    private static string ReadShared(string path)
    {
        // The game still holds the log open for writing, so this open must allow that sharing.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
