namespace Purrline.Platform.Services;

/// <summary>The operating system families whose data folders differ.</summary>
public enum HostOs { Linux, Windows, MacOS }

/// <summary>The data folder cannot be made or used; the host prints the message and stops.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// Finds the per-user data folder (settings, log, analytics, crash reports): --data-dir beats PURRLINE_DATA_DIR,
/// which beats the platform's place: $XDG_DATA_HOME/Purrline (or ~/.local/share/Purrline) on Linux and the
/// application data folder's Purrline elsewhere.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "PURRLINE_DATA_DIR";
    public const string AppFolderName = "Purrline";

    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    /// <summary>Finds the folder for this machine and makes it if it is missing.</summary>
    /// <exception cref="DataFolderException">The folder cannot be made; the message names it and where it came from.</exception>
    public static string Resolve(string? commandLineOverride) =>
        Resolve(commandLineOverride, Environment.GetEnvironmentVariable, CurrentOs,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    public static string Resolve(string? commandLineOverride, Func<string, string?> environment, HostOs os, string home, string appData)
    {
        var (path, source) = Locate(commandLineOverride, environment, os, home, appData);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"Cannot create the data folder {path} (from {source}): {e.Message}", e);
        }
        CheckWritable(path, source);
        return path;
    }

    /// <summary>
    /// Makes and removes an empty file, so a folder nothing can be saved in (/proc, a read-only mount) stops the start
    /// with a message instead of a game whose progress is never kept. An empty file needs no free space: a full disk
    /// passes, and the files there wait in memory until it has room.
    /// </summary>
    private static void CheckWritable(string path, string source)
    {
        var probe = Path.Combine(path, $".purrline-write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException($"Cannot save anything in the data folder {path} (from {source}): {e.Message} Pass --data-dir with a folder the game may write in.", e);
        }
    }

    /// <summary>Where the folder is and which rule chose it, without touching the disk.</summary>
    public static (string Path, string Source) Locate(string? commandLineOverride, Func<string, string?> environment, HostOs os, string home, string appData)
    {
        if (commandLineOverride is not null)
        {
            // Given but blank is a mistake on the command line, not a wish for the default folder.
            if (string.IsNullOrWhiteSpace(commandLineOverride)) throw new DataFolderException("--data-dir is empty: name the folder for settings, log and reports, or leave the option out.");
            return (Full(commandLineOverride, "--data-dir"), "--data-dir");
        }
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return (Full(fromEnvironment, EnvironmentVariable), EnvironmentVariable);
        if (os == HostOs.Linux)
        {
            // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
                return (Path.Combine(xdg, AppFolderName), "XDG_DATA_HOME");
            if (string.IsNullOrEmpty(home)) throw new DataFolderException("Cannot find the data folder: no home folder and no XDG_DATA_HOME; pass --data-dir.");
            return (Path.Combine(home, ".local", "share", AppFolderName), "the home folder");
        }
        if (string.IsNullOrEmpty(appData)) throw new DataFolderException("Cannot find the data folder: the system has no application data folder; pass --data-dir.");
        return (Path.Combine(appData, AppFolderName), "the application data folder");
    }

    private static string Full(string path, string source)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"The data folder given by {source} is not a usable path: {e.Message}", e);
        }
    }
}
