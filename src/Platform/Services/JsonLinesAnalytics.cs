using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Purrline.Platform.Services;

/// <summary>
/// Analytics on the desktop: every event is appended to analytics.jsonl in the data folder as one JSON object,
/// {"time":"…Z","event":name,"params":{name:value,…}}, so the file can be read line by line with any JSON tool.
/// </summary>
/// <remarks>
/// Lines are written whole and at once, so a crash loses at most the event being written, and a write that fails
/// half way is cut back. Nothing here ever throws into the game: when the file cannot be written (a full disk, a
/// folder in its place) the log hears it once, lines wait in memory (up to <see cref="MaxPendingBytes"/>) for the
/// next event that can be written, and the log hears once more when they are written again.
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
    private readonly AppendOnlyFile _file;
    private bool _failing;
    private bool _dropReported;
    private bool _disposed;

    public JsonLinesAnalytics(string folder, ILog log, IClock? clock = null)
    {
        FilePath = Path.Combine(folder, FileName);
        _file = new AppendOnlyFile(FilePath);
        _log = log;
        _clock = clock ?? SystemClock.Instance;
        _json = new Utf8JsonWriter(_pending, WriterOptions);
    }

    public string FilePath { get; }

    public void LogEvent(string name, string parameter, string value) =>
        Record(name, w => w.WriteString(parameter, value));

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        Record(name, w =>
        {
            for (var i = 0; i < parameters.Count; i++) w.WriteString(parameters[i].Key, parameters[i].Value);
        });

    private void Record(string name, Action<Utf8JsonWriter> writeParameters)
    {
        lock (_gate)
        {
            if (_disposed) return;
            var mark = _pending.WrittenCount;
            try
            {
                BeginEvent(name);
                writeParameters(_json);
                EndEvent();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // A text the writer refuses (a lone surrogate, say) costs this one event, never the caller.
                _json.Reset(_pending);
                _log.Warning($"Analytics event \"{name}\" could not be recorded: {e.Message}");
                Truncate(mark);
                return;
            }
            WritePending();
        }
    }

    private void BeginEvent(string name)
    {
        // Appends after the lines still waiting to be written.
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
    }

    private void WritePending()
    {
        if (_file.TryAppend(_pending.WrittenSpan) is not { } error)
        {
            _pending.Clear();
            if (_failing) _log.Log($"Analytics are written to {FilePath} again.");
            _failing = false;
            _dropReported = false;
            return;
        }
        if (!_failing) _log.Error($"Cannot write analytics to {FilePath}: {error.Message} Events wait in memory.");
        _failing = true;
        if (_pending.WrittenCount > MaxPendingBytes)
        {
            if (!_dropReported) _log.Warning($"Dropped {_pending.WrittenCount} bytes of analytics that could not be written to {FilePath}; later ones are dropped too while it cannot be written.");
            _dropReported = true;
            _pending.Clear();
        }
    }

    // An ArrayBufferWriter cannot shrink, so the lines before the mark are copied back after a clear.
    private void Truncate(int mark)
    {
        if (_pending.WrittenCount == mark) return;
        var keep = _pending.WrittenSpan[..mark].ToArray();
        _pending.Clear();
        _pending.Write(keep);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _file.Dispose();
            _json.Dispose();
        }
    }
}
