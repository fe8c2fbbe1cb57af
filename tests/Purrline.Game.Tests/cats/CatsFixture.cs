using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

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
        (_app, var baseUrl) = await Loopback.StartWebServerAsync(app => app.MapGet("/time/getTime.php", () =>
        {
            Interlocked.Increment(ref Requests);
            return Reply is { } text ? Results.Text(text, "text/plain") : Results.Text("down", statusCode: 500);
        }));
        Url = baseUrl + "/time/getTime.php";
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}

/// <summary>
/// The shell and the play scene over the real local ad network and a real HTTP client, then the cat collection
/// opened from the play scene, its time manager pointed at <paramref name="timeUrl"/>: set on the time manager
/// before its first frame, or, with <paramref name="fromConfig"/>, only named in the app configuration, as the game does.
/// </summary>
internal sealed class CatsFixture : IDisposable
{
    private readonly HttpClientHttp _http = new(TimeSpan.FromSeconds(5));
    private readonly bool _fromConfig;

    public CatsFixture(string timeUrl, Action<ISettingsStore>? saved = null, bool fromConfig = false)
    {
        TimeUrl = timeUrl;
        _fromConfig = fromConfig;
        var settings = new MemorySettingsStore();
        // Past the first-run level, which starts at once with the cats button hidden: the player reaches the cats from a level's start.
        settings.SetInt(ProgressKeys.CurrentLevel, 1);
        saved?.Invoke(settings);
        Host = GameSteps.NewHostWithAds(new LocalAdNetworkOptions { LoadDelay = 0.5f, FillRate = 1f }, settings, s => s with { Http = _http, Clock = Clock });
    }

    /// <summary>Where the device's clock starts: the morning of the day the test server's replies begin on.</summary>
    public static readonly DateTimeOffset DeviceStart = new(2025, 3, 4, 9, 0, 0, TimeSpan.Zero);

    /// <summary>The device's clock.</summary>
    public ManualClock Clock { get; } = new(DeviceStart);

    public string TimeUrl { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ISettingsStore Settings => World.Settings;
    public RecordingLog Log => Host.Log!;

    /// <summary>
    /// The log without the shell's cross-promotion feed and visit pings, which run beside the timer with the shipped
    /// configuration and have faults of their own while no service answers them.
    /// </summary>
    public IEnumerable<LogEntry> TimerEntries => Log.Entries.Where(e => !FromPromo(e.Message));

    private static bool FromPromo(string message) =>
        message.StartsWith("JSON ", StringComparison.Ordinal) || message.StartsWith("DON'T FORGET", StringComparison.Ordinal)
        || message.StartsWith("DATA NULL", StringComparison.Ordinal) || message.StartsWith("TEXTURE IS NULL", StringComparison.Ordinal)
        || message.Contains("/crosspromo/", StringComparison.Ordinal) || message.Contains("/count", StringComparison.Ordinal)
        || message.Contains("/visit", StringComparison.Ordinal);
    public RecordingAnalytics Analytics => Host.Analytics!;
    public CatsManager Cats => Host.Live<CatsManager>();
    public DailyReward Daily => Cats.timeManager!.GetComponent<DailyReward>()!;
    public TimeManager Time => Cats.timeManager!.GetComponent<TimeManager>()!;

    /// <summary>Starts the game, then opens the cat collection from the play scene and runs its first frame.</summary>
    public CatsManager Open(Action<CatsManager>? beforeFirstFrame = null)
    {
        LevelData[] levels = [FixtureLevels.OneHop("first"), FixtureLevels.OneHop()];
        if (_fromConfig) Host.StartWithShell(GameSteps.ContentWith(GameSteps.ConfigWithTimeServer(TimeUrl), levels));
        else Host.StartWithShell(levels);
        // The load happens at the end of the click's release frame; the scene's first frame is the next.
        Host.ClickButton("CatsButton");
        var cats = Cats;
        if (!_fromConfig) Time._url = TimeUrl;
        beforeFirstFrame?.Invoke(cats);
        Host.Frame();
        return cats;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving the HTTP client real time between frames.</summary>
    public Task UntilAsync(Func<bool> condition, string awaited, double wallSeconds = 10) => Host.UntilAsync(condition, awaited, wallSeconds);

    /// <summary>Runs until the stage has a cat standing ready for a change.</summary>
    public void UntilStageReady() => Host.RunUntil(() => Cats.nextFree, 5f, "the cat on the stage to be ready");

    /// <summary>Runs until the raffle running now has ended.</summary>
    public void UntilRaffleEnds() => Host.RunUntil(() => Cats.unlockfree, 6f, "the raffle to end");

    public string TimerLabel => Host.LabelText(CatsScene.TimerTextName);

    public List<string> PopUps() => Host.PopUps();

    public int Events(string name) => Host.Events(name);

    public void Dispose() => _http.Dispose();

    /// <summary>An address nothing listens on: the connection is refused.</summary>
    public static string RefusedUrl() => $"http://127.0.0.1:{Loopback.ClosedPort()}/time/getTime.php";
}
