using System.Text;

namespace Purrline.Platform.Services;

/// <summary>
/// The desktop log: every entry goes to the console and to purrline.log in the data folder, one line each,
/// as "time LEVEL message". Callable from any thread (HTTP and mail complete on the thread pool).
/// </summary>
/// <remarks>
/// <para>The previous run's file is kept as purrline.previous.log so a crash can still be read after a restart; a run
/// that writes more than <see cref="MaxFileBytes"/> starts a fresh file the same way. The log never receives a
/// secret: callers pass fixed texts, addresses and host names, never a password or a token.</para>
/// <para>Nothing here ever throws into the game. When the file cannot be written (a full disk) the console hears it
/// once, entries wait in memory (up to <see cref="MaxBacklogBytes"/>), the file is tried again every
/// <see cref="RetrySeconds"/> seconds, and once it can be written the waiting entries go in, followed by a line saying
/// so. The file is made with its first line, so a disk with no room is left without an empty log.</para>
/// </remarks>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "purrline.log";
    public const string PreviousFileName = "purrline.previous.log";
    public const long DefaultMaxFileBytes = 2 * 1024 * 1024;
    public const int MaxBacklogBytes = 256 * 1024;
    public const double RetrySeconds = 5;

    private readonly object _gate = new();
    private readonly IClock _clock;
    private readonly TextWriter? _console;
    private readonly TextWriter? _consoleErrors;
    private readonly string _previousPath;
    private readonly StringBuilder _line = new(256);
    private readonly AppendOnlyFile _file;
    private readonly Queue<string> _backlog = new();
    private long _backlogBytes;
    private int _dropped;
    private bool _failing;
    private DateTimeOffset _retryAt;

    /// <param name="folder">The data folder; the log file is made there.</param>
    /// <param name="console">Whether entries are echoed to standard output (warnings and errors to standard error).</param>
    /// <param name="echo">Where entries are echoed instead of the console, every level alike (tests read it).</param>
    public FileLog(string folder, IClock? clock = null, bool console = true, long maxFileBytes = DefaultMaxFileBytes, TextWriter? echo = null)
    {
        _clock = clock ?? SystemClock.Instance;
        FilePath = Path.Combine(folder, FileName);
        _previousPath = Path.Combine(folder, PreviousFileName);
        _file = new AppendOnlyFile(FilePath);
        MaxFileBytes = maxFileBytes;
        if (echo is not null)
        {
            _console = _consoleErrors = echo;
        }
        else if (console)
        {
            _console = Console.Out;
            _consoleErrors = Console.Error;
        }
        lock (_gate) KeepPrevious();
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
            var now = _clock.UtcNow;
            var text = Format(now, level, message);
            Echo(level == LogLevel.Log ? _console : _consoleErrors, text);
            if (_failing && now < _retryAt)
            {
                Hold(text);
                return;
            }
            if (_file.Length > MaxFileBytes) StartFresh();
            if (_failing)
            {
                // Tried again: the waiting entries first, in their order, then the news.
                while (_backlog.Count > 0)
                {
                    if (!Append(_backlog.Peek(), now)) { Hold(text); return; }
                    _backlogBytes -= _backlog.Dequeue().Length;
                }
                var back = Format(now, LogLevel.Log, $"The log file can be written again; the entries above waited in memory" +
                    (_dropped > 0 ? $", {_dropped} more were lost." : "."));
                if (!Append(back, now)) { Hold(text); return; }
                Echo(_console, back);
                _failing = false;
                _dropped = 0;
            }
            if (!Append(text, now)) Hold(text);
        }
    }

    private string Format(DateTimeOffset now, LogLevel level, string message)
    {
        _line.Clear();
        _line.Append(now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        _line.Append(' ').Append(LevelWord(level)).Append(' ');
        AppendOneLine(_line, message);
        return _line.ToString();
    }

    private bool Append(string text, DateTimeOffset now)
    {
        var error = _file.TryAppend(Encoding.UTF8.GetBytes(text + "\n"));
        if (error is null) return true;
        if (!_failing)
            Echo(_consoleErrors, $"ERROR Cannot write the log file {FilePath}: {error.Message} Entries wait in memory and go to the console; trying again every {RetrySeconds:0} s.");
        _failing = true;
        _retryAt = now.AddSeconds(RetrySeconds);
        return false;
    }

    private void Hold(string text)
    {
        _backlog.Enqueue(text);
        _backlogBytes += text.Length;
        while (_backlogBytes > MaxBacklogBytes && _backlog.Count > 0)
        {
            _backlogBytes -= _backlog.Dequeue().Length;
            _dropped++;
        }
    }

    private static void Echo(TextWriter? writer, string text)
    {
        if (writer is null) return;
        // A closed or broken console must not take the game down with it.
        try { writer.WriteLine(text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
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

    private void StartFresh()
    {
        _file.Close();
        KeepPrevious();
    }

    // Moves the last file aside as the previous one; the next line starts a new file.
    private void KeepPrevious()
    {
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, _previousPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Appending after the old lines is better than losing either.
            Echo(_consoleErrors, $"WARNING Cannot keep the previous log as {_previousPath}: {e.Message}");
        }
    }

    public void Dispose()
    {
        lock (_gate) _file.Close();
    }
}
