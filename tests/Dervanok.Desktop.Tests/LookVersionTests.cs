using System.Reflection;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// Every property of a UI element that can be set is drawn (but the handful below), so each one
/// must move the element's look version and with it the frame digest: a property added later that
/// forgets to is caught here, since the properties are found by reflection, not listed by hand.
/// </summary>
public sealed class LookVersionTests
{
    /// <summary>Settable properties that do not change the picture: handlers, limits, input tuning, bookkeeping, and the sort order (which changes the draw order itself).</summary>
    private static readonly HashSet<string> NotDrawn = new(StringComparer.Ordinal)
    {
        "OnClick", "OnChanged", "OnEndEdit", "CharacterLimit", "WheelStep", "SortOrder",
        "LookVersion", "TextVersion", // the versions themselves
        "Viewport", // set by the draw order; the clip it gives is in the digest
    };

    public static TheoryData<string, string> DrawnProperties()
    {
        var data = new TheoryData<string, string>();
        foreach (var type in ElementTypes())
        {
            foreach (var p in Settable(type))
            {
                data.Add(type.Name, p.Name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DrawnProperties))]
    public void Changing_a_drawn_property_moves_the_look_version_and_the_next_frame_is_drawn(string kind, string property)
    {
        using var world = new World();
        var type = ElementTypes().Single(t => t.Name == kind);
        var el = Make(world, type);
        var p = type.GetProperty(property, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)!;

        int version = el.LookVersion;
        int digest = FrameSignature.OfUi(world, 0.1);
        Assert.Equal(digest, FrameSignature.OfUi(world, 0.1));

        p.SetValue(el, Other(p.PropertyType, p.GetValue(el)));

        Assert.NotEqual(version, el.LookVersion);
        Assert.NotEqual(digest, FrameSignature.OfUi(world, 0.1));

        // Setting the same value again is no change: the frame after it is not drawn again.
        int after = FrameSignature.OfUi(world, 0.1);
        p.SetValue(el, p.GetValue(el));
        Assert.Equal(after, FrameSignature.OfUi(world, 0.1));
    }

    [Fact]
    public void Every_element_kind_has_drawn_properties_and_the_sweep_sees_state_set_by_input()
    {
        var found = DrawnProperties().Select(row => ((string)row[0], (string)row[1])).ToHashSet();
        foreach (var type in ElementTypes())
        {
            Assert.Contains(found, f => f.Item1 == type.Name);
        }

        // State the input point sets, with setters the game cannot reach, is found too.
        Assert.Contains(("Button", "Hovered"), found);
        Assert.Contains(("InputField", "IsFocused"), found);
        Assert.Contains(("Toggle", "IsOn"), found);
        Assert.Contains(("Label", "Text"), found);
    }

    [Fact]
    public void A_picture_painted_again_in_place_and_a_moved_parent_draw_the_next_frame()
    {
        using var world = new World();
        var parent = world.CreateObject("Parent");
        parent.Add(new Panel { Rect = new UIRect(10, 10, 100, 100) });
        var pic = new Picture(2, 2);
        var image = world.CreateObject("Image", parent).Add(new Image { Rect = new UIRect(0, 0, 10, 10), Picture = pic });

        int digest = FrameSignature.OfUi(world, 0.1);
        pic.SetPixel(0, 0, Rgba.Black);
        pic.MarkChanged();
        Assert.NotEqual(digest, FrameSignature.OfUi(world, 0.1));

        digest = FrameSignature.OfUi(world, 0.1);
        int version = image.LookVersion;
        parent.Get<Panel>()!.Rect = new UIRect(20, 10, 100, 100);
        Assert.Equal(version, image.LookVersion);
        Assert.NotEqual(digest, FrameSignature.OfUi(world, 0.1));
    }

    private static IEnumerable<Type> ElementTypes() =>
        typeof(UIElement).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(UIElement)) && !t.IsAbstract).OrderBy(t => t.Name, StringComparer.Ordinal);

    private static IEnumerable<PropertyInfo> Settable(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetSetMethod(nonPublic: true) is not null && !NotDrawn.Contains(p.Name))

            // The element's own properties; a component's (Enabled) change the draw order instead.
            .Where(p => p.DeclaringType is { } d && (d == typeof(UIElement) || d.IsSubclassOf(typeof(UIElement))))
            .OrderBy(p => p.Name, StringComparer.Ordinal);

    private static UIElement Make(World world, Type type)
    {
        var o = world.CreateObject(type.Name);
        var el = (UIElement)Activator.CreateInstance(type)!;
        el.Rect = new UIRect(10, 10, 200, 100);
        o.Add(el);
        if (el is ScrollView)
        {
            // Content taller than the view, so it can scroll.
            world.CreateObject("Row", o).Add(new Label { Rect = new UIRect(0, 0, 200, 500), Text = "row" });
        }

        return el;
    }

    private static object? Other(Type type, object? value) => value switch
    {
        bool b => !b,
        float f => f + 1.5f,
        int i => i + 1,
        string s => s + "x",
        Rgba c => new Rgba((byte)(c.R ^ 0x55), (byte)(c.G ^ 0x33), c.B, (byte)(c.A == 255 ? 200 : 255)),
        UIRect r => r with { X = r.X + 7 },
        TextAlign a => a == TextAlign.Left ? TextAlign.Center : TextAlign.Left,
        null when type == typeof(Picture) => new Picture(2, 2),
        Picture => new Picture(3, 3),
        _ => throw new InvalidOperationException($"no other value of {type.Name} for the sweep: add one"),
    };
}
