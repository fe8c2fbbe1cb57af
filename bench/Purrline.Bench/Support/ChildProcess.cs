using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Purrline.Bench.Support;

/// <summary>
/// A program the benchmarks measure from outside: the built game, or this benchmark in one of its bare modes. Its
/// output is read line by line, so a run waits for what the program says rather than for a guessed time; its CPU time
/// and peak memory come from the system's process table (Linux), threads of the graphics driver included.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _sinceStart;
    private readonly BlockingCollection<(string Line, TimeSpan At)> _lines = new();
    private readonly ConcurrentQueue<string> _all = new();

    private ChildProcess(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        _sinceStart = Stopwatch.StartNew();
        _process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start.");
        _process.OutputDataReceived += (_, e) => Received(e.Data);
        _process.ErrorDataReceived += (_, e) => Received(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The game as built beside this benchmark (its own launcher when there is one, else through dotnet).</summary>
    public static ChildProcess Game(IEnumerable<string> args, string? workingDirectory = null) =>
        new(Launch(Path.Combine(AppContext.BaseDirectory, "Purrline"), args, workingDirectory));

    /// <summary>This benchmark again, in its bare mode <paramref name="mode"/> (see <see cref="Bare.BarePrograms"/>).</summary>
    public static ChildProcess Bare(string mode, IEnumerable<string> args)
    {
        var all = new List<string> { "bare", mode };
        all.AddRange(args);
        return new ChildProcess(Launch(Path.Combine(AppContext.BaseDirectory, "Purrline.Bench"), all, null));
    }

    /// <summary>Runs any program found on the PATH or by its path.</summary>
    public static ChildProcess Program(string file, IEnumerable<string> args, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory };
        foreach (var a in args) start.ArgumentList.Add(a);
        return new ChildProcess(start);
    }

    /// <summary>A program on the PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static ProcessStartInfo Launch(string launcher, IEnumerable<string> args, string? workingDirectory)
    {
        ProcessStartInfo start;
        if (File.Exists(launcher) && !OperatingSystem.IsWindows()) start = new ProcessStartInfo(launcher);
        else
        {
            start = new ProcessStartInfo("dotnet");
            start.ArgumentList.Add(launcher + ".dll");
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        start.WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory;
        return start;
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>Everything printed so far, for messages when a run goes wrong.</summary>
    public string Output => string.Join(Environment.NewLine, _all);

    /// <summary>Waits for a line containing <paramref name="text"/>; returns how long after the start it was printed, or null.</summary>
    public TimeSpan? WaitForLine(string text, TimeSpan timeout)
    {
        var left = timeout;
        var clock = Stopwatch.StartNew();
        while (left > TimeSpan.Zero)
        {
            if (!_lines.TryTake(out var entry, left)) return null;
            if (entry.Line.Contains(text, StringComparison.Ordinal)) return entry.At;
            left = timeout - clock.Elapsed;
        }
        return null;
    }

    /// <summary>User and system CPU seconds the process has used so far, all its threads together.</summary>
    public double CpuSeconds
    {
        get
        {
            var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
            // The command name may hold spaces; the fields after it are fixed. utime and stime are fields 14 and 15.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }
    }

    /// <summary>The most resident memory the process has had, in bytes (VmHWM).</summary>
    public long PeakResidentBytes
    {
        get
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
            return 0;
        }
    }

    /// <summary>Cores used over <paramref name="duration"/> of wall time from now: CPU seconds per second.</summary>
    public double MeasureCores(TimeSpan duration)
    {
        var cpu = CpuSeconds;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(duration);
        return (CpuSeconds - cpu) / wall.Elapsed.TotalSeconds;
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) Kill();
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private void Received(string? line)
    {
        if (line is null) return;
        _all.Enqueue(line);
        _lines.Add((line, _sinceStart.Elapsed));
    }

    private void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        try { _process.WaitForExit(10_000); }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _lines.Dispose();
    }
}
