using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Purrline.Game.Promo;

namespace Purrline.Game.Tests.Promo;

/// <summary>
/// A server on 127.0.0.1 for the cross-promotion and the visit pings, whose replies the test sets, good and bad: the
/// list at /crosspromo/{package}.json, icons at /icons/{name}, the counters at /count and /visit. It keeps every
/// request with its headers.
/// </summary>
internal sealed class PromoServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _icons = new();
    private readonly ConcurrentQueue<(string Path, Dictionary<string, string> Headers)> _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>What the list address answers; three good apps unless the test sets another.</summary>
    public Func<HttpContext, Task> List { get; set; }

    /// <summary>What the counters answer: 204 unless the test sets another status.</summary>
    public int CounterStatus { get; set; } = StatusCodes.Status204NoContent;

    // Made at each request, once the server knows its own address.
    private PromoServer() => List = c => Json(Apps(("Red Rover", "red"), ("Green Gable", "green"), ("Blue Bay", "blue")))(c);

    public static async Task<PromoServer> StartAsync()
    {
        var server = new PromoServer();
        (server._app, server.BaseUrl) = await Loopback.StartWebServerAsync(app =>
        {
            app.Use(async (context, next) =>
            {
                server._requests.Enqueue((context.Request.Path + context.Request.QueryString,
                    context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
                await next(context);
            });
            app.MapGet("/crosspromo/{file}", (HttpContext c) => server.List(c));
            app.MapGet("/icons/{name}", (string name, HttpContext c) =>
                server._icons.TryGetValue(name, out var reply) ? reply(c) : Png(PromoPictures.Solid(64, 64, PromoPictures.Colours["red"]))(c));
            app.MapGet("/count", (HttpContext c) => Results.StatusCode(server.CounterStatus).ExecuteAsync(c));
            app.MapGet("/visit", (HttpContext c) => Results.StatusCode(server.CounterStatus).ExecuteAsync(c));
        });
        return server;
    }

    public string ListUrl => BaseUrl + "/crosspromo/";

    public const string DownloadErrorText = Crosspromotion.DownloadError;

    public string IconUrl(string name) => $"{BaseUrl}/icons/{name}";

    /// <summary>The icon called <paramref name="name"/> answers so.</summary>
    public void Icon(string name, Func<HttpContext, Task> reply) => _icons[name] = reply;

    public IReadOnlyList<(string Path, Dictionary<string, string> Headers)> Requests => _requests.ToArray();

    public int Asked(string pathStart) => _requests.Count(r => r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    /// <summary>A list document of apps named with a colour each, their icons on this server ("{colour}.png").</summary>
    public string Apps(params (string Name, string Colour)[] apps) =>
        "{\"Items\":[" + string.Join(",", apps.Select(a =>
            $"{{\"icon\":\"{IconUrl(a.Colour + ".png")}\",\"link\":\"https://apps.example.com/{a.Colour}\",\"name\":\"{a.Name}\"}}")) + "]}";

    // ---- replies

    public static Func<HttpContext, Task> Json(string text) => c => Results.Text(text, "application/json").ExecuteAsync(c);

    public static Func<HttpContext, Task> Bytes(byte[] body, string type = "application/json") => c => Results.Bytes(body, type).ExecuteAsync(c);

    public static Func<HttpContext, Task> Png(byte[] png) => Bytes(png, "image/png");

    public static Func<HttpContext, Task> Status(int status) => c => Results.Text("no", statusCode: status).ExecuteAsync(c);

    /// <summary>Headers promise 1000 bytes; half arrive, then the connection is cut.</summary>
    public static Func<HttpContext, Task> Truncated => async c =>
    {
        c.Response.ContentLength = 1000;
        await c.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("{\"Items\":[" + new string(' ', 490)));
        await c.Response.Body.FlushAsync();
        c.Abort();
    };

    /// <summary>A body of 5 MB, sent without a length so only a cap on the read stops it.</summary>
    public static Func<HttpContext, Task> FiveMegabytes => async c =>
    {
        var chunk = new byte[64 * 1024];
        chunk.AsSpan().Fill((byte)' ');
        for (var i = 0; i < 80 && !c.RequestAborted.IsCancellationRequested; i++) await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
    };

    /// <summary>The headers and a first byte, then nothing more, ever.</summary>
    public Func<HttpContext, Task> NeverEnds => async c =>
    {
        await c.Response.Body.WriteAsync("{"u8.ToArray());
        await c.Response.Body.FlushAsync();
        using var both = CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, _stopping.Token);
        try { await Task.Delay(Timeout.Infinite, both.Token); }
        catch (OperationCanceledException) { }
    };

    /// <summary>Holds the reply until <paramref name="gate"/> opens; meanwhile the request counts as <see cref="Held"/>.</summary>
    public Func<HttpContext, Task> After(Task gate, Func<HttpContext, Task> reply) => async c =>
    {
        Interlocked.Increment(ref _held);
        try { await gate.WaitAsync(c.RequestAborted); }
        finally { Interlocked.Decrement(ref _held); }
        await reply(c);
    };

    private int _held;

    /// <summary>Requests held back by <see cref="After"/> right now: the game waits for them on purpose.</summary>
    public int Held => Volatile.Read(ref _held);

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        if (_app is not null) await _app.DisposeAsync();
        _stopping.Dispose();
    }
}

