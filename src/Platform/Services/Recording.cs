using System.Collections.Concurrent;

namespace Purrline.Platform.Services;

public enum LogLevel { Log, Warning, Error }

public sealed record LogEntry(LogLevel Level, string Message);

/// <summary>A log that keeps every line (tests read it); optionally forwards to another log.</summary>
public sealed class RecordingLog(ILog? inner = null) : ILog
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();

    public void Log(string message) { _entries.Enqueue(new(LogLevel.Log, message)); inner?.Log(message); }
    public void Warning(string message) { _entries.Enqueue(new(LogLevel.Warning, message)); inner?.Warning(message); }
    public void Error(string message) { _entries.Enqueue(new(LogLevel.Error, message)); inner?.Error(message); }

    public bool Contains(string message) => _entries.Any(e => e.Message == message);
    public int Count(string message) => _entries.Count(e => e.Message == message);
}

public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    public string? this[string parameter] => Parameters.FirstOrDefault(p => p.Key == parameter).Value;
}

public sealed class RecordingAnalytics(IAnalytics? inner = null) : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = new();
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void LogEvent(string name, string parameter, string value)
    {
        _events.Add(new(name, [new(parameter, value)]));
        inner?.LogEvent(name, parameter, value);
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        _events.Add(new(name, parameters.ToArray()));
        inner?.LogEvent(name, parameters);
    }
}

public sealed class RecordingCrashReports : ICrashReports
{
    public List<(Exception Exception, string Context)> Reports { get; } = new();
    public void Report(Exception exception, string context) => Reports.Add((exception, context));
}

/// <summary>Haptics with no device: every call is kept so tests and the debug overlay can show it.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public List<HapticType> Played { get; } = new();
    public void Play(HapticType type) => Played.Add(type);
}

public sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Subject, string Text)> Shared { get; } = new();
    public void Share(string subject, string text) => Shared.Add((subject, text));
}

public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public void SetText(string text) => _text = text;
    public string GetText() => _text;
}

public sealed class AppLifetime : IAppLifetime
{
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}

/// <summary>An outbox that only keeps what it is handed, for tests and tools: nothing is delivered or written.</summary>
public sealed class RecordingMailOutbox : IMailOutbox
{
    public List<MailMessage> Sent { get; } = new();
    public int DeliverKeptCalls { get; private set; }
    public void Send(MailMessage message) => Sent.Add(message);
    public void DeliverKept() => DeliverKeptCalls++;
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url) { Opened.Add(url); return true; }
    public event Action<string>? Failed;
    /// <summary>Reports <paramref name="url"/> as a handler would that found nothing to open it with.</summary>
    public void Fail(string url) => Failed?.Invoke(url);
}

/// <summary>Fixed answers about the app, for tests and tools.</summary>
public sealed class FixedAppInfo : IAppInfo
{
    public string ProductName { get; init; } = "Purrline";
    public string Version { get; init; } = "0.1.0";
    public string PackageId { get; init; } = "com.purrline.game";
    public string Platform { get; init; } = "Headless";
    public string SystemLanguage { get; init; } = "en";
    public InternetReachability InternetReachability { get; set; } = InternetReachability.ReachableViaLocalAreaNetwork;
}

/// <summary>A settings store that lives only in memory (tools and benchmarks).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    public bool IsDirty { get; private set; }
    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { _ints[key] = value; IsDirty = true; }
    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) { _strings[key] = value; IsDirty = true; }
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public void Flush() => IsDirty = false;
}

/// <summary>Localisation that answers every id with itself (tools); the real one reads content/lang.</summary>
public sealed class IdentityLocalisation : ILocalisation
{
    public string Language => "en";
    public string Get(string id) => id;
}

/// <summary>A wall clock that reads what the test set it to, and moves only when the test moves it.</summary>
public sealed class ManualClock(DateTimeOffset now) : IClock
{
    public DateTimeOffset UtcNow { get; set; } = now;
}
