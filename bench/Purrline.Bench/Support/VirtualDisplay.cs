/*
 * Makes sure a Linux run has a display to draw on, keeping the session's own or starting an Xvfb
 * that lives until Dispose. A missing Xvfb, or one that reports no number, is left in Problem
 * rather than thrown, so read it after Ensure.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Purrline.Bench.Support;

/// <summary>The DISPLAY to draw on: the session's, or an Xvfb started for the run (native code reads the variable, so it is set in the C environment too).</summary>
public sealed class VirtualDisplay : IDisposable
{
    private Process? _server;

    public string? Problem { get; private set; }

    public static VirtualDisplay Ensure()
    {
        var d = new VirtualDisplay();
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return d;
        try
        {
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            d._server = Process.Start(start);
            // With -displayfd 1, Xvfb picks a free display and prints its number here, so this
            // blocks until it has; a stream that ends first gives null.
            var number = d._server?.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number)) { d.Problem = "Xvfb reported no display"; return d; }
            setenv("DISPLAY", ":" + number.Trim(), 1);
            Environment.SetEnvironmentVariable("DISPLAY", ":" + number.Trim());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            d.Problem = "no DISPLAY and no Xvfb to start";
        }
        return d;
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        // Null when the session's display was used, so only a server started here is killed.
        if (_server is { HasExited: false }) _server.Kill();
        _server?.Dispose();
    }
}