/// <summary>Pictures the promo tests serve: flat colours that a test can tell apart in a sprite's pixels.</summary>
internal static class PromoPictures
{
    public static readonly Dictionary<string, (byte R, byte G, byte B)> Colours = new()
    {
        ["red"] = (220, 40, 40),
        ["green"] = (40, 190, 70),
        ["blue"] = (40, 70, 220),
        ["gold"] = (230, 180, 30),
    };

    public static byte[] Solid(int width, int height, (byte R, byte G, byte B) c)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        return Purrline.Services.Demo.PngWriter.Encode(width, height, rgba);
    }

    public static byte[] SolidJpeg(int width, int height, (byte R, byte G, byte B) c)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 95);
        return stream.ToArray();
    }

    /// <summary>The colour at the middle of a sprite drawn from pixels.</summary>
    public static (byte R, byte G, byte B) Middle(Sprite sprite)
    {
        var i = ((sprite.Height / 2) * sprite.Width + sprite.Width / 2) * 4;
        return (sprite.Pixels![i], sprite.Pixels[i + 1], sprite.Pixels[i + 2]);
    }

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;
}

/// <summary>
/// A game world talking to a <see cref="PromoServer"/> over a real HTTP client: either the feed alone on a bare object,
/// or the whole shell with its configuration pointed at the server.
/// </summary>
internal sealed class PromoFixture : IDisposable
{
    private readonly HttpClientHttp _http;

    private readonly Func<int> _held;

