/*
 * Checks that FrameTimer does not drift: many small float deltas must reach the target on the
 * exact frame, neither one early nor one late.
 */
using Dervanok.Platform;

namespace Dervanok.Platform.Tests.Core;

public sealed class FrameTimerTests
{
    [Theory]
    [InlineData(0.1f, 3f, 30)]
    [InlineData(1f / 60f, 3f, 180)]
    [InlineData(1f / 60f, 4f, 240)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(1f / 60f, 2f, 120)]
    [InlineData(0.1f, 4f, 40)]
    [InlineData(0.02f, 3f, 150)]
    [InlineData(1f / 144f, 4f, 576)]
    [InlineData(0.05f, 2f, 40)]
    [InlineData(0.3f, 1f, 4)]
    public void A_timer_fed_frame_deltas_reaches_its_target_on_the_frame_the_exact_sum_does(float delta, float target, int frame)
    {
        var t = new FrameTimer();
        int reachedAt = 0;
        // Two spare frames let a late timer report its real frame instead of 0.
        for (int i = 1; i <= frame + 2 && reachedAt == 0; i++)
        {
            t.Add(delta);
            if (t.HasReached(target))
            {
                reachedAt = i;
            }
        }

        Assert.Equal(frame, reachedAt);
    }

    [Fact]
    public void Reset_starts_it_again_from_the_value_given()
    {
        var t = new FrameTimer();
        t.Add(2f);
        // Replaces the 2 s already counted; 2.5 + 0.5 then equals the target, which counts as
        // reached.
        t.Reset(2.5);
        Assert.False(t.HasReached(3));
        t.Add(0.5f);
        Assert.True(t.HasReached(3));
        t.Reset();
        Assert.Equal(0, t.Elapsed);
    }
}
