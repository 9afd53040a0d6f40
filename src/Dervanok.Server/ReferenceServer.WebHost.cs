using System.Net;
using Dervanok.Server.Protocol;
using Dervanok.Server.Storage;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpLogging;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Dervanok.Server;

/// <summary>The web host of a reference server: logging, Kestrel's limits, trusted proxies, rate limits, the health check and the middleware in order.</summary>
public sealed partial class ReferenceServer
{
    private static WebApplication Build(ReferenceServerOptions options, IServiceStore store, Routes.Caches caches, FailureSink sink, Func<string> origin)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        // The host reads no configuration of its own (no appsettings, no ASPNETCORE_ variables):
        // the stand-alone server reads it and hands over the options.
        builder.Logging.ClearProviders();
        if (options.LogTo is { } provider)
        {
            builder.Logging.AddProvider(provider);
        }

        if (options.ConsoleLog || options.LogTo is not null)
        {
            if (options.ConsoleLog)
            {
                builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            }

            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
            if (options.RequestLog)
            {
                builder.Logging.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.Information);
            }

            if (options.LoggingConfiguration is { } logging)
            {
                builder.Logging.AddConfiguration(logging);
            }
        }

        // The exception handler below logs what it handles, in one line.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware", LogLevel.None);

        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = options.MaxConnections > 0 ? options.MaxConnections : null;
            k.Limits.MaxRequestBodySize = Routes.MaxBodyBytes;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.Configure<FormOptions>(o => FormBody.Limit(o, Routes.MaxBodyBytes));
        if (!options.HandleStopSignals)
        {
            // The default lifetime takes over SIGTERM and Ctrl+C to stop the web host, and the
            // process hosting it would then no longer end on them.
            builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        }

        bool forwarded = options.TrustedProxies.Count > 0;
        if (forwarded)
        {
            var (proxies, networks) = ParseProxies(options.TrustedProxies);
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Only the configured proxies: by default ASP.NET Core trusts loopback, which would let
                // anything on the machine (or a proxy that does not set the header) choose its address.
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                o.ForwardLimit = null;
                foreach (var p in proxies)
                {
                    o.KnownProxies.Add(p);
                }

                foreach (var n in networks)
                {
                    o.KnownIPNetworks.Add(n);
                }
            });
        }

        if (options.RateLimits is { } limits)
        {
            builder.Services.AddRateLimiter(o => RateLimiting.Configure(o, limits));
        }

        if (options.RequestLog)
        {
            builder.Services.AddHttpLogging(o =>
            {
                o.LoggingFields = HttpLoggingFields.RequestMethod | HttpLoggingFields.RequestPath | HttpLoggingFields.ResponseStatusCode | HttpLoggingFields.Duration;
                o.CombineLogs = true;
            });
        }

        builder.Services.AddHealthChecks().Add(new HealthCheckRegistration("database", new DatabaseHealthCheck(store), HealthStatus.Unhealthy, null, TimeSpan.FromSeconds(5)));

        var app = builder.Build();
        var errors = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dervanok.Server.Errors");
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = ctx => Failures.WriteAsync(ctx, sink, errors),
            SuppressDiagnosticsCallback = _ => true,
        });
        if (options.RequestLog)
        {
            app.UseHttpLogging();
        }

        if (forwarded)
        {
            app.UseForwardedHeaders();
        }

        app.UseRouting();
        if (options.RateLimits is not null)
        {
            app.UseRateLimiter();
        }

        app.MapHealthChecks(HealthPath).RequireRateLimiting(Routes.Policies.Other);
        Routes.Map(app, store, options, caches, origin);
        return app;
    }

    /// <summary>The trusted proxies as addresses and networks; a mistake in one is an error at start.</summary>
    internal static (List<IPAddress> Proxies, List<System.Net.IPNetwork> Networks) ParseProxies(IEnumerable<string> entries)
    {
        var proxies = new List<IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (string raw in entries)
        {
            string e = raw.Trim();
            if (e.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(e, out var n))
            {
                networks.Add(n);
            }
            else if (IPAddress.TryParse(e, out var a))
            {
                proxies.Add(a);
            }
            else
            {
                throw new ArgumentException($"trusted proxy '{raw}' is neither an address (10.0.0.5) nor a network (10.0.0.0/24)");
            }
        }

        return (proxies, networks);
    }
}

/// <summary>The database answers: the health check of <c>/healthz</c>.</summary>
internal sealed class DatabaseHealthCheck(IServiceStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken).ConfigureAwait(false);
            return HealthCheckResult.Healthy($"{store.Kind} answers");
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy($"{store.Kind}: {StoreFailures.Reason(ex) ?? ex.GetType().Name}");
        }
    }
}

/// <summary>The lifetime of a server hosted inside another program: started and stopped by its host, deaf to signals.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
