using System.Diagnostics;
using Xunit;

namespace Purrline.Testing;

/// <summary>A named pipe (FIFO) made with mkfifo where a data file should be: opening it to read waits for a writer.</summary>
public static class NamedPipe
{
    public static void Make(string path)
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("Named pipes in the file system are a Unix thing.");
        var start = new ProcessStartInfo("mkfifo") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add(path);
        using var mkfifo = Process.Start(start)!;
        var error = mkfifo.StandardError.ReadToEnd();
        mkfifo.WaitForExit();
        Assert.True(mkfifo.ExitCode == 0, $"mkfifo {path} failed: {error}");
    }

    /// <summary>Opens the pipe (to write as well, which never waits on Linux) and closes it, so a reader stuck in its open goes on.</summary>
    public static void Release(string path)
    {
        try
        {
            using var writer = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        }
        catch (IOException)
        {
        }
    }
}
