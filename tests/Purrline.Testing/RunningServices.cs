using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Purrline.Services;

namespace Purrline.Testing;

/// <summary>
/// The game's own web services (server/) started in the test process on 127.0.0.1 at a port the system hands out:
/// a temporary SQLite file unless given PostgreSQL, the shipped demo feeds unless given a folder, and a clock the
/// test sets. Dispose it to stop it and remove its files.
/// </summary>
public sealed class RunningServices : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;

    private RunningServices(WebApplication app, string folder, FixedClock clock, ServiceLogLines log)
    {
        _app = app;
        _folder = folder;
        Clock = clock;
        Log = log;
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    /// <summary>The services' base address, without a trailing slash: what the game's --services takes.</summary>
    public string BaseUrl { get; }

    public FixedClock Clock { get; }

    /// <summary>Every line the services logged.</summary>
    public ServiceLogLines Log { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>The folder of the demo feeds shipped with the services.</summary>
    public static string DemoFeeds => Path.Combine(RepoPaths.Root, "server", "Purrline.Services", "feeds");

    /// <param name="settings">More settings of the services, as "Name=value" under "Services" (e.g. "RequestsPerMinute=0").</param>
    public static async Task<RunningServices> StartAsync(DateTimeOffset? now = null, string? postgres = null, string? feedFolder = null,
        IEnumerable<string>? settings = null, int port = 0)
    {
        var folder = Directory.CreateTempSubdirectory("purrline-services-").FullName;
        var clock = new FixedClock(now ?? new DateTimeOffset(2025, 3, 4, 14, 0, 0, TimeSpan.Zero));
        var log = new ServiceLogLines();
        var args = new List<string>
        {
            "--urls", $"http://127.0.0.1:{port}",
            "--Services:FeedFolder=" + (feedFolder ?? DemoFeeds),
            "--Services:Sqlite=" + Path.Combine(folder, "visits.db"),
            "--Services:Postgres=" + (postgres ?? ""),
        };
        foreach (var s in settings ?? []) args.Add("--Services:" + s);
        var app = ServicesApp.Build([.. args], b =>
        {
            b.Services.AddSingleton<TimeProvider>(clock);
            b.Logging.ClearProviders();
            b.Logging.AddProvider(log);
        });
        await app.StartAsync();
        return new RunningServices(app, folder, clock, log);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A clock that stands where the test puts it.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    private long _ticks = now.UtcTicks;

    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
    }

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The services' log lines, kept for the test to read.</summary>
public sealed class ServiceLogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Message)> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(ServiceLogLines sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) sink._lines.Enqueue((logLevel, category, formatter(state, exception)));
        }
    }
}
