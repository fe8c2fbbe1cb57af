using System.Globalization;
using System.Text;

namespace Purrline.Platform.Services;

/// <summary>
/// Crash reports on the desktop: each report is a crash-&lt;UTC time&gt;.txt in the data folder with the context,
/// the app and the whole exception (type, message, stack, inner exceptions). Callable from any thread.
/// </summary>
public sealed class FileCrashReports : ICrashReports
{
    public const string FilePrefix = "crash-";

    private readonly object _gate = new();
    private readonly string _folder;
    private readonly ILog _log;
    private readonly IClock _clock;
    private readonly IAppInfo? _app;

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
        var now = _clock.UtcNow;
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

        lock (_gate)
        {
            var stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            for (var n = 1; n < 1000; n++)
            {
                var name = n == 1 ? $"{FilePrefix}{stamp}.txt" : $"{FilePrefix}{stamp}-{n}.txt";
                var path = Path.Combine(_folder, name);
                try
                {
                    // CreateNew: two crashes in the same millisecond get two files, never one overwritten.
                    using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    using var writer = new StreamWriter(file, new UTF8Encoding(false));
                    writer.Write(text);
                    writer.Flush();
                    file.Flush(flushToDisk: true);
                    LastReportPath = path;
                    _log.Log($"Crash report written to {path}");
                    return;
                }
                catch (IOException) when (File.Exists(path))
                {
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    LastReportPath = null;
                    _log.Error($"Cannot write the crash report {path}: {e.Message}");
                    return;
                }
            }
        }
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
