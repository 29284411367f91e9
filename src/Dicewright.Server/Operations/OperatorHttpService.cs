/*
 * Runs a second, small web host inside the game server's process for metrics, health checks and
 * the operators' console. StartAsync builds it from an empty builder, wires the console to the
 * game server's own store and ledger, starts listening and then learns the bound port. Requests
 * pass through secureHeaders before they reach an endpoint. The readiness check asks the game
 * server and its storage on each call, while liveness asks nothing. StopAsync shuts the host down
 * and disposes it.
 */
using System.Net;
using System.Text.Json;
using Dicewright.Server.Hosting;
using Dicewright.Server.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Dicewright.Server.Operations;

/// <summary>
/// The operator's HTTP port, beside the game port: the metrics in the Prometheus text format
/// (/metrics, through OpenTelemetry), liveness and readiness (/health/live, /health/ready) and the
/// console (/console). An ASP.NET Core host of its own inside the server's process, started once the
/// game server runs.
/// </summary>
public sealed class OperatorHttpService(GameServerOptions options, GameServerService server, ILoggerFactory loggers) : IHostedService
{
    /// <summary>
    /// Null until StartAsync has built the host, which is how StopAsync knows whether there is
    /// anything to stop.
    /// </summary>
    private WebApplication? app;

    /// <summary>The bound port once started.</summary>
    public int port { get; private set; }

    /// <summary>
    /// The game server must have started first, because its store and ledger are used below as
    /// non-null.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var o = options.Operator;
        var logger = loggers.CreateLogger("Dicewright.Server.Operator");
        // An empty builder brings no web server, routing or configuration sources by default, so
        // whatever the port needs has to be added below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, EnvironmentName = Environments.Production });
        // Registered as an existing instance, which the container does not dispose, so stopping
        // this host leaves the process's loggers working.
        builder.Services.AddSingleton(loggers);
        // The server's own host answers the termination signal and stops this one in turn.
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        builder.Services.AddRoutingCore();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            // With no port set, game port 7000 gives 7003, and game port 0 gives 0, which lets the
            // system choose. BindAddress must be a literal IP address; a host name makes Parse
            // throw.
            k.Listen(IPAddress.Parse(o.BindAddress), o.portFor(options.Port));
        });
        // A cache duration of 0 makes a scrape collect current values instead of repeating an
        // earlier response.
        builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("dicewright-server")).WithMetrics(m => m
            .AddMeter(ServerMetrics.MeterName, "System.Runtime")
            .AddPrometheusExporter(p => p.ScrapeResponseCacheDurationMilliseconds = 0));
        // The "ready" tag is what the /health/ready predicate selects by; without it the check
        // would not run there.
        builder.Services.AddHealthChecks().AddCheck("game server", new Readiness(server), tags: ["ready"]);
        app = builder.Build();
        app.Use(secureHeaders);
        app.MapPrometheusScrapingEndpoint("/metrics");
        // The predicate rejects all checks, so a storage failure turns readiness unhealthy but
        // leaves liveness healthy, and a supervisor need not restart the process for it.
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = writeHealth });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready"), ResponseWriter = writeHealth });
        var store = server.store!;
        var desk = new OperatorDesk(store, server.ledger!, options.Clock, logger, server, o.MaxGrant);
        var sessions = new ConsoleSessions(store, o, options.Clock, logger);
        new ConsoleEndpoints(server, sessions, desk, new ConsolePages(server), logger).map(app);
        await app.StartAsync(cancellationToken);
        // Read after the start, when the server has replaced a requested port 0 with the one
        // actually bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        port = new Uri(address).Port;
        OperatorLog.listening(logger, new Uri(address).Authority);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (app is not null)
        {
            await app.StopAsync(cancellationToken);
            await app.DisposeAsync();
        }
    }

    // Pages of the console are never cached, framed or given scripts; nothing here needs them.
    private static Task secureHeaders(HttpContext http, RequestDelegate next)
    {
        // Headers are set before next runs, as they can no longer change once the response has
        // begun.
        var headers = http.Response.Headers;
        headers.XContentTypeOptions = "nosniff";
        // Not "no-referrer": under it a browser sends its forms with "Origin: null", which the console must refuse.
        headers["Referrer-Policy"] = "same-origin";
        headers.XFrameOptions = "DENY";
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        // Matches whole path segments, so a path that merely begins with the same letters is not
        // included.
        if (http.Request.Path.StartsWithSegments(ConsoleEndpoints.Root))
            headers.CacheControl = "no-store";
        return next(http);
    }

    /// <summary>
    /// Writes the overall status and one entry per check run; for liveness that is
    /// {"status":"Healthy","checks":{}}.
    /// </summary>
    private static Task writeHealth(HttpContext http, HealthReport report)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(JsonSerializer.Serialize(new
        {
            status = report.Status.ToString(),
            checks = report.Entries.ToDictionary(e => e.Key, e => new { status = e.Value.Status.ToString(), description = e.Value.Description }),
        }));
    }

    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Ready: the game server is serving (started, not stopping) and its storage answers within two seconds.</summary>
    private sealed class Readiness(GameServerService server) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            // Tested before storage is touched, so a server that is starting or stopping answers
            // at once.
            if (!server.isServing || server.store is not { } store)
                return HealthCheckResult.Unhealthy("not serving: starting or stopping");
            try
            {
                using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                // One deadline covers both opening the transaction and the query: if opening takes
                // 1.5 s, 0.5 s is left. The linked token also ends the wait when the caller
                // cancels.
                deadline.CancelAfter(TimeSpan.FromSeconds(2));
                await using var tx = await store.beginAsync(deadline.Token);
                await tx.scalarAsync("SELECT 1", deadline.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or System.Data.Common.DbException or InvalidOperationException)
            {
                // Gives the exception's type and leaves out its message, which could carry
                // connection details.
                return HealthCheckResult.Unhealthy("storage does not answer: " + e.GetType().Name);
            }
            return HealthCheckResult.Healthy("serving; storage " + store.backend + " answers");
        }
    }
}
