/*
 * Records a short mission played with real mouse and keyboard input, then plays the file back
 * twice. The first test checks the file in three stages: its size, the kinds of input found in its
 * frames, and the game's own verdict that a replay matches, first headless and then in a window.
 * The second test gives the game files it cannot play and expects a usage error with a reason.
 */
namespace Dervanok.Desktop.Tests;

/// <summary>A run recorded in the real window (--record) plays back to the same end, headless and in the window (--replay).</summary>
[Collection(WindowCollection.Name)]
public sealed class RecordedRunWindowTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("record");

    public RecordedRunWindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(temp.Path);
    }

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void A_mission_played_in_the_window_and_recorded_replays_to_the_same_end_headless_and_in_the_window()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        Skip.If(WindowHand.Tool is null, "xdotool is not installed: the window cannot be played");

        var file = temp.Combine("mission.dvkrun");
        var data = temp.Combine("data");
        string[] args = ["--scene", "Level1", "--record", file, "--screenshot", temp.Combine("end.png"), "--after", "7", "--data-dir", data];
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60), args));
        // Each step leaves a kind of input that is looked for in the recorded frames below: button
        // 3 for the scope, two relative motions, Shift held around a shot, and Escape.
        Assert.True(WindowHand.WhenShown(display.Display, run, id =>
        [
            ["mousemove", "--window", id, "400", "240", "click", "3"],
            ["sleep", "0.6"],
            ["mousemove_relative", "--", "-30", "12"],
            ["sleep", "0.2"],
            ["keydown", "shift", "sleep", "0.5", "click", "1", "sleep", "0.1", "keyup", "shift"],
            ["sleep", "0.5"],
            ["mousemove_relative", "25", "-5"],
            ["sleep", "0.3"],
            ["key", "Escape"],
        ], Path.Combine(data, "dervanok.log")), WindowHand.NeverShown(run));
        var (code, output) = run.GetAwaiter().GetResult();
        Assert.True(code == 0, output);
        // The recording has to be announced in the output before the file is examined.
        Assert.Contains("recorded ", output, StringComparison.Ordinal);
        // The limit of 8,192 bytes over 7 s comes to about 1,170 bytes for each second played.
        Assert.True(new FileInfo(file).Length < 8 * 1024, $"{new FileInfo(file).Length} bytes for 7 s");

        // The window's input is in it: the scope's right click, the aiming motion, the breath key, the shot.
        var recorded = Dervanok.Platform.Replays.RunFormat.Load(file);
        // Each pair is a button number and whether it went down. The recording numbers buttons
        // from 0, so xdotool's button 3 appears as 1 and its button 1 as 0.
        Assert.Contains(recorded.Frames, f => f.Buttons.Contains((1, true)));
        Assert.Contains(recorded.Frames, f => f.Buttons.Contains((0, true)));
        Assert.Contains(recorded.Frames, f => f.MouseDelta != System.Numerics.Vector2.Zero);
        Assert.Contains(recorded.Frames, f => f.Keys.Contains(("left shift", true)));
        Assert.Contains(recorded.Frames, f => f.Keys.Contains(("escape", true)));

        // No display is passed, so this replay has to work without a window.
        var headless = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--replay", file, "--headless");
        Assert.True(headless.ExitCode == 0, headless.Output);
        Assert.Contains("replay matches the recording", headless.Output, StringComparison.Ordinal);

        // The replay gets a data folder of its own, so nothing the recorded run saved can
        // influence it.
        var window = GameProcess.Run(display.Display, TimeSpan.FromSeconds(60), "--replay", file, "--data-dir", temp.Combine("replay"));
        Assert.True(window.ExitCode == 0, window.Output);
        Assert.Contains("replay matches the recording", window.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first text lacks the DVKRUN heading altogether. The second has it, followed by the
    /// character with code 9, which is reported as the format number.
    /// </summary>
    [SkippableTheory]
    [InlineData("not a replay at all", "not a recorded Dervanok run")]
    [InlineData("DVKRUN\u0009", "in format 9")]
    public void A_recording_that_cannot_be_played_is_a_usage_error_that_says_why(string contents, string says)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var file = temp.Combine("bad.dvkrun");
        File.WriteAllText(file, contents);
        var (code, output) = GameProcess.Run(null, TimeSpan.FromSeconds(30), "--replay", file, "--headless");
        // Exit code 2 means a usage error, as opposed to a failed run.
        Assert.Equal(2, code);
        Assert.Contains(says, output, StringComparison.Ordinal);
    }
}
