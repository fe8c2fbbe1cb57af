namespace Purrline.Game.Tests.Shell;

/// <summary>
/// Faults on their way out of the game: a disk with no room under the win sequence, and the debug overlay's test
/// exception, which shows the whole path working (caught, logged, written up, and the game goes on).
/// </summary>
public sealed class FaultPathTests
{
    [Fact]
    public void Wins_on_a_full_disk_go_on_and_leave_no_files_and_the_analytics_catch_up_when_there_is_room()
    {
        using var disk = new FullDisk();
        var log = new RecordingLog();
        using var analytics = new JsonLinesAnalytics(disk.Path, log);
        // Faults are rethrown: anything the analytics threw out of the win sequence would fail the test here.
        var host = GameSteps.NewHost(services: s => s with { Log = log, Analytics = analytics, Crashes = new FileCrashReports(disk.Path, log) });
        var manager = host.StartPlayScene(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"), FixtureLevels.OneHop("c"));
        for (var win = 1; win <= 3; win++)
        {
            if (win == 3) disk.MakeRoom();
            LevelSetupTests.WinOneHop(host);
            host.ClickButton("PlayNextButton");
            host.RunUntil(() => manager.PlayButton!.ActiveSelf, 1f, "the next level");
            if (win < 3) Assert.Empty(disk.Files());
        }

        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(3, File.ReadAllLines(disk.File(JsonLinesAnalytics.FileName)).Count(l => l.Contains("level_completed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ctrl_Shift_F9_with_the_debug_overlay_open_raises_a_test_exception_that_is_written_up_and_the_game_goes_on()
    {
        using var folder = new ScratchFolder();
        var host = GameSteps.NewHost(services: s => s with { Crashes = new FileCrashReports(folder.Path, s.Log) });
        host.World.RethrowExceptions = false;
        host.StartShell();
        host.Frame();
        var overlay = host.World.FindComponent<DebugOverlay>()!.panel!;

        CtrlShiftF9(host);
        Assert.Empty(Directory.GetFiles(folder.Path));

        host.TapKey(Key.F3);
        Assert.True(overlay.ActiveSelf);
        CtrlShiftF9(host);
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, "crash-*.txt")));
        Assert.Contains("Context: DebugOverlay on 'Shell'", report, StringComparison.Ordinal);
        Assert.Contains(typeof(CrashReportTestException).FullName!, report, StringComparison.Ordinal);
        Assert.Contains(host.Log!.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(nameof(CrashReportTestException), StringComparison.Ordinal));

        // The frame went on, and so does the overlay: F3 still closes it.
        host.Frames(5);
        host.TapKey(Key.F3);
        Assert.False(overlay.ActiveSelf);
    }

    private static void CtrlShiftF9(HeadlessHost host)
    {
        host.PressKey(Key.LeftControl);
        host.PressKey(Key.LeftShift);
        host.TapKey(Key.F9);
        host.ReleaseKey(Key.LeftShift);
        host.ReleaseKey(Key.LeftControl);
        host.Frame();
    }
}
