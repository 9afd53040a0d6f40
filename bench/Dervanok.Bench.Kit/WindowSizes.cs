using Raylib_cs;

namespace Dervanok.Bench.Kit;

/// <summary>The window sizes a benchmark runs at, read from "800x480,1920x1080".</summary>
public static class WindowSizes
{
    /// <summary>The sizes of a benchmark's <c>--sizes</c> option (800×480 and 1920×1080 without one); null, with the reason on standard error, when it is not a list of sizes.</summary>
    public static (int Width, int Height)[]? FromOption(string? text)
    {
        var sizes = Parse(text ?? "800x480,1920x1080");
        if (sizes is null)
        {
            Console.Error.WriteLine("--sizes takes sizes like 800x480,1920x1080");
        }

        return sizes;
    }

    public static (int Width, int Height)[]? Parse(string text)
    {
        var list = new List<(int, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var wh = part.Split('x');
            if (wh.Length != 2 || !int.TryParse(wh[0], out int w) || !int.TryParse(wh[1], out int h) || w < 160 || h < 120 || w > 7680 || h > 4320)
            {
                return null;
            }

            list.Add((w, h));
        }

        return list.Count > 0 ? [.. list] : null;
    }

    /// <summary>Sets the window's size and waits (a few polled frames) until the window has it.</summary>
    public static void Apply((int Width, int Height) size)
    {
        Raylib.SetWindowSize(size.Width, size.Height);
        for (int i = 0; i < 30 && (Raylib.GetScreenWidth() != size.Width || Raylib.GetScreenHeight() != size.Height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }
}
