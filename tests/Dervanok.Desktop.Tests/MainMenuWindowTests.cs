using System.Diagnostics;
using StbImageSharp;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// The main menu in the real window: English, switched to Indonesian by a click and still
/// Indonesian after a restart on the same store, and an open alert over the menu.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MainMenuWindowTests : IDisposable
{
    private static readonly UiBox EnglishButton = new(444, 20, 78, 24);
    private static readonly UiBox IndonesianButton = new(534, 20, 78, 24);
    private static readonly UiBox PlayCaption = new(60, 166, 180, 32);
    private static readonly UiBox Title = new(30, 40, 260, 56);
    private static readonly UiBox AlertTitle = new(300, 150, 200, 34);
    private static readonly UiBox AlertBody = new(240, 200, 320, 56);
    private static readonly UiBox HowToPlayCard = new(480, 110, 290, 96);

    // Canvas points of controls; the window opens at the canvas size, so they are window points too.
    private const string IndonesianAt = "573 32";
    private const string AboutAt = "150 301";

    private readonly VirtualDisplay display;
    private readonly string temp = Path.Combine(Path.GetTempPath(), "dervanok-menu-" + Guid.NewGuid().ToString("N"));

    public MainMenuWindowTests(VirtualDisplay display) => this.display = display;

    public void Dispose()
    {
        try
        {
            Directory.Delete(temp, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [SkippableFact]
    public void The_menu_switches_to_indonesian_by_a_click_and_stays_so_after_a_restart()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var xdotool = VirtualDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed: the window cannot be clicked");
        var data = Path.Combine(temp, "store");

        var english = Shot("menu-en", data, "2");
        Assert.True(Share(english, EnglishButton, IsAmber) > 0.4, "English is not marked as the chosen language");
        Assert.True(Share(english, IndonesianButton, IsAmber) < 0.1, "Indonesian is marked on a fresh store");
        Assert.True(Share(english, Title, IsAmber) > 0.05, "no title");
        Assert.True(Share(english, HowToPlayCard, IsBright) > 0.01, $"the how-to-play lines are missing ({Share(english, HowToPlayCard, IsBright):F3})");

        var switched = Shot("menu-id", data, "4", xdotool, IndonesianAt);
        Assert.True(Share(switched, IndonesianButton, IsAmber) > 0.4, "Indonesian is not marked after the click");
        Assert.True(Share(switched, EnglishButton, IsAmber) < 0.1, "English is still marked after the click");

        // "Mainkan" is a longer word than "Play": more of the caption's box is text.
        Assert.True(Share(switched, PlayCaption, IsBright) > Share(english, PlayCaption, IsBright) * 1.4, "the play caption did not change");

        var restarted = Shot("menu-id-again", data, "2");
        Assert.True(Share(restarted, IndonesianButton, IsAmber) > 0.4, "the language was not kept across the restart");
        Assert.InRange(Share(restarted, PlayCaption, IsBright), Share(switched, PlayCaption, IsBright) * 0.8, Share(switched, PlayCaption, IsBright) * 1.25);
    }

    [SkippableFact]
    public void About_opens_a_modal_alert_over_the_dimmed_menu()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var xdotool = VirtualDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed: the window cannot be clicked");
        var data = Path.Combine(temp, "store");

        var menu = Shot("menu", data, "2");
        var alert = Shot("alert", data, "3", xdotool, AboutAt);
        Assert.True(Share(alert, AlertTitle, IsAmber) > 0.02, $"no alert title ({Share(alert, AlertTitle, IsAmber):F3}, {Share(alert, AlertBody, IsBright):F3}, {Mean(alert, EnglishButton):F1} vs {Mean(menu, EnglishButton):F1})");
        Assert.True(Share(alert, AlertBody, IsBright) > 0.02, "no alert text");
        Assert.True(Mean(alert, EnglishButton) < Mean(menu, EnglishButton) * 0.8, "the menu behind the alert is not dimmed");
    }

    private static bool IsAmber((byte R, byte G, byte B) c) => c.R > 130 && c.G > 80 && c.G < 190 && c.B < 110 && c.R - c.B > 80;

    private static bool IsBright((byte R, byte G, byte B) c) => c.R > 160 && c.G > 160 && c.B > 160;

    private static double Share(ImageResult img, UiBox box, Func<(byte R, byte G, byte B), bool> test)
    {
        int hit = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
        {
            for (int x = box.X; x < box.X + box.W; x++)
            {
                if (test(Pixel(img, x, y)))
                {
                    hit++;
                }
            }
        }

        return hit / (double)(box.W * box.H);
    }

    private static double Mean(ImageResult img, UiBox box)
    {
        double sum = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
        {
            for (int x = box.X; x < box.X + box.W; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                sum += r + g + b;
            }
        }

        return sum / (box.W * box.H * 3);
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult img, int x, int y)
    {
        int i = ((y * img.Width) + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>Runs the menu until its screenshot; with a click point, clicks there once the window is up.</summary>
    private ImageResult Shot(string name, string data, string after, string? xdotool = null, string? clickAt = null)
    {
        var png = Path.Combine(temp, name + ".png");
        var run = Task.Run(() => GameProcess.Run(display.Display, TimeSpan.FromSeconds(60),
            "--scene", "MainMenu", "--screenshot", png, "--after", after, "--data-dir", data));
        if (xdotool is not null && clickAt is not null)
        {
            ClickWhenShown(xdotool, clickAt, run);
        }

        var (code, output) = run.GetAwaiter().GetResult();
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.True(File.Exists(png), output);
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal(800, img.Width);
        Assert.Equal(480, img.Height);
        return img;
    }

    private void ClickWhenShown(string xdotool, string at, Task running)
    {
        // Bounded: the game exits after its screenshot.
        for (int i = 0; i < 80 && !running.IsCompleted; i++)
        {
            var (code, window) = Xdo(xdotool, "search", "--name", "^Dervanok$");
            var id = window.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                // Let the first frames pass, then press and release in separate frames, as a hand does.
                running.Wait(TimeSpan.FromMilliseconds(700));
                var xy = at.Split(' ');
                Xdo(xdotool, "mousemove", "--window", id, xy[0], xy[1], "mousedown", "1", "sleep", "0.12", "mouseup", "1");
                return;
            }

            running.Wait(TimeSpan.FromMilliseconds(100));
        }
    }

    private (int Code, string Output) Xdo(string xdotool, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(5000))
        {
            p.Kill();
        }

        return (p.HasExited ? p.ExitCode : -1, output);
    }

    private readonly record struct UiBox(int X, int Y, int W, int H);
}
