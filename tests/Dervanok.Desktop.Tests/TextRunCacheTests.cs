namespace Dervanok.Desktop.Tests;

/// <summary>
/// Which runs of text get a picture in the text atlas, and where: a run that changes keeps its
/// glyphs, places never overlap, and a full atlas grows, then empties no more often than it may.
/// </summary>
public sealed class TextRunCacheTests
{
    private static readonly TextLayout Layout = new();

    private static TextRunCache.RunKey Key(int start, float fracX = 0f) => new(Layout, 1, start, 5, 18f, false, fracX, 0f);

    /// <summary>Drives a run through frames as the text drawer does: drawn whole when it may, else offered.</summary>
    private static bool DrawnWhole(TextRunCache cache, in TextRunCache.RunKey key, int w = 40, int h = 20)
    {
        if (cache.TryGet(key, out _))
        {
            return true;
        }

        if (cache.Earned(key) && cache.Assign(key, w, h, -1, -1, out _))
        {
            // Drawn into the atlas before the next frame.
            cache.Rendered(key);
        }

        return false;
    }

    [Fact]
    public void A_run_gets_its_picture_only_once_it_has_stayed_the_same_and_a_changing_one_keeps_its_glyphs()
    {
        var cache = new TextRunCache(256, 64, 64);

        // Frame 1 offers it, frame 2 gives it a place, frame 3 draws it whole.
        var still = Key(0);
        var seen = new List<bool>();
        for (int f = 0; f < 4; f++)
        {
            cache.BeginFrame();
            seen.Add(DrawnWhole(cache, still));
        }

        Assert.Equal([false, false, true, true], seen);

        // A counter whose text, or a label whose place between pixels, moves every frame.
        for (int f = 0; f < 10; f++)
        {
            cache.BeginFrame();
            Assert.False(DrawnWhole(cache, Key(100 + f)));
            Assert.False(DrawnWhole(cache, Key(1, fracX: f * 0.1f)));
        }

        // Drawn, then not in the frame between: it starts over.
        cache.BeginFrame();
        DrawnWhole(cache, Key(7));
        cache.BeginFrame();
        cache.BeginFrame();
        Assert.False(cache.Earned(Key(7)));
        cache.BeginFrame();
        Assert.True(cache.Earned(Key(7)));
    }

    [Fact]
    public void A_run_queued_for_the_atlas_is_not_drawn_from_it_before_it_is_there_and_a_forgotten_one_is_gone()
    {
        var cache = new TextRunCache(256, 64, 64);
        var key = Key(0);
        cache.BeginFrame();
        cache.Earned(key);
        cache.BeginFrame();
        Assert.True(cache.Earned(key));
        Assert.True(cache.Assign(key, 30, 12, -1, -2, out var place));
        Assert.False(cache.TryGet(key, out _));
        Assert.True(cache.TryGetQueued(key, out var queued));
        Assert.Equal(place, queued);
        Assert.Equal((-1, -2), (place.Dx, place.Dy));

        cache.Forget(key);
        Assert.False(cache.TryGet(key, out _));
        Assert.False(cache.TryGetQueued(key, out _));
        Assert.Equal(0, cache.PlacedCount);
    }

    [Fact]
    public void Places_never_overlap_and_stay_inside_the_atlas()
    {
        var cache = new TextRunCache(300, 200, 200);
        var rng = new Random(5);
        var places = new List<TextRunCache.Place>();
        for (int i = 0; i < 400 && cache.Generation == 0; i++)
        {
            var key = Key(i);
            cache.BeginFrame();
            cache.Earned(key);
            cache.BeginFrame();
            cache.Earned(key);
            if (cache.Assign(key, rng.Next(4, 120), rng.Next(6, 40), 0, 0, out var p) && cache.Generation == 0)
            {
                places.Add(p);
            }
        }

        Assert.True(places.Count > 20, $"only {places.Count} runs placed");
        for (int i = 0; i < places.Count; i++)
        {
            var a = places[i];
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= 300 && a.Y + a.Height <= 200, $"{a} leaves the atlas");
            for (int j = i + 1; j < places.Count; j++)
            {
                var b = places[j];
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        }
    }

    [Fact]
    public void A_full_atlas_grows_while_its_runs_are_drawn_then_empties_at_most_once_in_a_while_and_refuses_runs_between()
    {
        var cache = new TextRunCache(100, 25, 50);
        var live = new List<TextRunCache.RunKey>();
        int n = 0;

        // A frame in which every run placed so far is drawn from the atlas again.
        void Frame()
        {
            cache.BeginFrame();
            foreach (var k in live)
            {
                cache.TryGet(k, out _);
            }
        }

        bool Offer(int w = 99, int h = 24)
        {
            var key = Key(n++);
            Frame();
            cache.Earned(key);
            Frame();
            bool placed = cache.Earned(key) && cache.Assign(key, w, h, 0, 0, out _);
            if (placed)
            {
                cache.Rendered(key);
                live.Add(key);
            }

            return placed;
        }

        Assert.True(Offer());
        Assert.Equal((0, 25), (cache.Generation, cache.Height));

        // No room: the atlas doubles, and what it held goes with the old texture.
        Assert.True(Offer());
        Assert.Equal((1, 50, 1), (cache.Generation, cache.Height, cache.PlacedCount));
        live.RemoveAt(0);
        Assert.True(Offer());
        Assert.Equal(2, cache.PlacedCount);

        // Full at its largest of runs still drawn, and just emptied: runs are refused until
        // enough frames have passed.
        Assert.False(Offer());
        Assert.Equal(1, cache.Generation);
        for (int f = 0; f < TextRunCache.ResetFrames; f++)
        {
            Frame();
        }

        Assert.True(Offer());
        Assert.Equal((2, 1), (cache.Generation, cache.PlacedCount));

        // Wider or taller than the atlas can ever be: never placed, nothing emptied.
        Assert.False(Offer(w: 101));
        Assert.False(Offer(h: 51));
        Assert.Equal(2, cache.Generation);
    }

    [Fact]
    public void A_full_atlas_of_runs_no_longer_drawn_is_emptied_at_once_and_does_not_grow()
    {
        var cache = new TextRunCache(100, 25, 100);
        Place(cache, Key(0));

        // The screen changes: its run is no longer drawn.
        for (int f = 0; f < TextRunCache.LiveFrames + 1; f++)
        {
            cache.BeginFrame();
        }

        Place(cache, Key(1));
        Assert.Equal((1, 25, 1), (cache.Generation, cache.Height, cache.PlacedCount));
        Assert.True(cache.TryGet(Key(1), out _));
        Assert.False(cache.TryGet(Key(0), out _));

        static void Place(TextRunCache cache, TextRunCache.RunKey key)
        {
            cache.BeginFrame();
            cache.Earned(key);
            cache.BeginFrame();
            Assert.True(cache.Earned(key));
            Assert.True(cache.Assign(key, 99, 24, 0, 0, out _));
            cache.Rendered(key);
        }
    }
}
