namespace Purrline.Platform.Services;

/// <summary>Developer diagnostics at three levels, with fixed texts. Console and a file on the desktop; captured in tests.</summary>
public interface ILog
{
    void Log(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>
/// The persistent key-value store of integers and strings. Reads and writes are synchronous and in memory;
/// the host calls <see cref="Flush"/> at the end of every frame, which writes the file only when a value changed.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
    bool IsDirty { get; }
    void Flush();
}

public enum InternetReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>What the platform tells about the running app.</summary>
public interface IAppInfo
{
    string ProductName { get; }
    string Version { get; }
    /// <summary>The package identifier, e.g. "com.example.game"; the store page is built from it.</summary>
    string PackageId { get; }
    string Platform { get; }
    /// <summary>Two-letter language code of the system ("en", "pt", ...).</summary>
    string SystemLanguage { get; }
    /// <summary>The system language's English name, as reports show it ("English", "Portuguese").</summary>
    string SystemLanguageName => Services.SystemLanguage.EnglishName(SystemLanguage);
    InternetReachability InternetReachability { get; }
}

/// <summary>Opens http, https and mailto addresses with the desktop's handler; market: goes to the store's web page; anything else is refused.</summary>
public interface IUrlOpener
{
    /// <returns>true when the address was handed on.</returns>
    bool Open(string url);

    /// <summary>
    /// An address that was handed on but that the handler could not open after all (no browser behind it), on the
    /// main thread some frames later; openers whose handler answers at once never raise it.
    /// </summary>
    event Action<string>? Failed { add { } remove { } }
}

/// <summary>String tables by id in the chosen language, English as the fallback.</summary>
public interface ILocalisation
{
    string Language { get; }
    /// <summary>The text for <paramref name="id"/>; the id itself when no table has it.</summary>
    string Get(string id);
}

/// <summary>Named events with named string parameters.</summary>
public interface IAnalytics
{
    void LogEvent(string name, string parameter, string value);
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

public interface ICrashReports
{
    void Report(Exception exception, string context);
}

public enum HapticType { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

/// <summary>Device haptics. There is no device on the desktop: calls are recorded (the debug overlay shows them).</summary>
public interface IHaptics
{
    void Play(HapticType type);
}

public interface IShareSheet
{
    void Share(string subject, string text);
}

public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

/// <summary>Asks the host to close the app at the end of the frame.</summary>
public interface IAppLifetime
{
    void Quit();
    bool QuitRequested { get; }
}

/// <summary>The outcome of one HTTP request; failures carry their error text instead of throwing.</summary>
public sealed record HttpResult(bool Ok, int Status, string Text, byte[] Bytes, string? Error)
{
    public static HttpResult Failed(string error, int status = 0) => new(false, status, "", [], error);
}

/// <summary>
/// One GET with limits of its own, for replies from outside that must stay small and quick (a feed, an icon): the body
/// cap and the time-out apply within the service's own, never beyond them.
/// </summary>
public sealed record HttpGet(string Url)
{
    public IReadOnlyList<KeyValuePair<string, string>>? Headers { get; init; }
    /// <summary>Decode the body as text by its charset (<see cref="HttpResult.Text"/>) instead of keeping its bytes.</summary>
    public bool AsText { get; init; }
    /// <summary>The largest body read, in bytes; null keeps the service's cap.</summary>
    public int? MaxBodyBytes { get; init; }
    /// <summary>The longest the whole request may take, body included; null keeps the service's time-out.</summary>
    public TimeSpan? Timeout { get; init; }
}

/// <summary>HTTP GET for the game's servers. Never throws; the task completes with the error text on failure.</summary>
public interface IHttp
{
    Task<HttpResult> GetTextAsync(string url, IReadOnlyList<KeyValuePair<string, string>>? headers = null, CancellationToken cancel = default);
    Task<HttpResult> GetBytesAsync(string url, CancellationToken cancel = default);
    Task<HttpResult> GetAsync(HttpGet request, CancellationToken cancel = default);
}

public sealed record MailMessage(string From, string To, string Subject, string Body);

public sealed record MailResult(bool Ok, string? Error);

/// <summary>Sends a plain-text mail; never throws, the task carries the outcome.</summary>
public interface IMailSender
{
    Task<MailResult> SendAsync(MailMessage message, CancellationToken cancel = default);
}
