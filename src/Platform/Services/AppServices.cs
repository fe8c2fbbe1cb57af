namespace Purrline.Platform.Services;

/// <summary>
/// Every service the game reaches, handed to the world when it is made. No statics: each world
/// (and so each test) has its own set. Tests build one with recording or temp-folder implementations, and swap a
/// single service with <c>services with { Audio = ... }</c>.
/// </summary>
public sealed record AppServices
{
    public required ILog Log { get; init; }
    public required ISettingsStore Settings { get; init; }
    public required IAppInfo App { get; init; }
    public required IUrlOpener Urls { get; init; }
    public required ILocalisation Localisation { get; init; }
    public required IAnalytics Analytics { get; init; }
    public required ICrashReports Crashes { get; init; }
    public required IHaptics Haptics { get; init; }
    public required IShareSheet Share { get; init; }
    public required IClipboard Clipboard { get; init; }
    public required IAppLifetime Lifetime { get; init; }
    public required IHttp Http { get; init; }
    public required IMailSender Mail { get; init; }
    /// <summary>Where the game hands its mail: kept until a server accepts it (the desktop's sends through <see cref="Mail"/>).</summary>
    public required IMailOutbox Outbox { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required MainThreadDispatcher Dispatcher { get; init; }
    /// <summary>
    /// The rewarded video network; our local one on the system clock with its default options unless given. A copy
    /// made with <c>with</c> shares the original's network unless it is given one of its own.
    /// </summary>
    public IRewardedAds Ads
    {
        get => field ??= new LocalAdNetwork(Dispatcher);
        init;
    }
    /// <summary>The wall clock: stamps on files and lines, and how long the app was away between two server replies.</summary>
    public IClock Clock { get; init; } = SystemClock.Instance;
    /// <summary>The per-user data folder (settings, log, analytics, crash reports).</summary>
    public required string DataFolder { get; init; }
    /// <summary>The content folder (levels, config, language tables, sounds).</summary>
    public required string ContentFolder { get; init; }
}
