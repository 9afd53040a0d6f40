using System.Text.Json;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Desktop;

/// <summary>
/// Writes what the UI of a saved picture is made of beside it (<c>x.png</c> → <c>x.ui.json</c>):
/// every drawn element (<c>elements</c>, in draw order) with its object's name and path, its kind,
/// its text, and the part of it that shows, in canvas and in window pixels; then the elements of
/// hidden objects (<c>hidden</c>) with the place they would take when shown. Window tests find
/// controls by name in it instead of by hand-typed pixel boxes.
/// </summary>
internal static class UiDump
{
    /// <summary>The dump's path for a picture's path.</summary>
    public static string PathFor(string picturePath) =>
        (picturePath.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? picturePath[..^4] : picturePath) + ".ui.json";

    /// <summary>Writes the dump beside <paramref name="picturePath"/>; a failure is logged and changes nothing else.</summary>
    public static void Write(World world, in Letterbox box, string picturePath)
    {
        string path = PathFor(picturePath);
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            Write(file, world, box);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not save the UI dump '{path}': {ex.Message}");
        }
    }

    public static void Write(Stream stream, World world, in Letterbox box)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", world.ActiveSceneName);
        w.WriteStartObject("canvas");
        w.WriteNumber("width", box.CanvasWidth);
        w.WriteNumber("height", box.CanvasHeight);
        w.WriteEndObject();
        w.WriteStartObject("window");
        w.WriteNumber("offsetX", box.OffsetX);
        w.WriteNumber("offsetY", box.OffsetY);
        w.WriteNumber("scale", box.Scale);
        w.WriteEndObject();
        var canvas = new UIRect(0f, 0f, box.CanvasWidth, box.CanvasHeight);
        var drawn = new HashSet<UIElement>(ReferenceEqualityComparer.Instance);
        w.WriteStartArray("elements");
        foreach (var el in world.UI.DrawOrder)
        {
            drawn.Add(el);
            var shown = el.ScreenRect.Intersect(canvas);
            if (el.ClipRect is { } clip)
            {
                shown = shown.Intersect(clip);
            }

            if (shown.Width > 0f && shown.Height > 0f)
            {
                WriteElement(w, el, shown, box);
            }
        }

        w.WriteEndArray();
        w.WriteStartArray("hidden");
        foreach (var el in world.FindComponents<UIElement>())
        {
            if (!drawn.Contains(el) && !el.IsDestroyed)
            {
                WriteElement(w, el, el.ScreenRect, box);
            }
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteElement(Utf8JsonWriter w, UIElement el, UIRect r, in Letterbox box)
    {
        w.WriteStartObject();
        w.WriteString("name", el.Owner.Name);
        w.WriteString("path", PathOf(el.Owner));
        w.WriteString("kind", el.GetType().Name);
        if (TextOf(el) is { Length: > 0 } text)
        {
            w.WriteString("text", text);
        }

        WriteRect(w, "canvas", r);
        WriteRect(w, "window", new UIRect(box.OffsetX + (r.X * box.Scale), box.OffsetY + (r.Y * box.Scale), r.Width * box.Scale, r.Height * box.Scale));
        w.WriteEndObject();
    }

    private static string? TextOf(UIElement el) => el switch
    {
        Label l => l.Text,
        Button b => b.Text,
        Toggle t => t.Text,
        InputField f => f.Text.Length > 0 ? f.Text : f.Placeholder,
        _ => null,
    };

    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    private static void WriteRect(Utf8JsonWriter w, string name, UIRect r)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", Round(r.X));
        w.WriteNumber("y", Round(r.Y));
        w.WriteNumber("width", Round(r.Width));
        w.WriteNumber("height", Round(r.Height));
        w.WriteEndObject();
    }

    private static double Round(float v) => Math.Round(v, 2);
}
