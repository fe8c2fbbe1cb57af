using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Purrline.Platform.Services;

/// <summary>
/// Analytics on the desktop: every event is appended to analytics.jsonl in the data folder as one JSON object,
/// {"time":"…Z","event":name,"params":{name:value,…}}, so the file can be read line by line with any JSON tool.
/// </summary>
/// <remarks>
/// Lines are written whole and flushed at once, so a crash loses at most the event being written. When the file
/// cannot be written, the error is logged once and lines wait in memory (up to <see cref="MaxPendingBytes"/>) for
/// the next event that can be written.
/// </remarks>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const int MaxPendingBytes = 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Event names and parameters are the game's own texts; keep them readable, still valid JSON.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    private readonly object _gate = new();
    private readonly IClock _clock;
    private readonly ILog _log;
    private readonly ArrayBufferWriter<byte> _pending = new(1024);
    private readonly Utf8JsonWriter _json;
    private FileStream? _file;
    private bool _failing;

    public JsonLinesAnalytics(string folder, ILog log, IClock? clock = null)
    {
        FilePath = Path.Combine(folder, FileName);
        _log = log;
        _clock = clock ?? SystemClock.Instance;
        _json = new Utf8JsonWriter(_pending, WriterOptions);
    }

    public string FilePath { get; }

    public void LogEvent(string name, string parameter, string value)
    {
        lock (_gate)
        {
            BeginEvent(name);
            _json.WriteString(parameter, value);
            EndEvent();
        }
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        lock (_gate)
        {
            BeginEvent(name);
            for (var i = 0; i < parameters.Count; i++) _json.WriteString(parameters[i].Key, parameters[i].Value);
            EndEvent();
        }
    }

    private void BeginEvent(string name)
    {
        _json.Reset(_pending);
        _json.WriteStartObject();
        _json.WriteString("time", _clock.UtcNow.UtcDateTime);
        _json.WriteString("event", name);
        _json.WriteStartObject("params");
    }

    private void EndEvent()
    {
        _json.WriteEndObject();
        _json.WriteEndObject();
        _json.Flush();
        _pending.Write("\n"u8);
        try
        {
            _file ??= new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            _file.Write(_pending.WrittenSpan);
            _file.Flush();
            _pending.Clear();
            if (_failing) _log.Log($"Analytics are written to {FilePath} again.");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file?.Dispose();
            _file = null;
            if (!_failing) _log.Error($"Cannot write analytics to {FilePath}: {e.Message} Events wait in memory.");
            _failing = true;
            if (_pending.WrittenCount > MaxPendingBytes)
            {
                _log.Warning($"Dropped {_pending.WrittenCount} bytes of analytics that could not be written to {FilePath}.");
                _pending.Clear();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _json.Dispose();
        }
    }
}
