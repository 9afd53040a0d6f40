/*
 * Checks that MainThreadPump.Run blocks its caller while resuming the delegate's continuations on
 * that same thread, then restores the previous context, and that a failure comes back unwrapped.
 */
namespace Dervanok.Desktop.Tests;

/// <summary>The desktop's async start-up stays on the thread that owns the window.</summary>
public sealed class MainThreadPumpTests
{
    [Fact]
    public void Every_continuation_of_the_start_up_runs_on_the_calling_thread_and_it_returns_when_the_start_up_ends()
    {
        int caller = Environment.CurrentManagedThreadId;
        var before = SynchronizationContext.Current;
        var seen = new List<int>();
        MainThreadPump.Run(async () =>
        {
            seen.Add(Environment.CurrentManagedThreadId);
            // Finishes on a pool thread, where the next line could run if no context brought it
            // back.
            await Task.Run(() => Thread.Sleep(20));
            seen.Add(Environment.CurrentManagedThreadId);
            await Task.Delay(10);
            await Task.Yield();
            seen.Add(Environment.CurrentManagedThreadId);
        });

        Assert.Equal([caller, caller, caller], seen);
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void A_failing_start_up_throws_its_own_exception_on_the_calling_thread()
    {
        // Assert.Throws wants the exact type, so a wrapping AggregateException would fail.
        var ex = Assert.Throws<InvalidOperationException>(() => MainThreadPump.Run(async () =>
        {
            await Task.Delay(5);
            throw new InvalidOperationException("no window");
        }));
        Assert.Equal("no window", ex.Message);
    }
}
