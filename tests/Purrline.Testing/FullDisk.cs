using System.Diagnostics;
using Xunit;

namespace Purrline.Testing;

/// <summary>
/// A folder on a tmpfs of its own, a few pages large, filled to the last byte: the real "No space left on device"
/// of a full disk, for the services that write into the data folder. <see cref="MakeRoom"/> frees the space again.
/// Mounting needs root (or the mount capability); where it cannot be done the test is skipped, saying why.
/// </summary>
public sealed class FullDisk : IDisposable
{
    private const string FillerName = "filler";
    private readonly bool _mounted;

    public FullDisk(int kilobytes = 64)
    {
        Path = Directory.CreateTempSubdirectory("purrline-full-disk-").FullName;
        var (code, output) = OperatingSystem.IsLinux()
            ? Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", Path)
            : (-1, "not Linux");
        if (code != 0)
        {
            Directory.Delete(Path);
            Assert.Skip($"A full disk is a small tmpfs mounted for the test, and mounting one failed here ({output.Trim()}); run the tests as root to include this one.");
        }
        _mounted = true;
        Fill();
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a filler file until the file system refuses another byte.</summary>
    public void Fill()
    {
        using var filler = new FileStream(File(FillerName), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
        // Then byte by byte, so not even a short line fits.
        try
        {
            while (true) filler.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Space comes back: the filler goes.</summary>
    public void MakeRoom() => System.IO.File.Delete(File(FillerName));

    /// <summary>The files the test left on the disk, filler aside, with their sizes.</summary>
    public List<(string Name, long Bytes)> Files() =>
        Directory.GetFiles(Path)
            .Where(f => System.IO.Path.GetFileName(f) != FillerName)
            .Select(f => (System.IO.Path.GetFileName(f), new FileInfo(f).Length))
            .OrderBy(f => f.Item1, StringComparer.Ordinal)
            .ToList();

    public void Dispose()
    {
        if (!_mounted) return;
        // A file a test left open keeps the mount busy: then it goes as soon as the file is closed.
        if (Run("umount", Path).Code != 0) Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
