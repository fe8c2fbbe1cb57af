using System.Text.RegularExpressions;
using Purrline.Desktop.Tests.Window;
using Purrline.Testing.Fixtures;

namespace Purrline.Desktop.Tests;

/// <summary>
/// The real game under bad luck: killed again and again at random moments while it plays itself, its progress never
/// goes back past a level it has won; and the debug overlay's test exception goes all the way to a crash report while
/// the game goes on. Both run on small fixture levels in a content folder of their own.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class HardeningWindowTests(XDisplay display) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// How many times the game is killed (PURRLINE_KILLS for more); each run plays up to <see cref="LongestRun"/> of game
    /// time before it, counted in the engine steps its state log reports: wall-clock time would let a busy machine, where
    /// the game runs at a fraction of its speed, kill every run before its first win.
    /// </summary>
    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("PURRLINE_KILLS"), out var n) && n > 0 ? n : 6;
    private static readonly TimeSpan LongestRun = TimeSpan.FromSeconds(7);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-hardening-window-").FullName;

    // Three one-hop levels: "Right" wins each in about a second, and the win, the fade and the autoplay's presses
    // take some four more, so a run of a few seconds ends before, inside or after a win.
    private static readonly string[] Levels = [OneHop("first"), OneHop("second"), OneHop("third")];

    private static string OneHop(string name) => TrackMap.Json(name, """
          o
          |
        o-SPo
          |
          o
        """);

    [Fact]
    public async Task Killed_at_random_moments_while_it_plays_itself_the_game_never_goes_back_past_a_won_level()
    {
        var name = display.Require();
        var game = GameFolder(Levels);
        var data = Path.Combine(_folder, "data");
        var analytics = Path.Combine(data, "analytics.jsonl");
        var random = new Random(1213);
        int? expected = null;
        var wins = 0;
        var history = new List<string>();
        for (var run = 0; run <= Kills; run++)
        {
            var stateLog = Path.Combine(_folder, $"state-{run}.jsonl");
            string[] args = ["--scene", "game", "--autoplay", "--size", "180x320", "--data-dir", data, "--state-log", stateLog];
            var (process, setUp) = await GameProcess.StartUntil(run == 0 ? [.. args, "--reset-progress"] : args,
                new Dictionary<string, string?> { ["DISPLAY"] = name }, "Level set up: index ", Limit, game);
            using var _ = process;
            var index = SetUpIndex(setUp);
            var setUpTime = LastTime(stateLog);
            history.Add($"run {run} started at index {index}");
            if (expected is { } e)
            {
                // Exactly where the wins so far lead; one further only when a kill fell between storing a win and
                // logging it (the store is written first), which is forward, never back.
                Assert.True(index == e || index == Next(e), $"{string.Join("; ", history)}: the wins so far lead to index {e}");
            }
            if (run == Kills) break;

            var before = Wins(analytics);
            var wait = TimeSpan.FromMilliseconds(random.Next(300, (int)LongestRun.TotalMilliseconds));
            // Game time, not steps: a step is shorter than a 60th of a second whenever frames come faster.
            var killTime = setUpTime + wait.TotalSeconds;
            var watch = Stopwatch.StartNew();
            while (LastTime(stateLog) < killTime)
            {
                Assert.True(watch.Elapsed < Limit, $"{string.Join("; ", history)}: the game did not reach {killTime:0.0} s of game time within {Limit.TotalSeconds} s");
                await Task.Delay(10, TestContext.Current.CancellationToken);
            }
            process.Dispose(); // SIGKILL, then waits for the process to be gone
            var won = Wins(analytics) - before;
            history.Add($"killed after {wait.TotalSeconds:0.0} s of game time with {won} win(s)");
            TestContext.Current.TestOutputHelper?.WriteLine($"{history[^2]}, {history[^1]}");
            wins += won;
            expected = index;
            for (var w = 0; w < won; w++) expected = Next(expected.Value);
        }
        Assert.True(wins >= 2, $"only {wins} win(s) in {Kills} runs, too few to test anything: {string.Join("; ", history)}");
    }

    [Fact]
    public async Task Ctrl_Shift_F9_with_the_overlay_open_is_written_up_as_a_crash_report_and_the_game_goes_on()
    {
        var name = display.Require();
        var data = Path.Combine(_folder, "data");
        using var process = GameProcess.Start(["--size", "270x480", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = name }, GameFolder(Levels));
        var xdo = Xdotool.For(name, process);
        // Keyboard focus follows the pointer on a bare X server.
        xdo.MoveTo(135, 200);
        await process.WaitForLine("Level set up: index ", Limit);
        // Past the first, long frames of the play scene (the quality measurement among them), where a key press can
        // come and go unseen.
        await process.WaitForLine("Current Quality Index:", Limit);
        await Task.Delay(1500, TestContext.Current.CancellationToken);

        xdo.Key("F3");
        await Task.Delay(300, TestContext.Current.CancellationToken);
        xdo.Chord(["ctrl", "shift"], "F9");
        var written = await process.WaitForLine("Crash report written to ", Limit);
        var report = File.ReadAllText(written[(written.IndexOf("Crash report written to ", StringComparison.Ordinal) + 24)..].Trim());
        Assert.Contains("CrashReportTestException", report, StringComparison.Ordinal);

        // Still running: the back key is answered.
        xdo.Key("Escape");
        await process.WaitForLine("CURRENT STATE: ", Limit);
    }

    private static int Next(int index) => index + 1 < Levels.Length ? index + 1 : 1;

    private static int SetUpIndex(string line) => int.Parse(SetUpLine().Match(line).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Level set up: index (\d+)")]
    private static partial Regex SetUpLine();

    /// <summary>The game time of the last whole line of a state log; 0 before there is one.</summary>
    private static double LastTime(string stateLog)
    {
        if (!File.Exists(stateLog)) return 0;
        using var file = new FileStream(stateLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // A line is a few hundred bytes: the last whole one is in the file's tail.
        var tail = (int)Math.Min(file.Length, 8192);
        file.Seek(-tail, SeekOrigin.End);
        var bytes = new byte[tail];
        file.ReadExactly(bytes);
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        var end = text.LastIndexOf('\n');
        if (end <= 0) return 0;
        var start = text.LastIndexOf('\n', end - 1) + 1;
        var time = TimeField().Match(text, start, end - start);
        return time.Success ? double.Parse(time.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    [GeneratedRegex("\"time\":([0-9.eE+-]+)")]
    private static partial Regex TimeField();

    /// <summary>The wins the analytics hold: every "level_completed" event, one line each.</summary>
    private static int Wins(string analytics) =>
        File.Exists(analytics) ? File.ReadLines(analytics).Count(l => l.Contains("\"level_completed\"", StringComparison.Ordinal)) : 0;

    /// <summary>The game's folder, made once per test: the shipped content with the given levels in place of the shipped ones.</summary>
    private string GameFolder(params string[] levels)
    {
        var root = Path.Combine(_folder, "game");
        return Directory.Exists(root) ? root : FixtureGame.Folder(_folder, levels);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
