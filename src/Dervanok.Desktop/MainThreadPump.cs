using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Dervanok.Desktop;

/// <summary>
/// Runs an async start-up on the thread that calls <see cref="Run"/>, with every continuation
/// brought back to that thread: the window and its GL context belong to the thread that made them,
/// so the game's start (the local server, the store) can await without the window moving to
/// another thread, and nothing blocks on a task.
/// </summary>
internal sealed class MainThreadPump : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = [];

    /// <summary>Runs <paramref name="start"/> here until it ends; its failure is thrown as it was.</summary>
    public static void Run(Func<Task> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var before = Current;
        using var pump = new MainThreadPump();
        SetSynchronizationContext(pump);
        try
        {
            var task = start();
            task.ContinueWith(_ => pump.queue.CompleteAdding(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            foreach (var (callback, state) in pump.queue.GetConsumingEnumerable())
            {
                callback(state);
            }

            if (task.Exception is { } failed)
            {
                ExceptionDispatchInfo.Capture(failed.InnerExceptions.Count == 1 ? failed.InnerExceptions[0] : failed).Throw();
            }

            if (task.IsCanceled)
            {
                throw new TaskCanceledException(task);
            }
        }
        finally
        {
            SetSynchronizationContext(before);
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        try
        {
            queue.Add((d, state));
        }
        catch (InvalidOperationException)
        {
            // The start-up has ended: work that still comes (a late continuation) runs elsewhere.
            ThreadPool.QueueUserWorkItem(s => d(s), state);
        }
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("the main thread takes posted work only");

    public override SynchronizationContext CreateCopy() => this;

    public void Dispose() => queue.Dispose();
}
