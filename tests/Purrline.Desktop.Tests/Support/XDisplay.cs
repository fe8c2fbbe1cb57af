namespace Purrline.Desktop.Tests.Support;

/// <summary>
/// An X display for the window tests: the session's own when DISPLAY is set, otherwise an Xvfb server started for
/// this test run on a display number nothing uses (Xvfb reports it once it is ready, so nothing polls or waits on a
/// guess). Missing Xvfb makes the window tests skip, saying why.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _server;

    public XDisplay() : this(ownServer: false) { }

    /// <summary>
    /// Always an Xvfb server of its own, even under a session's display: for a test that moves the keyboard focus
    /// away, which would leave a shared display (and the tests after it) without the focus following the pointer.
    /// </summary>
    public static XDisplay OwnServer() => new(ownServer: true);

    private XDisplay(bool ownServer)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!ownServer && !string.IsNullOrWhiteSpace(existing))
        {
            Name = existing;
            return;
        }
        if (Tools.Find("Xvfb") is not { } xvfb)
        {
            Problem = "Xvfb is not installed and DISPLAY is unset (install xvfb, or run .ci/run).";
            return;
        }
        // A display number of our own choosing rather than Xvfb's: on a machine shared by several test runs a server's
        // lock file can be gone while it still serves, and Xvfb's own pick then takes a number in use, so the game
        // connects to another run's server and loses its display when that run ends. A number no server answers
        // on (no lock, no socket on disk or in the abstract namespace) is taken; when two runs take the same one at
        // once, Xvfb refuses the second on its lock and the next number is tried.
        var first = 200 + Environment.ProcessId % 700;
        for (var n = first; n < first + 60 && Name is null; n++)
        {
            if (InUse(n)) continue;
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { $":{n}", "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // Xvfb writes the number once it is ready, or ends without a line when the number is taken.
            var ready = server.StandardOutput.ReadLineAsync();
            if (ready.Wait(TimeSpan.FromSeconds(30)) && ready.Result?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                _server = server;
                Name = ":" + n;
                return;
            }
            Stop(server);
        }
        Problem = "Xvfb started but never reported a display.";
    }

    /// <summary>Whether display <paramref name="n"/> has a lock file or a socket, of a live server or a dead one.</summary>
    private static bool InUse(int n)
    {
        if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) return true;
        try { return File.ReadAllText("/proc/net/unix").Contains($"@/tmp/.X11-unix/X{n}\n", StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    /// <summary>The DISPLAY value to hand the game, or null when there is none.</summary>
    public string? Name { get; }

    /// <summary>Why there is no display.</summary>
    public string? Problem { get; }

    /// <summary>Skips the calling test when there is no display.</summary>
    public string Require()
    {
        if (Name is null) Assert.Skip(Problem ?? "No X display.");
        return Name;
    }

    public void Dispose()
    {
        if (_server is not null) Stop(_server);
    }
}

/// <summary>Programs on the PATH.</summary>
public static class Tools
{
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
