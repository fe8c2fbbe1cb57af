using System.Diagnostics;
using System.Net;
using Kivora.Framework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Purrline.Game.Gameplay;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes;
using Purrline.Game.Shell;
using Purrline.Platform.Headless;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Platform.UI;
using Purrline.Testing;
using Purrline.Testing.Fixtures;
using Xunit;

namespace Purrline.Game.Tests.Cats;

/// <summary>A time server on 127.0.0.1 whose one-line reply (or failure) the test sets.</summary>
public sealed class TimeServer : IAsyncLifetime
{
    private WebApplication? _app;

    /// <summary>The reply, "date/time"; null answers with a server error.</summary>
    public volatile string? Reply = "2025-03-04/14:00:00";
    public int Requests;

    public string Url { get; private set; } = "";

    public async ValueTask InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/time/getTime.php", () =>
        {
            Interlocked.Increment(ref Requests);
            return Reply is { } text ? Results.Text(text, "text/plain") : Results.Text("down", statusCode: 500);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Url = address.TrimEnd('/') + "/time/getTime.php";
        _app = app;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}

/// <summary>
/// The shell and the play scene over the real local ad network and a real HTTP client, then the cat collection
/// opened from the play scene, its time manager pointed at <paramref name="timeUrl"/>.
/// </summary>
internal sealed class CatsFixture : IDisposable
{
    private readonly HttpClientHttp _http = new(TimeSpan.FromSeconds(5));

    public CatsFixture(string timeUrl, Action<ISettingsStore>? saved = null)
    {
        TimeUrl = timeUrl;
        var clock = new ManualTimeProvider();
        var settings = new MemorySettingsStore();
        saved?.Invoke(settings);
        var services = HeadlessHost.RecordingServices(RepoPaths.Content, settings: settings, http: _http, adClock: clock,
            ads: new LocalAdNetworkOptions { LoadDelay = 0.5f, FillRate = 1f });
        Host = new HeadlessHost(services);
        World.RethrowExceptions = true;
        clock.Follow(() => World.Time.UnscaledTimeAsDouble);
        ((FixedAppInfo)services.App).InternetReachability = InternetReachability.ReachableViaLocalAreaNetwork;
    }

    public string TimeUrl { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ISettingsStore Settings => World.Settings;
    public RecordingLog Log => Host.Log!;
    public RecordingAnalytics Analytics => Host.Analytics!;
    public CatsManager Cats => CatsManager.Instance ?? throw new InvalidOperationException("No live cat collection.");
    public DailyReward Daily => Cats.timeManager!.GetComponent<DailyReward>()!;
    public TimeManager Time => Cats.timeManager!.GetComponent<TimeManager>()!;

    /// <summary>Starts the game, then opens the cat collection from the play scene and runs its first frame.</summary>
    public CatsManager Open(Action<CatsManager>? beforeFirstFrame = null)
    {
        Host.StartWithShell(FixtureLevels.OneHop());
        if (World.Scenes.IndexOf(CatsScene.Name) < 0)
        {
            var content = GameSteps.ContentWith(FixtureLevels.OneHop());
            World.Scenes.Register(CatsScene.Name, w => CatsScene.Build(w, content));
        }
        Host.Manager().CatSelection();
        // The load happens at the end of this frame; the scene's first frame is the next.
        Host.Frame();
        var cats = Cats;
        Time._url = TimeUrl;
        beforeFirstFrame?.Invoke(cats);
        Host.Frame();
        return cats;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving the HTTP client real time between frames.</summary>
    public async Task UntilAsync(Func<bool> condition, string awaited, double wallSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) throw new TimeoutException($"Waited {wallSeconds} s for {awaited}; it never happened.");
            Host.Frame();
            await Task.Delay(1);
        }
    }

    /// <summary>Runs until the stage has a cat standing ready for a change.</summary>
    public void UntilStageReady() => Host.RunUntil(() => Cats.nextFree, 5f, "the cat on the stage to be ready");

    /// <summary>Runs until the raffle running now has ended.</summary>
    public void UntilRaffleEnds() => Host.RunUntil(() => Cats.unlockfree, 6f, "the raffle to end");

    public string TimerLabel => Host.LabelText(CatsScene.TimerTextName);

    public List<string> PopUps()
    {
        var texts = new List<string>();
        var area = PopMessage.Instance!.Owner;
        for (var i = 0; i < area.Transform.ChildCount; i++)
        {
            var c = area.GetChild(i);
            if (!c.IsDestroyed && !c.IsDestroyPending) texts.Add(c.GetComponentInChildren<Label>(true)?.Text ?? "");
        }
        return texts;
    }

    public int Events(string name) => Analytics.Events.Count(e => e.Name == name);

    // The managers' static fields would otherwise keep pointing into this world, loaded video and all, and screens
    // that trust those fields without asking which world they live in would pick them up in the next test.
    public void Dispose()
    {
        foreach (var o in World.Objects.ToList())
            if (o.Parent is null) World.Destroy(o);
        Host.Frame();
        _http.Dispose();
    }

    /// <summary>An address nothing listens on: the connection is refused.</summary>
    public static string RefusedUrl()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/time/getTime.php";
    }
}
