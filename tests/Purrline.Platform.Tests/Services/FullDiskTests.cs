/*
 * Runs the three writers on a small real disk that starts full. MakeRoom frees space, Fill takes
 * it away again, and disk.Files lists what the writers have left there. The tests follow one path:
 * write without room, check that no file appeared and that one complaint was made, then make room
 * and write again. The clock matters most to the log, which waits RetrySeconds before it tries its
 * file again, while a crash report tries on its next call.
 */
using System.Text.Json;

namespace Purrline.Platform.Tests.Services;

/// <summary>
/// The files of the data folder on a disk with no room left (a tmpfs filled to the last byte): analytics, the log and
/// crash reports never throw, say once that they cannot write and once that they can again, leave no empty or torn
/// files, and lose nothing that fits in memory meanwhile.
/// </summary>
[Collection(ServicesIo.Name)]
public sealed class FullDiskTests
{
    private static readonly DateTimeOffset Noon = new(2025, 3, 4, 12, 0, 0, TimeSpan.Zero);

    private readonly RecordingLog _log = new();
    private readonly FixedClock _clock = new(Noon);

    [Fact]
    public void Analytics_on_a_full_disk_wait_in_memory_and_are_written_whole_once_there_is_room()
    {
        using var disk = new FullDisk();
        using (var analytics = new JsonLinesAnalytics(disk.Path, _log, _clock))
        {
            for (var i = 0; i < 40; i++) analytics.LogEvent("level_completed", "level", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Even a file of zero length would fail here, so an attempt that creates the file but
            // cannot fill it has to clean up.
            Assert.Empty(disk.Files());
            Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Cannot write analytics", StringComparison.Ordinal));

            disk.MakeRoom();
            // Freed room is not noticed by itself. This event follows the forty that wait, and all
            // 41 must be in the file, in order, once analytics is disposed.
            analytics.LogEvent("level_completed", "level", "40");
        }

        var levels = File.ReadAllLines(disk.File(JsonLinesAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("level").GetString());
        Assert.Equal(Enumerable.Range(0, 41).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), levels);
        // The return is told once as well, at the ordinary level, since it is no error.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Log && e.Message.Contains("written to", StringComparison.Ordinal) && e.Message.EndsWith("again.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disk_that_fills_up_between_two_events_leaves_no_torn_line()
    {
        using var disk = new FullDisk();
        // This test starts with room, so the first event is in the file before the disk fills.
        disk.MakeRoom();
        using (var analytics = new JsonLinesAnalytics(disk.Path, _log, _clock))
        {
            analytics.LogEvent("first", "text", "fits");
            disk.Fill();
            // Longer than the room left in the file's last page: written at all, it would be written in part.
            analytics.LogEvent("second", "text", new string('x', 10_000));
            disk.MakeRoom();
            analytics.LogEvent("third", "text", "fits");
        }
        // A fragment of the long line would make Parse throw. The order also shows that the third
        // event did not overtake the one still waiting.
        var names = File.ReadAllLines(disk.File(JsonLinesAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(["first", "second", "third"], names);
    }

    [Fact]
    public void The_log_on_a_full_disk_tells_the_console_once_keeps_its_entries_and_writes_them_when_there_is_room()
    {
        using var disk = new FullDisk();
        // The log cannot write about its own trouble in the file that fails, so it tells the
        // console, caught here in a string.
        var console = new StringWriter();
        using (var log = new FileLog(disk.Path, _clock, echo: console))
        {
            for (var i = 0; i < 30; i++) log.Warning($"entry {i}");
            Assert.Empty(disk.Files());
            Assert.Single(Lines(console), l => l.Contains("Cannot write the log file", StringComparison.Ordinal));

            disk.MakeRoom();
            // There is room now, but the clock still stands at the moment of the failure, so no
            // new attempt is due and the entry joins the others in memory.
            log.Log("still before the retry");
            Assert.Empty(disk.Files());
            // The wait counts as over at exactly RetrySeconds, not only after it.
            _clock.UtcNow = Noon.AddSeconds(FileLog.RetrySeconds);
            log.Log("after the retry");
        }

        var lines = File.ReadAllLines(disk.File(FileLog.FileName));
        // The stamp takes 24 characters and a space, so the search from 25 finds the space after
        // the level and the rest is the message: "...Z WARNING entry 0" gives "entry 0".
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"entry {i}").Append("still before the retry"), lines.Take(31).Select(l => l[(l.IndexOf(' ', 25) + 1)..]));
        // The log's own notice stands between the kept entries and the new one, so a reader can
        // see where the gap in writing ended.
        Assert.Contains("can be written again", lines[31], StringComparison.Ordinal);
        Assert.EndsWith("LOG after the retry", lines[32], StringComparison.Ordinal);
        Assert.Single(Lines(console), l => l.Contains("Cannot write the log file", StringComparison.Ordinal));
    }

    [Fact]
    public void Crash_reports_on_a_full_disk_leave_no_files_are_reported_missing_once_and_come_back_with_the_room()
    {
        using var disk = new FullDisk();
        var reports = new FileCrashReports(disk.Path, _log, _clock);
        for (var i = 0; i < 50; i++) reports.Report(new InvalidOperationException($"fault {i}"), "TrainController on 'Train'");

        Assert.Empty(disk.Files());
        // LastReportPath names only a report that was really written, so it stays null after fifty
        // failures.
        Assert.Null(reports.LastReportPath);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Cannot write the crash report", StringComparison.Ordinal));

        disk.MakeRoom();
        reports.Report(new InvalidOperationException("fault 50"), "TrainController on 'Train'");
        // Just one file: unlike analytics events, reports that could not be written are not kept
        // for later.
        var (name, bytes) = Assert.Single(disk.Files());
        // All the reports have the same time stamp, yet this name carries no number, so the failed
        // attempts have used none up.
        Assert.Equal("crash-20250304-120000-000.txt", name);
        Assert.Contains("fault 50", File.ReadAllText(disk.File(name)), StringComparison.Ordinal);
        Assert.True(bytes > 0);
        Assert.Contains(_log.Entries, e => e.Message.StartsWith("Crash reports are written to", StringComparison.Ordinal));
    }

    /// <summary>
    /// Empty pieces are dropped because the text ends with a line break, which would otherwise add
    /// an empty last line.
    /// </summary>
    private static string[] Lines(StringWriter writer) => writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
