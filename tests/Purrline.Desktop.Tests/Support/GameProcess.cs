using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Purrline.Desktop.Tests.Support;

/// <summary>
/// The real game executable (the build's Purrline.dll next to this test assembly) run as a child process, with its
/// output read line by line so a test can wait for what the game logs rather than for a time.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    private readonly ConcurrentQueue<string> _all = new();
    private int _streamsEnded;

    private GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Received(e.Data);
        _process.ErrorDataReceived += (_, e) => Received(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The game's assembly as built beside the tests.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Purrline.dll");

    /// <summary>Everything the game printed so far, for failure messages.</summary>
    public string Output => string.Join(Environment.NewLine, _all);

    public int Id => _process.Id;

    /// <param name="workingDirectory">Where the game runs; a "content" folder there is the one it plays (fixture content).</param>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (k, v) in environment) start.Environment[k] = v;
        }
        return new GameProcess(Process.Start(start) ?? throw new InvalidOperationException("The game did not start."));
    }

    /// <summary>
    /// Runs the game to its end; fails with its output when it takes longer than <paramref name="timeout"/>. A run the
    /// X server refused at the start (<see cref="DisplayRefused"/>) is made again, up to three times in all.
    /// </summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout,
        string? workingDirectory = null)
    {
        var list = args.ToList();
        for (var attempt = 1; ; attempt++)
        {
            using var game = Start(list, environment, workingDirectory);
            var code = game.WaitForExit(timeout);
            if (code == 0 || attempt == 3 || !game.Output.Contains(DisplayRefused, StringComparison.Ordinal)) return (code, game.Output);
            TestContext.Current.TestOutputHelper?.WriteLine($"run {attempt}: the X server refused the game; running it again");
            Thread.Sleep(1000);
        }
    }

    /// <summary>What GLFW prints when the X server refuses the game's connection, before the game has done anything.</summary>
    public const string DisplayRefused = "Failed to open display";

    /// <summary>
    /// Starts the game and waits for a line containing <paramref name="text"/>. A start the X server refused
    /// (<see cref="DisplayRefused"/>) is made again, up to three times: a loaded Xvfb now and then turns a client
    /// away right after another was killed, and such a game ended before it read or wrote anything.
    /// </summary>
    public static async Task<(GameProcess Game, string Line)> StartUntil(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment,
        string text, TimeSpan timeout, string? workingDirectory = null)
    {
        var list = args.ToList();
        for (var attempt = 1; ; attempt++)
        {
            var game = Start(list, environment, workingDirectory);
            if (await game.TryWaitForLine(text, timeout) is { } line) return (game, line);
            var refused = game.Output.Contains(DisplayRefused, StringComparison.Ordinal);
            var output = game.Output;
            game.Dispose();
            if (!refused || attempt == 3)
                Assert.Fail($"The game never printed \"{text}\" (within {timeout.TotalSeconds} s, start {attempt}). Its output:{Environment.NewLine}{output}");
            TestContext.Current.TestOutputHelper?.WriteLine($"start {attempt}: the X server refused the game; starting it again");
            await Task.Delay(1000);
        }
    }

    /// <summary>The first line containing <paramref name="text"/>, or null when the game ends or the time is up first.</summary>
    public async Task<string?> TryWaitForLine(string text, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            while (true)
            {
                var line = await _lines.Reader.ReadAsync(cancel.Token);
                if (line.Contains(text, StringComparison.Ordinal)) return line;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            return null;
        }
    }

    /// <summary>Waits for a line containing <paramref name="text"/>; fails naming it, with the output so far.</summary>
    public async Task<string> WaitForLine(string text, TimeSpan timeout)
    {
        if (await TryWaitForLine(text, timeout) is { } line) return line;
        Assert.Fail($"The game never printed \"{text}\" (within {timeout.TotalSeconds} s). Its output:{Environment.NewLine}{Output}");
        throw new UnreachableException();
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            Assert.Fail($"The game did not finish within {timeout.TotalSeconds} s. Its output:{Environment.NewLine}{Output}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private void Received(string? line)
    {
        if (line is null)
        {
            // Both streams at their end: the game is gone, and a wait for a line fails at once instead of at its limit.
            if (Interlocked.Increment(ref _streamsEnded) == 2) _lines.Writer.TryComplete();
            return;
        }
        _all.Enqueue(line);
        _lines.Writer.TryWrite(line);
    }

    /// <summary>Kills the game at once (SIGKILL on Linux, the whole process tree), as a crash or a power cut would.</summary>
    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    /// <summary>The dotnet host running these tests (DOTNET_HOST_PATH under dotnet test), else dotnet on the PATH.</summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }

    /// <summary>Ends the game and waits until it is gone, so its window cannot be found by the next test.</summary>
    public void Dispose()
    {
        Kill();
        try { _process.WaitForExit(10_000); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
