using System.Globalization;
using System.Text;

namespace Purrline.Platform.Services;

/// <summary>
/// Crash reports on the desktop: each report is a crash-&lt;UTC time&gt;.txt in the data folder with the context,
/// the app and the whole exception (type, message, stack, inner exceptions). Callable from any thread.
/// </summary>
/// <remarks>
/// Nothing here ever throws into the game. A report that cannot be written (a full disk) leaves no file behind, not
/// even an empty one; the log hears once that reports cannot be written and once when they can again. Only the
/// newest <see cref="MaxReports"/> reports are kept, so a fault that repeats every frame cannot fill the disk.
/// </remarks>
public sealed class FileCrashReports : ICrashReports
{
    public const string FilePrefix = "crash-";
    public const int MaxReports = 20;

    private readonly object _gate = new();
    private readonly string _folder;
    private readonly ILog _log;
    private readonly IClock _clock;
    private readonly IAppInfo? _app;
    private bool _failing;

    public FileCrashReports(string folder, ILog log, IClock? clock = null, IAppInfo? app = null)
    {
        _folder = folder;
        _log = log;
        _clock = clock ?? SystemClock.Instance;
        _app = app;
    }

    /// <summary>The file the last report went to; null before the first or when it could not be written.</summary>
    public string? LastReportPath { get; private set; }

    public void Report(Exception exception, string context)
    {
        try
        {
            var now = _clock.UtcNow;
            var text = Describe(exception, context, now);
            lock (_gate) Write(text, now);
        }
        catch (Exception e)
        {
            // The report of a fault must never become a fault of its own.
            try { _log.Error($"Cannot make a crash report: {e.GetType().Name}: {e.Message}"); }
            catch (Exception) { }
        }
    }

    private string Describe(Exception exception, string context, DateTimeOffset now)
    {
        var text = new StringBuilder();
        text.Append("Time: ").AppendLine(now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        text.Append("Context: ").AppendLine(context);
        if (_app is not null)
        {
            text.Append("App: ").Append(_app.ProductName).Append(' ').Append(_app.Version)
                .Append(" (").Append(_app.PackageId).Append(") on ").AppendLine(_app.Platform);
        }
        text.Append("Runtime: ").AppendLine(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription);
        text.AppendLine().AppendLine(exception.ToString());
        return text.ToString();
    }

    private void Write(string text, DateTimeOffset now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = FreeName(stamp);
        if (path is null)
        {
            Failed(Path.Combine(_folder, $"{FilePrefix}{stamp}.txt"), "a thousand reports already carry this time");
            return;
        }
        var made = false;
        try
        {
            // CreateNew: two crashes in the same millisecond get two files, never one overwritten.
            using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                made = true;
                var bytes = new UTF8Encoding(false).GetBytes(text);
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (made) TryDelete(path);
            Failed(path, e.Message);
            return;
        }
        LastReportPath = path;
        if (_failing) _log.Log($"Crash reports are written to {_folder} again.");
        _failing = false;
        _log.Log($"Crash report written to {path}");
        KeepNewest();
    }

    private string? FreeName(string stamp)
    {
        for (var n = 1; n < 1000; n++)
        {
            var path = Path.Combine(_folder, n == 1 ? $"{FilePrefix}{stamp}.txt" : $"{FilePrefix}{stamp}-{n}.txt");
            if (!File.Exists(path)) return path;
        }
        return null;
    }

    private void Failed(string path, string reason)
    {
        LastReportPath = null;
        if (!_failing) _log.Error($"Cannot write the crash report {path}: {reason} Later reports are not written either until there is room; the log keeps each exception's line.");
        _failing = true;
    }

    // Names sort by time (and by the -n of reports made in the same millisecond), so the first ones are the oldest.
    private void KeepNewest()
    {
        try
        {
            var reports = Directory.GetFiles(_folder, FilePrefix + "*.txt");
            if (reports.Length <= MaxReports) return;
            Array.Sort(reports, ReportOrder);
            for (var i = 0; i < reports.Length - MaxReports; i++) TryDelete(reports[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // "crash-20250304-120607-089.txt" before "crash-20250304-120607-089-2.txt" before "-10": by stamp, then by number.
    private static int ReportOrder(string a, string b)
    {
        var (stampA, nA) = Split(Path.GetFileNameWithoutExtension(a));
        var (stampB, nB) = Split(Path.GetFileNameWithoutExtension(b));
        var byStamp = string.CompareOrdinal(stampA, stampB);
        return byStamp != 0 ? byStamp : nA.CompareTo(nB);

        static (string Stamp, int N) Split(string name)
        {
            // crash-yyyyMMdd-HHmmss-fff is 25 characters; anything after it is "-n".
            const int StampLength = 25;
            if (name.Length <= StampLength) return (name, 1);
            return (name[..StampLength], int.TryParse(name[(StampLength + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Reports exceptions nothing caught (any thread) and faulted tasks nobody awaited. Dispose the result to unhook.
    /// </summary>
    public static IDisposable HookUnhandledExceptions(ICrashReports reports, AppDomain? domain = null) =>
        new UnhandledExceptionHook(reports, domain ?? AppDomain.CurrentDomain);

    private sealed class UnhandledExceptionHook : IDisposable
    {
        private readonly ICrashReports _reports;
        private readonly AppDomain _domain;

        public UnhandledExceptionHook(ICrashReports reports, AppDomain domain)
        {
            _reports = reports;
            _domain = domain;
            _domain.UnhandledException += OnUnhandled;
            TaskScheduler.UnobservedTaskException += OnUnobserved;
        }

        private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
        {
            var exception = e.ExceptionObject as Exception ?? new InvalidOperationException($"Non-exception thrown: {e.ExceptionObject}");
            _reports.Report(exception, e.IsTerminating ? "unhandled exception (terminating)" : "unhandled exception");
        }

        private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) =>
            _reports.Report(e.Exception, "unobserved task exception");

        public void Dispose()
        {
            _domain.UnhandledException -= OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
    }
}
