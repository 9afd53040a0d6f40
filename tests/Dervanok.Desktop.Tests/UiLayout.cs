using System.Text.Json;

namespace Dervanok.Desktop.Tests;

/// <summary>One drawn element of a screenshot's UI dump.</summary>
public sealed record UiElementInfo(string Name, string Path, string Kind, string? Text, UiBox Canvas, UiBox Window)
{
    /// <summary>The middle of the element in window pixels: where a hand clicks it.</summary>
    public (int X, int Y) Centre => (Window.X + (Window.W / 2), Window.Y + (Window.H / 2));
}

/// <summary>
/// The UI dump the game writes beside each screenshot (<c>x.png</c> → <c>x.ui.json</c>): every drawn
/// element with its name, kind and the part of it that shows, in canvas and window pixels. Tests
/// find controls by name here instead of by pixel boxes typed by hand.
/// </summary>
public sealed class UiLayout
{
    private UiLayout(string source, IReadOnlyList<UiElementInfo> elements, IReadOnlyList<UiElementInfo> hidden)
    {
        Source = source;
        Elements = elements;
        Hidden = hidden;
    }

    public string Source { get; }

    /// <summary>The drawn elements, in draw order (the last drawn is on top).</summary>
    public IReadOnlyList<UiElementInfo> Elements { get; }

    /// <summary>The elements of hidden objects, at the place they take when shown.</summary>
    public IReadOnlyList<UiElementInfo> Hidden { get; }

    /// <summary>The dump written beside <paramref name="png"/>.</summary>
    public static UiLayout Beside(string png)
    {
        var path = Path.ChangeExtension(png, null) + ".ui.json";
        Assert.True(File.Exists(path), $"no UI dump beside {png}");
        return Read(path);
    }

    public static UiLayout Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return new UiLayout(path, List(doc.RootElement.GetProperty("elements")), List(doc.RootElement.GetProperty("hidden")));
    }

    private static List<UiElementInfo> List(JsonElement array)
    {
        var list = new List<UiElementInfo>();
        foreach (var e in array.EnumerateArray())
        {
            list.Add(new UiElementInfo(
                e.GetProperty("name").GetString()!,
                e.GetProperty("path").GetString()!,
                e.GetProperty("kind").GetString()!,
                e.TryGetProperty("text", out var t) ? t.GetString() : null,
                Box(e.GetProperty("canvas")),
                Box(e.GetProperty("window"))));
        }

        return list;
    }

    /// <summary>
    /// The topmost drawn element named <paramref name="name"/>, else a hidden one (where it shows
    /// when shown); a name with a slash matches the end of the element's object path
    /// ("LanguageBar/EnglishButton"). Fails, listing what is drawn, when there is none.
    /// </summary>
    public UiElementInfo this[string name] => Find(Elements, name) ?? Find(Hidden, name) ?? throw new Xunit.Sdk.XunitException(
        $"no element '{name}' in {Source}; drawn: " + string.Join(", ", Elements.Select(e => e.Path)));

    /// <summary>Whether an element of that name is drawn.</summary>
    public bool Has(string name) => Find(Elements, name) is not null;

    private static UiElementInfo? Find(IReadOnlyList<UiElementInfo> list, string name)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (name.Contains('/', StringComparison.Ordinal) ? e.Path.EndsWith(name, StringComparison.Ordinal) : e.Name == name)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>The canvas box of the named element (drawn, else hidden).</summary>
    public UiBox Box(string name) => this[name].Canvas;

    /// <summary>Where a hand clicks the named element, in window pixels.</summary>
    public (int X, int Y) Centre(string name) => this[name].Centre;

    private static UiBox Box(JsonElement r)
    {
        int x = (int)Math.Round(r.GetProperty("x").GetDouble(), MidpointRounding.AwayFromZero);
        int y = (int)Math.Round(r.GetProperty("y").GetDouble(), MidpointRounding.AwayFromZero);
        int w = (int)Math.Round(r.GetProperty("width").GetDouble(), MidpointRounding.AwayFromZero);
        int h = (int)Math.Round(r.GetProperty("height").GetDouble(), MidpointRounding.AwayFromZero);
        return new UiBox(x, y, w, h);
    }
}
