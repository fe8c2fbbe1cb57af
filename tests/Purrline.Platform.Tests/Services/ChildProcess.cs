using System.Diagnostics;

namespace Purrline.Platform.Tests.Services;

/// <summary>Starts the Purrline.Platform.Child helper (built beside the tests) with its output captured.</summary>
internal static class ChildProcess
{
    public static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Purrline.Platform.Child.dll"));
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("cannot start Purrline.Platform.Child");
    }

    /// <summary>The dotnet host running these tests (the SDK sets it for its children), else the one on the path.</summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}

/// <summary>
/// Tests that start processes, servers and threads of their own run alone, after the parallel ones, so their load
/// never delays the thread pool under the frame-stepping tests beside them.
/// </summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServicesIo
{
    public const string Name = "services io";
}
