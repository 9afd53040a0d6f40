using System.Globalization;
using System.Text.RegularExpressions;
using Dervanok.GameFlow;
using Dervanok.Platform.Prefs;

namespace Dervanok.Desktop.Tests;

/// <summary>With the frame rate set to Unlimited, an idle menu waits for the display's rate between undrawn frames instead of spinning.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class IdleLoopWindowTests : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly TempFolder temp = new("idle");
    private readonly LocalProbeSite probe = new();

    public IdleLoopWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose()
    {
        probe.Dispose();
        temp.Dispose();
    }

    [SkippableFact]
    public void An_idle_main_menu_without_a_frame_cap_makes_frames_at_the_display_rate_not_a_tight_loop()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var data = temp.Combine("data");
        var prefs = SqlitePrefs.OpenOrFallback(data);
        new PlayerSettings(prefs).FrameCap = PlayerSettings.Unlimited;
        (prefs as IDisposable)?.Dispose();

        var png = temp.Combine("menu.png");
        var (code, output) = GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "MainMenu", "--screenshot", png, "--after", "3", "--data-dir", data, "--probe", probe.Url, "--ads", "offline");
        Assert.True(code == 0, output);
        // Unlimited took: no cap was set (a capped run logs "frame cap N fps").
        Assert.DoesNotContain("frame cap ", output, StringComparison.Ordinal);

        // 3 s of game time at a display rate of at most 144 Hz, with room for the frames drawn;
        // the spinning loop made tens of thousands in that time.
        var frames = FramesLine().Match(output);
        Assert.True(frames.Success, output);
        int n = int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(n, 10, 3 * 144 * 2);
    }

    [GeneratedRegex(@"frame time over (\d+) frames")]
    private static partial Regex FramesLine();
}
