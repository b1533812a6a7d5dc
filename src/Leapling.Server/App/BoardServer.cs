/*
 * Builds the configured web application and returns it without starting it. Build registers the
 * services, then the middleware, whose order matters: forwarded addresses are settled first, then
 * the request log line wraps the rate limiter and the endpoints. The client address from Address
 * feeds both the log and the per-address limit. The health route reports on the store and the
 * re-play pool, and the pool is disposed when the application begins to stop.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Threading.RateLimiting;
using Leapling.Board;
using Leapling.Server.Api;
using Leapling.Server.Storage;
using Leapling.Server.Verification;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Leapling.Server.App;

/// <summary>
/// Puts the server together: Kestrel, the structured log, the rate limits, the re-play workers, the store and the
/// API. The program's entry and the tests build it the same way.
/// </summary>
public static class BoardServer
{
    /// <summary>
    /// The store is created by the caller and registered as an instance; the container does not
    /// dispose instances it was handed, so closing it stays with the caller.
    /// </summary>
    public static WebApplication Build(ServerOptions options, BoardStore store, Action<ILoggingBuilder>? logging = null)
    {
        // Empty arguments keep the command line from configuring the host. The slim builder leaves
        // out Kestrel's HTTPS setup, so the next call adds it for https addresses in
        // options.Listen.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(options.Listen);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The same limit that Submit and ReadBody apply, here set for every request the server
            // takes.
            k.Limits.MaxRequestBodySize = options.Limits.MaxBodyBytes;
        });

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(j =>
        {
            j.UseUtcTimestamp = true;
            j.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        // The framework's own request lines carry whole addresses, query and all, and a board's query can hold a
        // player key: the server writes its own request lines instead, without the query.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // Runs after ClearProviders, so providers the caller adds are kept, and its filters come
        // after the ones above.
        logging?.Invoke(builder.Logging);

        // Placed first in the chain, so the BoardJson metadata is consulted before any other
        // resolver.
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, BoardJson.Default));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new VerificationPool(options.Workers, options.QueueLength, options.Limits,
            sp.GetRequiredService<ILogger<VerificationPool>>()));
        builder.Services.AddSingleton<BoardEndpoints>();
        builder.Services.AddHealthChecks()
            .AddCheck("database", new DatabaseCheck(store))
            .AddTypeActivatedCheck<ReplayCheck>("replays");
        builder.Services.AddRateLimiter(r => RateLimits(r, options));

        var app = builder.Build();
        // Without configured proxies the forwarded headers are ignored and the address is that of
        // the connection's peer. With them, the built-in loopback defaults are cleared so that
        // only the listed proxies are believed. This must run before the request line and the
        // limiter, which both read the address.
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var p in options.TrustedProxies) forwarded.KnownProxies.Add(p);
            app.UseForwardedHeaders(forwarded);
        }
        // Sits outside the rate limiter so that requests answered with 429 are logged too.
        app.Use(RequestLine);
        app.UseRateLimiter();
        app.MapHealthChecks("/health", new HealthCheckOptions { ResponseWriter = WriteHealth }).DisableRateLimiting();
        BoardEndpoints.Map(app);
        // Stopping is signalled at the start of shutdown, so the workers are told then, not when
        // the container is disposed at the end.
        app.Lifetime.ApplicationStopping.Register(() => app.Services.GetRequiredService<VerificationPool>().Dispose());
        return app;
    }

    /// <summary>
    /// A request must pass the address limit and, on the submit routes, the player limit; either
    /// refusal ends in OnRejected. Requests without a key skip the second limit, as those handlers
    /// refuse them with 400 anyway. Both rates must be at least 1, because Bucket divides by them:
    /// 120 a minute gives 2 tokens every second, 30 a minute gives 1 token every 2 seconds.
    /// </summary>
    static void RateLimits(RateLimiterOptions r, ServerOptions options)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.OnRejected = async (context, ct) =>
        {
            var http = context.HttpContext;
            // Rounded up to whole seconds and never below 1, so 0.3 s becomes 1 and 2.1 s becomes
            // 3. A lease that gives no time is answered with 10.
            int seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 10;
            http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await http.Response.WriteAsJsonAsync(new Refusal($"too many requests; try again in {seconds} s"), BoardJson.Default.Refusal, cancellationToken: ct);
        };
        // Every request counts against its address; /health is left out, for the load balancer's sake.
        r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            RateLimitPartition.GetTokenBucketLimiter(Address(http), _ => Bucket(options.RequestsPerMinute)));
        // Submissions and removals count against the player key as well.
        r.AddPolicy(BoardEndpoints.SubmitPolicy, http => Players.KeyOf(http.Request) is { } key
            ? RateLimitPartition.GetTokenBucketLimiter(Players.Id(key), _ => Bucket(options.RunsPerMinute))
            : RateLimitPartition.GetNoLimiter("no key"));
    }

    /// <summary>
    /// Connections without an IP address all share the one "unknown" bucket.
    /// </summary>
    static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    // A full bucket allows a burst of a minute's worth, then one more each sixtieth of a minute's share.
    static TokenBucketRateLimiterOptions Bucket(int perMinute) => new()
    {
        TokenLimit = perMinute,
        TokensPerPeriod = Math.Max(1, perMinute / 60),
        ReplenishmentPeriod = TimeSpan.FromSeconds(Math.Max(1, perMinute / 60) * 60.0 / perMinute),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>One structured line a request: method, path (never the query), status, time, address.</summary>
    static async Task RequestLine(HttpContext http, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        try { await next(http); }
        finally
        {
            // In a finally block, so a request whose handler throws still gets its line. The
            // category lies outside "Microsoft.AspNetCore", so the warning filter set in Build
            // does not drop it.
            var log = http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Leapling.Server.Requests");
            log.LogInformation("{Method} {Path} {Status} in {Milliseconds:0.0} ms from {Address}",
                http.Request.Method, http.Request.Path.Value, http.Response.StatusCode,
                Stopwatch.GetElapsedTime(start).TotalMilliseconds, Address(http));
        }
    }

    static async Task WriteHealth(HttpContext http, HealthReport report)
    {
        http.Response.ContentType = "application/json";
        var pool = http.RequestServices.GetRequiredService<VerificationPool>();
        // The writer buffers the JSON and sends it when disposed asynchronously; Kestrel refuses
        // synchronous writes to the body by default.
        await using var w = new Utf8JsonWriter(http.Response.Body);
        w.WriteStartObject();
        w.WriteString("status", report.Status.ToString());
        // Each check's registered name becomes a property beside the fixed ones, so a new check
        // must not be called "status", "workers" or another name written here.
        foreach (var (name, entry) in report.Entries) w.WriteString(name, entry.Status.ToString());
        w.WriteNumber("workers", pool.Workers);
        w.WriteNumber("busy", pool.Busy);
        w.WriteNumber("waiting", pool.Waiting);
        w.WriteNumber("checked", pool.Verified);
        w.WriteEndObject();
    }

    sealed class DatabaseCheck(BoardStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
            await store.PingAsync(ct) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("the database does not answer");
    }

    /// <summary>
    /// Created through the container, unlike the database check, because the pool it needs is
    /// itself built there from a factory.
    /// </summary>
    sealed class ReplayCheck(VerificationPool pool) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
            Task.FromResult(pool.Running ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("the re-play workers have stopped"));
    }
}
