using Dervanok.Platform.UI;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>The gamepad's focus: a bright ring just outside the selected control.</summary>
internal static class FocusRingDrawer
{
    private static readonly Color Ring = new(255, 214, 64, 255);

    public static void Draw(UiPrimitives g, UIRect r)
    {
        var ring = new UIRect(r.X - 4f, r.Y - 4f, r.Width + 8f, r.Height + 8f);
        float radius = MathF.Min(12f, ring.Height * 0.3f);
        g.RoundedOutline(ring, radius, 3f, Ring);
    }
}
