namespace Purrline.Platform.Services;

/// <summary>What the desktop host knows at start: folders, command-line options, the app configuration's accounts.</summary>
public sealed record DesktopServiceOptions
{
    /// <summary>The resolved data folder (<see cref="DataFolder.Resolve(string?)"/>).</summary>
    public required string DataFolder { get; init; }
    public required string ContentFolder { get; init; }
    public required IAudioBackend Audio { get; init; }

    public string ProductName { get; init; } = "Purrline";
    public string Version { get; init; } = "0.0.0";
    public required string PackageId { get; init; }

    /// <summary>The --lang option; null follows the system.</summary>
    public string? LanguageOverride { get; init; }
    /// <summary>The store's web page with "{0}" for the package id; market: addresses are refused without one.</summary>
    public string? StorePageFormat { get; init; }
    /// <summary>The feedback mail account; null leaves mail unconfigured (every send fails with that text).</summary>
    public SmtpSettings? Smtp { get; init; }
    public TimeSpan HttpTimeout { get; init; } = HttpClientHttp.DefaultTimeout;
    /// <summary>
    /// The --offline option: no network request of any kind (HTTP or mail) is made, and the internet reads as
    /// unreachable, so every online part behaves as it does with no network.
    /// </summary>
    public bool Offline { get; init; }
    /// <summary>The local ad network's load delay, fill rate and video length.</summary>
    public LocalAdNetworkOptions Ads { get; init; } = new();

    /// <summary>The host's own implementations where it has them (the clipboard of the window, the share overlay).</summary>
    public IClipboard? Clipboard { get; init; }
    public IShareSheet? Share { get; init; }
    public IHaptics? Haptics { get; init; }
    /// <summary>Hands a checked address to the system; the desktop's default handler unless given.</summary>
    public Func<string, bool>? UrlLauncher { get; init; }

    public IClock Clock { get; init; } = SystemClock.Instance;
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;
    public bool LogToConsole { get; init; } = true;
}

/// <summary>
/// Builds the desktop's services, the log first so every later step can report into it. The executable also
/// hooks <see cref="FileCrashReports.HookUnhandledExceptions"/> with the result's crash reports for its lifetime.
/// </summary>
public static class DesktopServices
{
    public static AppServices Create(DesktopServiceOptions options)
    {
        Directory.CreateDirectory(options.DataFolder);
        var log = new FileLog(options.DataFolder, options.Clock, options.LogToConsole);
        var language = SystemLanguage.Detect(options.Environment, Services.DataFolder.CurrentOs,
            System.Globalization.CultureInfo.CurrentUICulture.Name);
        var app = new DesktopAppInfo(options.ProductName, options.Version, options.PackageId, language,
            probe: options.Offline ? static () => false : null);
        var crashes = new FileCrashReports(options.DataFolder, log, options.Clock, app);
        var dispatcher = new MainThreadDispatcher();
        // The handler's late refusals come back on the main thread, where the game tells the player.
        UrlOpener? urls = null;
        var launcher = options.UrlLauncher ?? new DesktopUrlLauncher(log, failed: url => dispatcher.Post(() => urls!.ReportFailed(url))).Launch;
        IMailSender mail = options.Offline ? new OfflineMail()
            : options.Smtp is { } smtp ? new SmtpMailSender(smtp, SmtpPassword.Source(options.DataFolder, log, options.Environment))
            : new UnconfiguredMail();
        var outbox = MailOutbox.InDataFolder(options.DataFolder, mail, dispatcher, log);
        var services = new AppServices
        {
            Log = log,
            Settings = JsonSettingsStore.InFolder(options.DataFolder, log),
            App = app,
            Urls = urls = new UrlOpener(launcher, log, options.StorePageFormat),
            Localisation = new TableLocalisation(Path.Combine(options.ContentFolder, "lang"), options.LanguageOverride, language, log),
            Analytics = new JsonLinesAnalytics(options.DataFolder, log, options.Clock),
            Crashes = crashes,
            Haptics = options.Haptics ?? new RecordingHaptics(),
            Share = options.Share ?? new RecordingShareSheet(),
            Clipboard = options.Clipboard ?? new MemoryClipboard(),
            Lifetime = new AppLifetime(),
            Http = options.Offline ? new OfflineHttp() : new HttpClientHttp(options.HttpTimeout),
            Mail = mail,
            Outbox = outbox,
            Audio = options.Audio,
            Dispatcher = dispatcher,
            Ads = new LocalAdNetwork(dispatcher, options.Ads),
            Clock = options.Clock,
            DataFolder = options.DataFolder,
            ContentFolder = options.ContentFolder,
        };
        log.Log($"{options.ProductName} {options.Version} on {app.Platform}, language {services.Localisation.Language}, data in {options.DataFolder}");
        if (options.Offline) log.Log("Offline: no network request will be made (--offline).");
        return services;
    }

    /// <summary>At exit: saves the settings, stops the outbox and closes the files and the HTTP client.</summary>
    public static void Shutdown(AppServices services)
    {
        services.Settings.Flush();
        // A mail still in flight stays in the outbox for the next start.
        (services.Outbox as IDisposable)?.Dispose();
        (services.Http as IDisposable)?.Dispose();
        (services.Analytics as IDisposable)?.Dispose();
        (services.Log as IDisposable)?.Dispose();
    }

    private sealed class UnconfiguredMail : IMailSender
    {
        public Task<MailResult> SendAsync(MailMessage message, CancellationToken cancel = default) =>
            Task.FromResult(new MailResult(false, "No mail server is configured."));
    }
}
