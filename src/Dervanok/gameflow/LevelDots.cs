using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.GameFlow;

/// <summary>
/// A row of dots on the selector, one per level: bright for unlocked levels, dim for locked ones,
/// the selected level drawn larger. Lets the player see at a glance how far the campaign goes.
/// </summary>
public sealed class LevelDots : Component
{
    public const float DotSize = 10f;
    public const float SelectedSize = 16f;

    private readonly List<Panel> dots = [];
    private float dotSize = DotSize;
    private float selectedSize = SelectedSize;
    private int shownSelected = -1;
    private int shownUnlocked = -1;

    /// <summary>The centre of the row on the canvas.</summary>
    public float centerx = 400f;

    public float centery = 32f;

    /// <summary>Widest the row may be; dots move closer when there are many levels.</summary>
    public float maxwidth = 380f;

    public Rgba unlockedcolor = Rgba.FromHex(0xe2a93b);

    public Rgba lockedcolor = new(120, 128, 140, 160);

    public IReadOnlyList<Panel> Dots => dots;

    protected override void OnStart()
    {
        int count = Math.Max(Game.maxlevel, 0);
        float step = count > 1 ? Math.Min(22f, maxwidth / (count - 1)) : 0f;
        float first = centerx - (step * (count - 1) / 2f);

        // Many levels: the dots shrink with their spacing so they never overlap.
        if (count > 1 && step * 0.75f < DotSize)
        {
            dotSize = step * 0.75f;
            selectedSize = dotSize * SelectedSize / DotSize;
        }

        for (int i = 0; i < count; i++)
        {
            var o = World.CreateObject("LevelDot", Owner);
            dots.Add(o.Add(new Panel { Rect = UIRect.Centered(first + (i * step), centery, dotSize, dotSize), CornerRadius = dotSize / 2f }));
        }

        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var g = Game.gdt;
        if (g is null || (g.selectedlevel == shownSelected && g.unlockedlevel == shownUnlocked))
        {
            return;
        }

        shownSelected = g.selectedlevel;
        shownUnlocked = g.unlockedlevel;
        for (int i = 0; i < dots.Count; i++)
        {
            int level = i + 1;
            var dot = dots[i];
            var c = dot.Rect.Center;
            float size = level == shownSelected ? selectedSize : dotSize;
            dot.Rect = UIRect.Centered(c.X, c.Y, size, size);
            dot.CornerRadius = size / 2f;
            dot.Color = level <= shownUnlocked ? unlockedcolor : lockedcolor;
            dot.BorderColor = level == shownSelected ? Rgba.White : Rgba.Clear;
        }
    }
}
