/*
 * Checks both the contents of the UI draw order and how often it is rebuilt. One theory builds a
 * small tree, lets it settle, applies the change named by its data row, and compares the order and
 * the rebuild count with what they were before. A new change needs a row in Changes and a case in
 * the switch, with the same text in both.
 */
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Physics;
using Dervanok.Platform.UI;

namespace Dervanok.Platform.Tests.UI;

/// <summary>The UI order is built again only after a change that can move it, and then shows that change.</summary>
public sealed class UIOrderTests
{
    /// <summary>
    /// Each row holds the change and the order expected after it. Parents come before their
    /// children, and a raised sort order moves A to the end.
    /// </summary>
    public static TheoryData<string, string[]> Changes() => new()
    {
        { "nothing", ["A", "B", "B1", "C"] },
        { "create", ["A", "B", "B1", "C", "New"] },
        { "add element", ["A", "B", "B1", "C", "Bare"] },
        { "reparent", ["A", "B1", "B", "C"] },
        { "hide", ["A", "C"] },
        { "show", ["A", "B", "B1", "C", "Hidden"] },
        { "destroy", ["A", "C"] },
        { "sort order", ["B", "B1", "C", "A"] },
        { "disable", ["A", "B1", "C"] },
        { "non-UI object", ["A", "B", "B1", "C"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_order_is_rebuilt_only_after_a_change_that_can_move_it(string change, string[] expected)
    {
        using var d = new HeadlessDriver();
        var w = d.World;
        var a = Element(w, "A", null);
        var b = Element(w, "B", null);
        var b1 = Element(w, "B1", b.Owner);
        Element(w, "C", null);
        var hidden = Element(w, "Hidden", null);
        hidden.Owner.Hide();
        var bare = w.CreateObject("Bare");
        // Setup itself causes rebuilds, so the count is taken only after it has settled.
        d.StepFrames(2);
        int rebuilds = w.UI.Rebuilds;
        d.StepFrames(5);
        Assert.Equal(rebuilds, w.UI.Rebuilds);

        switch (change)
        {
            case "create": Element(w, "New", null); break;
            case "add element": bare.Add(new Panel()); break;
            // B1 must leave B first; putting B under its own child would form a cycle.
            case "reparent": b1.Owner.SetParent(null); b.Owner.SetParent(b1.Owner); break;
            case "hide": b.Owner.Hide(); break;
            case "show": hidden.Owner.Show(); break;
            case "destroy": b.Owner.Destroy(); break;
            case "sort order": a.SortOrder = 5; break;
            // Disabling drops only B's own element, whereas hiding or destroying B takes B1 along.
            case "disable": b.Enabled = false; break;
            case "non-UI object": w.CreateObject("Bullet").Add(new SphereVolume()); break;
        }

        d.StepFrames(3);
        Assert.Equal(expected, w.UI.DrawOrder.Select(e => e.Owner.Name));
        // Reparenting makes two changes, yet three frames may add only one rebuild.
        Assert.Equal(change is "nothing" or "non-UI object" ? rebuilds : rebuilds + 1, w.UI.Rebuilds);
    }

    private static Panel Element(World w, string name, SceneObject? parent) =>
        w.CreateObject(name, parent).Add(new Panel { Rect = new UIRect(0, 0, 10, 10) });
}
