/*
 * Sends real signals to a running game and checks its exit code, its output and what it saved.
 * Both tests go through RunUntilSignalled, which starts the game, waits for its first frame,
 * signals it and returns the code with the collected output. The first test uses a writable data
 * folder and expects 0; the second makes the folder read-only beforehand and expects 1 with a
 * message about the lost changes.
 */
using System.Diagnostics;
using Dervanok.Platform.Prefs;

namespace Dervanok.Desktop.Tests;

/// <summary>The system asking the game to end (a logout, Ctrl+C, a service manager) ends it as Quit does.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuitSignalTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("signal");

    public QuitSignalTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The name goes to kill as it is and gets "SIG" in front for the log check, so "TERM" is
    /// looked for as "SIGTERM received: quitting".
    /// </summary>
    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void Signal_ends_the_game_as_quit_does_with_its_summary_and_every_write_saved(string signal)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with kill(1) on Linux");
        var data = temp.Combine("data");

        var (code, output) = RunUntilSignalled(data, signal);

        Assert.True(code == 0, $"exit code {code}: {output}");
        var log = File.ReadAllText(Path.Combine(data, "dervanok.log"));
        Assert.Contains($"SIG{signal} received: quitting", log, StringComparison.Ordinal);
        Assert.Contains("quit requested", log, StringComparison.Ordinal);
        Assert.Contains("frame time over", log, StringComparison.Ordinal);
        Assert.Contains("peak memory", log, StringComparison.Ordinal);

        // The language chosen at the first start is in the file, the store closed cleanly.
        using var store = SqlitePrefs.Open(data);
        // This store is opened after the game has ended, so the key can only come from the file.
        Assert.True(store.HasKey("GameLanguage"));
        Assert.Equal(0, store.UnsavedWrites);
    }

    [SkippableFact]
    public void Quitting_with_writes_that_could_not_be_saved_exits_1_and_says_so()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "read-only folders and signals are made on Linux");
        var data = temp.Combine("data");
        Directory.CreateDirectory(data);
        // The block closes the store before the folder is made read-only and the game opens it.
        using (var store = SqlitePrefs.Open(data))
        {
            // An intact store from an earlier run, without the language: the game writes it at start.
            store.SetString("volume-note", "kept");
        }

        // Held until the method returns, so it covers the game's whole run and is released before
        // Dispose removes temp.
        using var readOnly = ReadOnlyFolder.TryMake(data, out var why);
        Skip.If(readOnly is null, why);

        var (code, output) = RunUntilSignalled(data, "TERM");

        Assert.True(code == 1, $"exit code {code}: {output}");
        // The number of changes is left open, and the pattern takes both the singular and the
        // plural wording.
        Assert.Matches(@"(?m)^dervanok: \d+ changes? to the saved progress could not be written \(the data folder cannot be written\); (they are|it is) lost$", output);
    }

    /// <summary>
    /// Returns only after the game has ended, and kills it when an assertion fails on the way.
    /// </summary>
    private (int Code, string Output) RunUntilSignalled(string data, string signal)
    {
        using var game = GameProcess.Start(display.Display, null, "--scene", "MainMenu", "--data-dir", data);
        var output = new System.Text.StringBuilder();
        var shown = new ManualResetEventSlim();
        void Take(string? line)
        {
            // A null line marks the end of a stream, not an empty line.
            if (line is null)
            {
                return;
            }

            // Output and error lines can arrive on different threads, and StringBuilder is not
            // safe for concurrent use.
            lock (output)
            {
                output.AppendLine(line);
            }

            if (line.Contains("first frame shown", StringComparison.Ordinal))
            {
                shown.Set();
            }
        }

        game.OutputDataReceived += (_, e) => Take(e.Data);
        game.ErrorDataReceived += (_, e) => Take(e.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // Signalling before the first frame would test the start instead of the quit.
            // HasExited catches a game that showed a frame and then ended by itself.
            Assert.True(shown.Wait(TimeSpan.FromSeconds(60)) && !game.HasExited, $"the game showed no frame: {output}");
            using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), $"the game did not end after the signal: {output}");
            // The timed wait can return before the last lines are delivered; the wait without a
            // limit also waits for both streams to end.
            game.WaitForExit();
            lock (output)
            {
                return (game.ExitCode, output.ToString());
            }
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
        }
    }
}
