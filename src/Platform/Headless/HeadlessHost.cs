using System.Numerics;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;

namespace Purrline.Platform.Headless;

/// <summary>
/// Steps a world at a fixed frame time with no window: tests, tools and benchmarks drive the game through it,
/// with the same input path a real window feeds (keys, pointer presses and drags).
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(AppServices services, float frameTime = 1f / 60f)
    {
        World = new World(services);
        FrameTime = frameTime;
    }

    /// <summary>A host with recording services, an in-memory settings store and the given content folder.</summary>
    public static HeadlessHost CreateRecording(string contentFolder, string? dataFolder = null, ISettingsStore? settings = null, float frameTime = 1f / 60f)
    {
        var services = RecordingServices(contentFolder, dataFolder, settings);
        return new HeadlessHost(services, frameTime);
    }

    /// <param name="adClock">
    /// The ad network's clock. Unless given it stands still, so loads stay in flight and a headless world never has a
    /// video by itself; a test that plays videos passes a <see cref="ManualTimeProvider"/> following the world's unscaled time.
    /// </param>
    /// <param name="ads">The ad network's load delay, fill rate and video length.</param>
    /// <param name="outbox">Where the game's mail goes; one that only records it unless given.</param>
    public static AppServices RecordingServices(string contentFolder, string? dataFolder = null, ISettingsStore? settings = null,
        ILocalisation? localisation = null, IHttp? http = null, IMailSender? mail = null,
        TimeProvider? adClock = null, LocalAdNetworkOptions? ads = null, IMailOutbox? outbox = null)
    {
        var dispatcher = new MainThreadDispatcher();
        return new AppServices
        {
            Log = new RecordingLog(),
            Settings = settings ?? new MemorySettingsStore(),
            App = new FixedAppInfo(),
            Urls = new RecordingUrlOpener(),
            Localisation = localisation ?? new IdentityLocalisation(),
            Analytics = new RecordingAnalytics(),
            Crashes = new RecordingCrashReports(),
            Haptics = new RecordingHaptics(),
            Share = new RecordingShareSheet(),
            Clipboard = new MemoryClipboard(),
            Lifetime = new AppLifetime(),
            Http = http ?? new UnreachableHttp(),
            Mail = mail ?? new UnreachableMail(),
            Outbox = outbox ?? new RecordingMailOutbox(),
            Audio = new SilentAudioBackend(),
            Dispatcher = dispatcher,
            Ads = new LocalAdNetwork(dispatcher, ads, adClock ?? new ManualTimeProvider()),
            DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "purrline-headless"),
            ContentFolder = contentFolder,
        };
    }

    public World World { get; }
    public float FrameTime { get; set; }
    public InputState Input => World.Input;

    public RecordingLog? Log => World.Services.Log as RecordingLog;
    public RecordingAnalytics? Analytics => World.Services.Analytics as RecordingAnalytics;
    public ISettingsStore Settings => World.Services.Settings;

    /// <summary>Runs one host frame (one or more engine steps) and lets the audio backend advance.</summary>
    public void Frame()
    {
        World.RunFrame(FrameTime);
        World.Services.Audio.Update(FrameTime);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds)
    {
        var end = World.Time.TimeAsDouble + seconds - 1e-6;
        while (World.Time.TimeAsDouble < end) Frame();
    }

    /// <summary>Runs frames until the condition holds; fails naming what was awaited when the game-time limit passes.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string awaited)
    {
        var end = World.Time.TimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (World.Time.TimeAsDouble >= end)
                throw new TimeoutException($"Waited {maxSeconds} s of game time for {awaited}; it never happened.");
            Frame();
        }
    }

    // ---- keys

    public void PressKey(Key key) => Input.KeyEvent(key, true);
    public void ReleaseKey(Key key) => Input.KeyEvent(key, false);

    /// <summary>Key down for one frame, then up in the next.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        Frame();
        ReleaseKey(key);
        Frame();
    }

    /// <summary>The keys down together for one frame, in order (a modifier first: Control then C), then up in the next.</summary>
    public void TapKeys(params Key[] keys)
    {
        foreach (var k in keys) PressKey(k);
        Frame();
        for (var i = keys.Length - 1; i >= 0; i--) ReleaseKey(keys[i]);
        Frame();
    }

    // ---- pointer (screen pixels, y up)

    public void PointerDown(Vector2 at)
    {
        Input.SetPointer(at);
        Input.PointerEvent(true);
        Frame();
    }

    /// <summary>Moves the held pointer to <paramref name="to"/> in <paramref name="steps"/> frames.</summary>
    public void DragTo(Vector2 to, int steps = 4)
    {
        var from = Input.PointerPosition;
        for (var i = 1; i <= steps; i++)
        {
            Input.SetPointer(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
    }

    public void PointerUp()
    {
        Input.PointerEvent(false);
        Frame();
    }

    /// <summary>A whole swipe: press at <paramref name="from"/>, drag by <paramref name="delta"/>, release.</summary>
    public void Swipe(Vector2 from, Vector2 delta, int steps = 4)
    {
        PointerDown(from);
        DragTo(from + delta, steps);
        PointerUp();
    }

    /// <summary>A press and release of the secondary (right) button at one point.</summary>
    public void RightClick(Vector2 at)
    {
        Input.SetPointer(at);
        Input.SecondaryEvent(true);
        Frame();
        Input.SecondaryEvent(false);
        Frame();
    }

    /// <summary>A press and release at one point (a click).</summary>
    public void Click(Vector2 at)
    {
        PointerDown(at);
        PointerUp();
    }
}

/// <summary>HTTP for worlds that have no network: every request fails at once, with its error text.</summary>
public sealed class UnreachableHttp : IHttp
{
    public Task<HttpResult> GetTextAsync(string url, IReadOnlyList<KeyValuePair<string, string>>? headers = null, CancellationToken cancel = default) =>
        Task.FromResult(HttpResult.Failed($"No network: {url}"));

    public Task<HttpResult> GetBytesAsync(string url, CancellationToken cancel = default) =>
        Task.FromResult(HttpResult.Failed($"No network: {url}"));

    public Task<HttpResult> GetAsync(HttpGet request, CancellationToken cancel = default) =>
        Task.FromResult(HttpResult.Failed($"No network: {request.Url}"));
}

public sealed class UnreachableMail : IMailSender
{
    public Task<MailResult> SendAsync(MailMessage message, CancellationToken cancel = default) =>
        Task.FromResult(new MailResult(false, "No mail server configured."));
}
