using System.Text.Json;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Desktop.Tests;

/// <summary>The UI dump written beside a screenshot: names, kinds, texts and where each element shows, in canvas and window pixels.</summary>
public sealed class UiDumpTests
{
    [Fact]
    public void The_dump_places_each_drawn_element_in_canvas_and_window_pixels_and_lists_hidden_ones_apart()
    {
        using var world = new World();
        var menu = world.CreateObject("Menu");
        menu.Add(new Panel { Rect = new UIRect(100, 50, 300, 200) });
        world.CreateObject("PlayButton", menu).Add(new Button { Rect = new UIRect(10, 20, 120, 40), Text = "Play" });

        // A list whose second row is half scrolled out of view, and one whose row is wholly out.
        var list = world.CreateObject("List", menu);
        list.Add(new ScrollView { Rect = new UIRect(10, 100, 200, 60) });
        world.CreateObject("Row1", list).Add(new Label { Rect = new UIRect(0, 0, 200, 30), Text = "one" });
        world.CreateObject("Row2", list).Add(new Label { Rect = new UIRect(0, 40, 200, 30), Text = "two" });
        world.CreateObject("Row3", list).Add(new Label { Rect = new UIRect(0, 90, 200, 30), Text = "three" });
        var hidden = world.CreateObject("Later", menu);
        hidden.Add(new Label { Rect = new UIRect(5, 5, 50, 10), Text = "later" });
        hidden.Hide();

        // A window twice the canvas's size with 100-pixel bars left and right.
        using var ms = new MemoryStream();
        UiDump.Write(ms, world, new Letterbox(100f, 0f, 2f, 800, 480));
        using var temp = new TempFolder("uidump");
        Directory.CreateDirectory(temp.Path);
        var file = temp.Combine("x.ui.json");
        File.WriteAllBytes(file, ms.ToArray());
        var ui = UiLayout.Read(file);
        var play = ui["Menu/PlayButton"];
        Assert.Equal(("Button", "Play", "Menu/PlayButton"), (play.Kind, play.Text, play.Path));
        Assert.Equal(new UiBox(110, 70, 120, 40), play.Canvas);
        Assert.Equal(new UiBox(320, 140, 240, 80), play.Window);
        Assert.Equal((440, 180), play.Centre);

        // Only the part inside the list's view is given; a row wholly outside it is not drawn.
        Assert.Equal(new UiBox(110, 190, 200, 20), ui.Box("Row2"));
        Assert.False(ui.Has("Row3"));

        Assert.False(ui.Has("Later"));
        Assert.Equal(new UiBox(105, 55, 50, 10), ui.Box("Later"));
        Assert.Equal("Later", Assert.Single(ui.Hidden).Name);

        using var doc = JsonDocument.Parse(ms.ToArray());
        Assert.Equal(2.0, doc.RootElement.GetProperty("window").GetProperty("scale").GetDouble());
        Assert.Throws<Xunit.Sdk.XunitException>(() => ui["Nothing"]);
    }

    [Theory]
    [InlineData("/tmp/a/x.png", "/tmp/a/x.ui.json")]
    [InlineData("/tmp/a/x.PNG", "/tmp/a/x.ui.json")]
    [InlineData("/tmp/a/shot", "/tmp/a/shot.ui.json")]
    public void The_dump_sits_beside_its_picture(string png, string dump) => Assert.Equal(dump, UiDump.PathFor(png));
}
