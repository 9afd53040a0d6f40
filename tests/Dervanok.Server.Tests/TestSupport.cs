using System.Collections.Concurrent;
using System.Reflection;
using Dervanok.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Dervanok.Server.Tests;

/// <summary>Log lines a server wrote, as text ("Category: message").</summary>
public sealed class ListLogger : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, Lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
    }
}

/// <summary>
/// A store that passes every call on, except those named, which throw the exception given (a disk
/// that has filled up, a database out of reach): the faults a test cannot make happen for real.
/// </summary>
public class FailingStore : DispatchProxy
{
    private IServiceStore inner = null!;
    private Func<Exception> failure = null!;
    private HashSet<string> failing = null!;

    public static IServiceStore Wrap(IServiceStore inner, Func<Exception> failure, params string[] methods)
    {
        var proxy = Create<IServiceStore, FailingStore>();
        var f = (FailingStore)(object)proxy;
        f.inner = inner;
        f.failure = failure;
        f.failing = [.. methods];
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (failing.Contains(targetMethod!.Name))
        {
            throw failure();
        }

        try
        {
            return targetMethod.Invoke(inner, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            throw ex.InnerException;
        }
    }
}

/// <summary>An instance clock that runs ahead of (or behind) the real one.</summary>
public sealed class SkewedClock(TimeSpan skew) : TimeProvider
{
    public TimeSpan Skew { get; set; } = skew;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Skew;
}
