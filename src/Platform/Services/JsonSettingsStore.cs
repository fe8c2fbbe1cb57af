using System.Text.Json;

namespace Purrline.Platform.Services;

/// <summary>
/// The settings store on the desktop: integers and strings in memory, written to one JSON file by
/// <see cref="Flush"/> (the world calls it at the end of every step, and the host at exit) only when a value changed.
/// </summary>
/// <remarks>
/// A key holds one value of one type, as on the phone: writing an integer under a key that held a text replaces it.
/// Writes go to a temporary file in the same folder, are forced to the disk, then renamed over the old file, so a
/// crash or power loss leaves either the old file or the new one, never a torn mix. A file that cannot be read is
/// moved aside (settings.json.corrupt-N) and the game starts from defaults, and so is anything in its place that is
/// not a regular file (a named pipe would otherwise hold the start for ever); a write that fails is logged once and
/// retried at the next change, with every value still in memory. Main thread only.
/// </remarks>
public sealed class JsonSettingsStore : ISettingsStore
{
    public const string DefaultFileName = "settings.json";
    /// <summary>The largest settings file read: the game's keys take a few kilobytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly string _tempPath;
    private bool _writeFailing;
    // Set when an unreadable file could not even be moved aside: writing would destroy what may still be recovered.
    private bool _writesBlocked;

    public JsonSettingsStore(string path, ILog log)
    {
        FilePath = Path.GetFullPath(path);
        _tempPath = FilePath + ".tmp";
        _log = log;
        Load();
    }

    /// <summary>The store in <paramref name="dataFolder"/> under its usual name.</summary>
    public static JsonSettingsStore InFolder(string dataFolder, ILog log) => new(Path.Combine(dataFolder, DefaultFileName), log);

    public string FilePath { get; }

    public bool IsDirty { get; private set; }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue) => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _strings.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _ints.Remove(key);
        _strings[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes the file if a value changed since the last write; costs nothing otherwise.</summary>
    public void Flush()
    {
        if (!IsDirty) return;
        // Cleared first: a failed write waits for the next change instead of retrying every frame.
        IsDirty = false;
        if (_writesBlocked) return;
        try
        {
            Write();
            if (_writeFailing) _log.Log($"Settings saved to {FilePath} again.");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(_tempPath);
            if (!_writeFailing)
                _log.Error($"Cannot save settings to {FilePath}: {e.Message} Values are kept in memory and saved at the next change.");
            _writeFailing = true;
        }
    }

    private void Write()
    {
        var file = new SettingsFile();
        foreach (var (k, v) in _ints) file.Ints[k] = v;
        foreach (var (k, v) in _strings) file.Strings[k] = v;
        using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            JsonSerializer.Serialize(stream, file, PlatformJsonContext.Default.SettingsFile);
            // Data on the disk before the rename, or a power cut could leave the new name over empty blocks.
            stream.Flush(flushToDisk: true);
        }
        File.Move(_tempPath, FilePath, overwrite: true);
    }

    private void Load()
    {
        // A temporary file is only ever a write that did not reach its rename; the real file is intact.
        TryDelete(_tempPath);
        if (!File.Exists(FilePath)) return;
        SettingsFile? file;
        try
        {
            // A pipe in the file's place would hold the start for ever: it is refused like any unreadable file.
            var bytes = DataFile.ReadAll(FilePath, MaxFileBytes);
            if (DataFile.Utf8Problem(bytes) is { } notText) throw new IOException($"it {notText}");
            file = JsonSerializer.Deserialize(DataFile.WithoutByteOrderMark(bytes), PlatformJsonContext.Default.SettingsFile)
                ?? throw new JsonException("the file holds null");
            file.Ints ??= new();
            file.Strings ??= new();
            foreach (var (k, v) in file.Strings)
            {
                if (v is null) throw new JsonException($"the text under \"{k}\" is null");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            SetAside(Reason(e));
            return;
        }
        // Written by a single-type store, a key is never in both maps; a hand-edited file that has one is read with
        // the integer winning, as on the phone only one of them can exist.
        foreach (var (k, v) in file.Strings) _strings[k] = v;
        foreach (var (k, v) in file.Ints)
        {
            _strings.Remove(k);
            _ints[k] = v;
        }
    }

    private static string Reason(Exception e) => e switch
    {
        JsonException j when DataFile.DuplicateKey(j) is { } key => $"the key \"{key}\" is given twice",
        JsonException { LineNumber: { } line } j => $"not valid settings JSON at line {line + 1}, byte {j.BytePositionInLine + 1}",
        JsonException j => $"not valid settings JSON: {j.Message}",
        _ => e.Message,
    };

    private void SetAside(string reason)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{FilePath}.corrupt-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside);
                _log.Error($"Settings file {FilePath} cannot be read ({reason}); kept it as {Path.GetFileName(aside)} and started from defaults.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _writesBlocked = true;
                _log.Error($"Settings file {FilePath} cannot be read ({reason}) nor moved aside ({e.Message}); started from defaults and will not overwrite it.");
            }
            return;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
