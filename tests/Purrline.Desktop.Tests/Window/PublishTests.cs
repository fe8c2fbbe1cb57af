namespace Purrline.Desktop.Tests.Window;

/// <summary>
/// The build players get: `dotnet publish src/Desktop -c Release -r linux-x64` makes a folder with the runtime and the
/// content beside the executable, and that folder, moved anywhere, starts and draws the game with no repository
/// around it. Published into and run from a temporary folder, with build files of its own (the repository's build
/// output is not touched); the code is not compiled ahead here, which only costs time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PublishTests(XDisplay display) : IDisposable
{
    private static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-publish-").FullName;

    [Fact]
    public void The_published_linux_folder_runs_from_anywhere_with_its_content_beside_it()
    {
        var name = display.Require();
        if (!OperatingSystem.IsLinux()) Assert.Skip("The linux-x64 build only runs on Linux.");
        var published = Path.Combine(_folder, "published");
        var (code, output) = Dotnet(["publish", Path.Combine(RepoPaths.Root, "src", "Desktop"), "-c", "Release", "-r", "linux-x64",
            "-o", published, "--artifacts-path", Path.Combine(_folder, "build"), "-p:PublishReadyToRun=false", "-nologo", "-v", "quiet"]);
        // Publishing needs the linux-x64 runtime pack; without it and without the network it cannot be done here.
        if (code != 0 && (output.Contains("NU1101", StringComparison.Ordinal) || output.Contains("NU1301", StringComparison.Ordinal)
            || output.Contains("NETSDK1112", StringComparison.Ordinal)))
            Assert.Skip($"Publishing is not possible here (the runtime pack cannot be restored):{Environment.NewLine}{output}");
        Assert.True(code == 0, $"dotnet publish failed ({code}):{Environment.NewLine}{output}");

        Assert.True(File.Exists(Path.Combine(published, "Purrline")), "no executable in the published folder");
        Assert.True(File.Exists(Path.Combine(published, "libcoreclr.so")), "the published folder does not carry the runtime");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(published, "content", "levels"), "*.json"));

        // Moved away from where it was made, and started from yet another folder with no content of its own.
        var moved = Path.Combine(_folder, "elsewhere", "Purrline");
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        Directory.Move(published, moved);
        var working = Directory.CreateDirectory(Path.Combine(_folder, "working")).FullName;
        var shot = Path.Combine(_folder, "shot.png");
        var start = new ProcessStartInfo(Path.Combine(moved, "Purrline")) { WorkingDirectory = working, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--frames", "20", "--size", "360x640", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data") }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = name;
        var (runCode, runOutput) = Run(start, RunLimit);
        // A start the X server refused (the game ends before it does anything) is made again, as for every window test.
        for (var attempt = 2; attempt <= 3 && runCode != 0 && runOutput.Contains(GameProcess.DisplayRefused, StringComparison.Ordinal); attempt++)
        {
            TestContext.Current.TestOutputHelper?.WriteLine($"run {attempt - 1}: the X server refused the game; running it again");
            Thread.Sleep(1000);
            (runCode, runOutput) = Run(start, RunLimit);
        }
        Assert.True(runCode == 0, $"the published game exited with {runCode}:{Environment.NewLine}{runOutput}");
        // The splash, drawn from the shipped content: its colour fills the corner.
        Assert.Equal("orange", PngImage.Load(shot).Around(20, 20).Name);
    }

    private (int Code, string Output) Dotnet(IEnumerable<string> args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(!string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet")
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The test run's own build settings must not leak into a build of another configuration.
        start.Environment.Remove("MSBuildExtensionsPath");
        start.Environment.Remove("MSBUILD_EXE_PATH");
        start.Environment.Remove("MSBuildSDKsPath");
        return Run(start, PublishLimit);
    }

    private static (int Code, string Output) Run(ProcessStartInfo start, TimeSpan limit)
    {
        start.UseShellExecute = false;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{start.FileName} did not finish within {limit.TotalSeconds} s.");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
