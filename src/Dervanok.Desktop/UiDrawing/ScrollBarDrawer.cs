using Dervanok.Platform.UI;
using static Dervanok.Desktop.UiPrimitives;

namespace Dervanok.Desktop;

/// <summary>Scroll views: a thin thumb at the right edge when the content is taller than the view.</summary>
internal static class ScrollBarDrawer
{
    /// <summary>A thin thumb at the right edge, sized and placed by how much of the content shows.</summary>
    public static void Draw(UiPrimitives g, ScrollView sv, UIRect r)
    {
        float content = sv.MeasuredContentHeight;
        if (content <= r.Height + 0.5f || sv.BarColor.A == 0)
        {
            return;
        }

        float thumb = MathF.Max(24f, r.Height * (r.Height / content));
        float travel = r.Height - thumb;
        float max = sv.MaxOffset;
        float y = r.Y + (max > 0f ? travel * (sv.ScrollOffset / max) : 0f);
        var bar = new UIRect(r.X + r.Width - 6f, y + 2f, 4f, thumb - 4f);
        g.RoundedBox(bar, 2f, C(sv.BarColor));
    }
}