    private PromoFixture(HeadlessHost host, HttpClientHttp http, PromoServer? server)
    {
        Host = host;
        _http = http;
        _held = server is null ? () => 0 : () => server.Held;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public RecordingLog Log => Host.Log!;
    public RecordingUrlOpener Urls => (RecordingUrlOpener)World.Services.Urls;
    public RecordingAnalytics Analytics => Host.Analytics!;
    public Crosspromotion Feed => Host.Live<Crosspromotion>();
    public SceneObject ShellObject => Host.Live<KivoManager>().Owner;
    public CrossPromoPopulate Populate => ShellObject.GetComponent<CrossPromoPopulate>()!;

    /// <summary>
    /// The feed alone, on a bare object, asking <paramref name="server"/>; its first frame has run. The game's own
    /// request timeout by default: a loopback reply can take seconds while the whole suite runs in parallel.
    /// </summary>
    public static PromoFixture FeedOnly(PromoServer server, float timeout = 10f)
    {
        var http = new HttpClientHttp(TimeSpan.FromSeconds(10));
        var host = GameSteps.NewHost(services: s => s with { Http = http });
        host.World.Build(() => host.World.Create("Promo").AddComponent<Crosspromotion>(c =>
        {
            c.baseUrl = server.ListUrl;
            c.requestTimeout = timeout;
        }));
        host.Frame();
        return new PromoFixture(host, http, server);
    }

    /// <summary>
    /// The start scene with the shipped configuration pointed at <paramref name="servicesUrl"/> (as --services does),
    /// before its first frame; <paramref name="edit"/> may change the configuration first.
    /// </summary>
    public static PromoFixture WithShell(string servicesUrl, ISettingsStore? settings = null, Func<KivoConfig, KivoConfig>? edit = null,
        Action<World>? playScene = null) => WithShell(servicesUrl, null, settings, edit, playScene);

    /// <summary>The start scene pointed at <paramref name="server"/>, whose held requests the waits allow for.</summary>
    public static PromoFixture WithShell(PromoServer server, Action<World>? playScene = null) => WithShell(server.BaseUrl, server, playScene: playScene);

    private static PromoFixture WithShell(string servicesUrl, PromoServer? server, ISettingsStore? settings = null, Func<KivoConfig, KivoConfig>? edit = null,
        Action<World>? playScene = null)
    {
        var http = new HttpClientHttp(TimeSpan.FromSeconds(10));
        var host = GameSteps.NewHost(settings, s => s with { Http = http });
        var config = ServiceAddresses.Rebase(GameSteps.ShippedConfig, new Uri(servicesUrl));
        if (edit is not null) config = edit(config);
        host.StartShell(config, playScene);
        return new PromoFixture(host, http, server);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; game time stands still while the game waits for the
    /// network (or an icon's decode), the server's held requests aside.
    /// </summary>
    public Task UntilAsync(Func<bool> condition, string awaited, double wallSeconds = 10) =>
        Host.UntilAsync(condition, awaited, wallSeconds, _held,
            () => "Log:\n" + string.Join("\n", Log.Entries.Select(e => $"{e.Level}: {e.Message}")));

    /// <summary>Waits, game time standing still, until every request of the game's has had its answer.</summary>
    public Task SettleAsync() => UntilAsync(() => World.TasksAwaited() == 0, "every request on its way to be answered");

    /// <summary>No request of the game's is on its way: what the server has seen is all it will see.</summary>
    public void AssertNothingInFlight() => Assert.True(World.TasksAwaited() == 0, "a request or a decode is still on its way");

    /// <summary>Waits in real time, without stepping the game, for something outside it (a server) to happen.</summary>
    public static Task WallUntilAsync(Func<bool> condition, string awaited, double wallSeconds = 10) =>
        WallUntilAsync(() => Task.FromResult(condition()), awaited, wallSeconds);

    /// <summary>As <see cref="WallUntilAsync(Func{bool}, string, double)"/>, for a condition that is itself awaited.</summary>
    public static async Task WallUntilAsync(Func<Task<bool>> condition, string awaited, double wallSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) throw new TimeoutException($"Waited {wallSeconds} s for {awaited}; it never happened.");
            await Task.Delay(5);
        }
    }

    public int Count(LogLevel level, string text) => Log.Entries.Count(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>The live children of a container, in order.</summary>
    public static List<SceneObject> Buttons(SceneObject? container)
    {
        var list = new List<SceneObject>();
        if (container is null) return list;
        for (var i = 0; i < container.Transform.ChildCount; i++)
        {
            var c = container.GetChild(i);
            if (!c.IsDestroyed && !c.IsDestroyPending) list.Add(c);
        }
        return list;
    }

    public static string NameOn(SceneObject button) => button.GetComponentInChildren<Label>(true)!.Text;

    public static Image IconOn(SceneObject button) => button.GetChild(0).GetChild(0).GetComponent<Image>()!;

    public void Dispose() => _http.Dispose();
}
