using System.Globalization;
using Dervanok.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;

namespace Dervanok.Server;

// Failures in requests and in the background: where they are logged and what a client is answered.

/// <summary>Where background failures go once the server's log exists.</summary>
internal sealed class FailureSink
{
    public FailureLog? Log { get; set; }

    public void Report(Exception ex) =>
        Log?.Note("storage: " + (StoreFailures.Reason(ex) ?? "background write failed"), $"{ex.GetType().Name}: {ex.Message}");
}

/// <summary>
/// What an exception that escapes a route becomes: a storage that cannot take the request now gives
/// 503 with Retry-After (logged once per kind and minute with a count); anything else gives 500 with
/// a short text body and one log line. The coin-code route says "0" either way.
/// </summary>
internal static class Failures
{
    public static async Task WriteAsync(HttpContext ctx, FailureSink sink, ILogger errors)
    {
        var feature = ctx.Features.Get<IExceptionHandlerFeature>();
        var ex = feature?.Error;
        bool coins = feature?.Endpoint?.Metadata.GetMetadata<Routes.CoinsBody>() is not null;
        string? reason = ex is null ? null : StoreFailures.Reason(ex);
        var response = ctx.Response;
        response.ContentType = "text/plain; charset=utf-8";
        if (reason is not null)
        {
            response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            response.Headers.RetryAfter = ReferenceServer.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            sink.Log?.Note("storage: " + reason, $"{ex!.GetType().Name}: {ex.Message}");
            await response.WriteAsync(coins ? "0" : $"service unavailable ({reason}); try again later", ctx.RequestAborted).ConfigureAwait(false);
            return;
        }

        response.StatusCode = StatusCodes.Status500InternalServerError;
        errors.LogError("{Method} {Path}: unhandled {Type}: {Message} at {Where}", ctx.Request.Method, ctx.Request.Path.Value,
            ex?.GetType().Name, ex?.Message, Where(ex));
        await response.WriteAsync(coins ? "0" : "internal server error", ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The innermost frames of an exception's stack, on one line.</summary>
    private static string Where(Exception? ex)
    {
        var frames = (ex?.StackTrace ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return frames.Length == 0 ? "?" : string.Join(" < ", frames.Take(3));
    }
}
