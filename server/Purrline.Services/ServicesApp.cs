using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Purrline.Services.Promo;
using Purrline.Services.Visits;

namespace Purrline.Services;

/// <summary>
/// The game's web services in one small app: the time server, the cross-promotion feeds and their icons, and the visit
/// counters with their counts, plus a health endpoint. Stateless apart from its database, so any number of instances
/// can run behind a load balancer when they share one PostgreSQL database.
/// </summary>
public static class ServicesApp
{
    /// <summary>Builds the app from command-line style arguments (--urls, --Services:Name=value); <paramref name="configure"/> may change its services (tests swap the clock).</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The service's own folder is its content root: appsettings.json and the demo feeds are found wherever it starts.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });

        var options = builder.Configuration.GetSection(ServicesOptions.Section).Get<ServicesOptions>() ?? new ServicesOptions();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(new FeedFolder(Path.Combine(AppContext.BaseDirectory, options.FeedFolder)));
        builder.Services.AddSingleton<IVisitStore>(_ => options.Postgres.Length > 0
            ? new PostgresVisitStore(options.Postgres)
            : new SqliteVisitStore(Path.Combine(AppContext.BaseDirectory, options.Sqlite)));
        builder.Services.AddHostedService<StorageStartup>();
        builder.Services.AddHealthChecks().AddCheck<StorageHealth>("storage");

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Every endpoint is a GET with a short address: anything bigger is not one of ours.
            k.Limits.MaxRequestBodySize = 1024;
            k.Limits.MaxRequestLineSize = 4096;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 40;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });

        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                if (options.RequestsPerMinute <= 0) return RateLimitPartition.GetNoLimiter("all");
                // The address is only the limiter's key, in memory; it is never stored or logged.
                var client = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
                return RateLimitPartition.GetFixedWindowLimiter(client, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.RequestsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
        });
        if (options.TrustedProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(f =>
            {
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                f.KnownProxies.Clear();
                foreach (var proxy in options.TrustedProxies) f.KnownProxies.Add(IPAddress.Parse(proxy));
            });
        }

        configure?.Invoke(builder);
        var app = builder.Build();
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.UseRateLimiter();

        app.MapGet(TimeReply.Path, (TimeProvider clock, HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(TimeReply.Format(clock.GetUtcNow()), "text/plain; charset=utf-8");
        });
        PromoEndpoints.Map(app);
        VisitEndpoints.Map(app);
        // Load balancers ask often, from one address: never limited.
        app.MapHealthChecks("/health").DisableRateLimiting();

        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var store = app.Services.GetRequiredService<IVisitStore>();
            var feeds = app.Services.GetRequiredService<FeedFolder>();
            var where = store switch
            {
                SqliteVisitStore s => s.Path,
                PostgresVisitStore p => p.Where,
                _ => "",
            };
            ServiceLog.Started(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Purrline.Services"), string.Join(", ", app.Urls), feeds.Root, store.Kind, where);
        });
        return app;
    }

    /// <summary>Makes the counts' table before the server takes its first request.</summary>
    private sealed class StorageStartup(IVisitStore store, FeedFolder feeds, ILogger<StorageStartup> log) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            await store.InitialiseAsync(cancellationToken);
            if (!Directory.Exists(feeds.Root)) ServiceLog.NoFeedFolder(log, feeds.Root);
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class StorageHealth(IVisitStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
            await store.IsHealthyAsync(cancellationToken)
                ? HealthCheckResult.Healthy(store.Kind)
                : HealthCheckResult.Unhealthy(store.Kind + " does not answer");
    }
}
