using Purrline.Desktop.App;

namespace Purrline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.UseOneArena();
        var parsed = LaunchCommand.Create(DesktopHost.Run).Parse(args);
        if (parsed.Errors.Count == 0) return parsed.Invoke();
        // Every mistake on the command line ends the same way, whichever part of it noticed.
        foreach (var error in parsed.Errors) Console.Error.WriteLine($"error: {error.Message}");
        Console.Error.WriteLine("Try --help for the options.");
        return DesktopHost.ExitUsage;
    }
}
