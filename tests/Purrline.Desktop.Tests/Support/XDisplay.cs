namespace Purrline.Desktop.Tests.Support;

/// <summary>
/// An X display for the window tests: the session's own when DISPLAY is set, otherwise an Xvfb server started for
/// this test run (Xvfb chooses a free display number and reports it once it is ready, so nothing polls or waits on
/// a guess). Missing Xvfb makes the window tests skip, saying why.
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
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var ready = _server.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(ready.Result))
        {
            Problem = "Xvfb started but never reported a display.";
            return;
        }
        Name = ":" + ready.Result.Trim();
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
        if (_server is null) return;
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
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
