/*
 * Checks what analytics, crash reports and the log leave on disk by writing through them and
 * reading the files back. A RecordingLog collects their complaints, and a FixedClock stands still
 * until a test moves it, so time stamps and file names can be compared exactly. Faults are set up
 * with plain files and folders, such as a folder lying where a file should go. The unhandled
 * exception is raised in a child process, because it ends the process it happens in.
 */
using System.Text.Json;

namespace Purrline.Platform.Tests.Services;

/// <summary>The files the desktop leaves in the data folder: analytics lines, crash reports, the log.</summary>
[Collection(ServicesIo.Name)]
public sealed class FileOutputTests : IDisposable
{
    /// <summary>
    /// The 89 milliseconds show the padding to three digits: .089Z in the lines and -089 in the
    /// report names. The zero offset makes it UTC.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2025, 3, 4, 12, 6, 7, 89, TimeSpan.Zero);

    /// <summary>
    /// xUnit makes a new instance for each test, so the folder starts empty and the counts of files
    /// in it hold.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly RecordingLog _log = new();
    private readonly FixedClock _clock = new(Noon);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_analytics_event_is_one_line_of_JSON_with_time_name_and_parameters()
    {
        using (var analytics = new JsonLinesAnalytics(_folder.Path, _log, _clock))
        {
            analytics.LogEvent("level_completed", "level", "12");
            _clock.UtcNow = Noon.AddSeconds(1);
            // The value holds quotes and a real line break. Unescaped, the break would split the
            // event over two lines and the count of 3 would be wrong.
            analytics.LogEvent("feedback_sent", [new("type", "popup \"quoted\"\nnext line"), new("stars", "2")]);
            // An event without parameters still gets a "params" object, an empty one, so readers
            // of the file need no special case.
            analytics.LogEvent("ShareButton", []);
        }

        var lines = File.ReadAllLines(_folder.File(JsonLinesAnalytics.FileName));
        Assert.Equal(3, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal("2025-03-04T12:06:07.089Z", events[0].GetProperty("time").GetString());
        Assert.Equal("level_completed", events[0].GetProperty("event").GetString());
        Assert.Equal("12", events[0].GetProperty("params").GetProperty("level").GetString());
        Assert.Equal("popup \"quoted\"\nnext line", events[1].GetProperty("params").GetProperty("type").GetString());
        Assert.Equal("2", events[1].GetProperty("params").GetProperty("stars").GetString());
        Assert.Empty(events[2].GetProperty("params").EnumerateObject());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Analytics_that_cannot_be_written_wait_in_memory_and_are_written_when_the_file_can_be()
    {
        // A folder with the file's own name makes writing fail without touching permissions, and
        // deleting it clears the way again.
        var blocker = Directory.CreateDirectory(_folder.File(JsonLinesAnalytics.FileName));
        using var analytics = new JsonLinesAnalytics(_folder.Path, _log, _clock);

        analytics.LogEvent("game_over", "level", "1");
        analytics.LogEvent("game_over", "level", "2");
        // Two events failed but there is one complaint: the same trouble is not reported for each
        // event.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(JsonLinesAnalytics.FileName));

        blocker.Delete();
        analytics.LogEvent("game_over", "level", "3");

        // The file is read while analytics is still open, so the third event itself must have
        // brought all three lines to disk, the waiting ones first.
        var levels = File.ReadAllLines(_folder.File(JsonLinesAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("level").GetString());
        Assert.Equal(["1", "2", "3"], levels);
    }

    [Fact]
    public void A_crash_report_holds_the_context_and_the_whole_exception_and_never_overwrites_another()
    {
        var reports = new FileCrashReports(_folder.Path, _log, _clock, new FixedAppInfo { ProductName = "Purrline", Version = "1.2.3" });
        Exception thrown;
        // The exception is really thrown, because it gets its stack trace only then. The name of
        // this test, looked for below, can come only from that trace.
        try { throw new InvalidOperationException("outer trouble", new FormatException("inner trouble")); }
        catch (InvalidOperationException e) { thrown = e; }

        reports.Report(thrown, "TrainController.OnStep");
        var first = reports.LastReportPath;
        // The clock has not moved, so this report would get the first one's name; it is numbered
        // -2 instead.
        reports.Report(new ArgumentException("second"), "test exception");

        Assert.Equal(_folder.File("crash-20250304-120607-089.txt"), first);
        Assert.Equal(_folder.File("crash-20250304-120607-089-2.txt"), reports.LastReportPath);
        var text = File.ReadAllText(first!);
        Assert.Contains("Context: TrainController.OnStep", text);
        Assert.Contains("Purrline 1.2.3", text);
        Assert.Contains("System.InvalidOperationException: outer trouble", text);
        Assert.Contains("System.FormatException: inner trouble", text);
        Assert.Contains(nameof(A_crash_report_holds_the_context_and_the_whole_exception_and_never_overwrites_another), text);
        Assert.Contains("second", File.ReadAllText(reports.LastReportPath!));
    }

    [Fact]
    public void Only_the_newest_crash_reports_are_kept_so_a_fault_in_every_frame_cannot_fill_the_disk()
    {
        var reports = new FileCrashReports(_folder.Path, _log, _clock);
        var written = new List<string>();
        // From i = 24 on the clock stays at 23 seconds, so those reports share the stamp of fault
        // 23 and only their number tells which is newer. A plain text sort would put -10 before -2
        // and delete the wrong ones.
        for (var i = 0; i < FileCrashReports.MaxReports + 15; i++)
        {
            // A second apart, then eleven in one millisecond (numbered -2, -3, ... -11, which must sort after -9).
            if (i < 24) _clock.UtcNow = Noon.AddSeconds(i);
            reports.Report(new InvalidOperationException($"fault {i}"), "every frame");
            written.Add($"fault {i}");
        }

        // The line break after the text keeps "fault 1" from matching a report on "fault 12", and
        // Single fails if a report matches none or several. Both lists are sorted because GetFiles
        // promises no order.
        var kept = Directory.GetFiles(_folder.Path, "crash-*.txt").Select(File.ReadAllText)
            .Select(t => written.Single(w => t.Contains(w + Environment.NewLine, StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal);
        Assert.Equal(written.TakeLast(FileCrashReports.MaxReports).Order(StringComparer.Ordinal), kept);
    }

    [Fact]
    public async Task An_exception_nothing_catches_leaves_a_crash_report_before_the_process_dies()
    {
        using var child = ChildProcess.Start("crash", _folder.Path);
        await child.WaitForExitAsync(TestContext.Current.CancellationToken);

        // Writing the report must not swallow the crash: the process still has to end with a
        // failure code.
        Assert.NotEqual(0, child.ExitCode);
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(_folder.Path, "crash-*.txt")));
        Assert.Contains("Context: unhandled exception (terminating)", report);
        Assert.Contains($"System.InvalidOperationException: {Child.Program.CrashMessage}", report);
    }

    [Fact]
    public void Log_lines_carry_time_and_level_and_stay_one_line_per_entry()
    {
        using (var log = new FileLog(_folder.Path, _clock, console: false))
        {
            log.Log("Loading level 3");
            log.Warning("JSON DOWNLOAD ERROR, TRYING AGAIN in 10s...");
            // The break inside the message is written as a backslash and an n, so one entry never
            // looks like two.
            log.Error("first line\nsecond line");
        }

        Assert.Equal(
            [
                "2025-03-04T12:06:07.089Z LOG Loading level 3",
                "2025-03-04T12:06:07.089Z WARNING JSON DOWNLOAD ERROR, TRYING AGAIN in 10s...",
                "2025-03-04T12:06:07.089Z ERROR first line\\nsecond line",
            ],
            File.ReadAllLines(_folder.File(FileLog.FileName)));
    }

    [Fact]
    public void The_previous_run_is_kept_and_a_run_that_writes_too_much_starts_a_fresh_file()
    {
        using (var first = new FileLog(_folder.Path, _clock, console: false)) first.Log("first run");
        // Opening a log is what sets the last run's file aside, which is why it is checked before
        // this one writes anything. The first log is closed by then.
        using (var second = new FileLog(_folder.Path, _clock, console: false, maxFileBytes: 200))
        {
            Assert.Contains("first run", File.ReadAllText(_folder.File(FileLog.PreviousFileName)));
            for (var i = 0; i < 20; i++) second.Log($"line {i}");
        }

        var current = File.ReadAllText(_folder.File(FileLog.FileName));
        Assert.True(current.Length < 400, current);
        Assert.Contains("line 19", current);
        Assert.DoesNotContain("first run", current);
    }

    [Fact]
    public void Entries_from_many_threads_are_whole_lines()
    {
        const int threads = 8, perThread = 250;
        using (var log = new FileLog(_folder.Path, _clock, console: false))
        {
            // Threads of their own: the pool stays free for the tests running beside this one.
            var writers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                for (var i = 0; i < perThread; i++) log.Warning($"thread {t} entry {i}");
            })).ToList();
            writers.ForEach(w => w.Start());
            // The writers must be finished before the log is disposed at the end of this block.
            writers.ForEach(w => w.Join());
        }

        var lines = File.ReadAllLines(_folder.File(FileLog.FileName));
        Assert.Equal(threads * perThread, lines.Length);
        // The pattern is anchored at both ends, so two entries mixed in one line fail. A single
        // digit is enough for threads 0 to 7. With 2000 different messages, the counts around it
        // catch lost and doubled entries.
        Assert.All(lines, l => Assert.Matches(@"^\S+Z WARNING thread \d entry \d+$", l));
        Assert.Equal(threads * perThread, lines.Distinct().Count());
    }
}
