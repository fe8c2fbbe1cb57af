using System.Text;

namespace Purrline.Platform.Services;

/// <summary>
/// The desktop log: every entry goes to the console and to purrline.log in the data folder, one line each,
/// as "time LEVEL message". Callable from any thread (HTTP and mail complete on the thread pool).
/// </summary>
/// <remarks>
/// The previous run's file is kept as purrline.previous.log so a crash can still be read after a restart; a run that
/// writes more than <see cref="MaxFileBytes"/> starts a fresh file the same way. The log never receives a secret:
/// callers pass fixed texts, addresses and host names, never a password or a token.
/// </remarks>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "purrline.log";
    public const string PreviousFileName = "purrline.previous.log";
    public const long DefaultMaxFileBytes = 2 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly IClock _clock;
    private readonly TextWriter? _console;
    private readonly TextWriter? _consoleErrors;
    private readonly string _previousPath;
    private readonly StringBuilder _line = new(256);
    private FileStream? _file;
    private StreamWriter? _writer;
    private bool _fileFailed;

    /// <param name="folder">The data folder; the log file is made there.</param>
    /// <param name="console">Whether entries are echoed to standard output (warnings and errors to standard error).</param>
    public FileLog(string folder, IClock? clock = null, bool console = true, long maxFileBytes = DefaultMaxFileBytes)
    {
        _clock = clock ?? SystemClock.Instance;
        FilePath = Path.Combine(folder, FileName);
        _previousPath = Path.Combine(folder, PreviousFileName);
        MaxFileBytes = maxFileBytes;
        if (console)
        {
            _console = Console.Out;
            _consoleErrors = Console.Error;
        }
        lock (_gate) OpenFresh();
    }

    public string FilePath { get; }

    public long MaxFileBytes { get; }

    public void Log(string message) => Write(LogLevel.Log, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => "LOG",
    };

    private void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _line.Clear();
            _line.Append(_clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            _line.Append(' ').Append(LevelWord(level)).Append(' ');
            AppendOneLine(_line, message);
            var text = _line.ToString();
            (level == LogLevel.Log ? _console : _consoleErrors)?.WriteLine(text);
            if (_writer is null) return;
            try
            {
                if (_file!.Length > MaxFileBytes) OpenFresh();
                _writer?.WriteLine(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                FileFailed(e);
            }
        }
    }

    // Stack traces and multi-line server replies stay on their entry's line, so every line starts with its level.
    private static void AppendOneLine(StringBuilder line, string message)
    {
        foreach (var c in message)
        {
            switch (c)
            {
                case '\n': line.Append("\\n"); break;
                case '\r': break;
                default: line.Append(c); break;
            }
        }
    }

    private void OpenFresh()
    {
        CloseFile();
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, _previousPath, overwrite: true);
            _file = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
            // Flushed per line: the last lines before a crash are the ones that matter.
            _writer = new StreamWriter(_file, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(e);
        }
    }

    private void FileFailed(Exception e)
    {
        CloseFile();
        if (_fileFailed) return;
        _fileFailed = true;
        _consoleErrors?.WriteLine($"ERROR Cannot write the log file {FilePath}: {e.Message} Logging to the console only.");
    }

    private void CloseFile()
    {
        try { _writer?.Dispose(); }
        catch (IOException) { }
        _writer = null;
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }
}
