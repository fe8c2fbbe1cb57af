namespace Purrline.Desktop.App;

/// <summary>
/// Finds the content folder: "content" in the working directory (an installed game), else the nearest "content"
/// folder above the executable (running from a build of the repository).
/// </summary>
public static class ContentLocator
{
    public const string FolderName = "content";

    /// <summary>The folder, or null; <paramref name="searched"/> names the places looked at, for the error message.</summary>
    public static string? Find(string workingDirectory, string executableDirectory, out string searched)
    {
        var inWorking = Path.Combine(workingDirectory, FolderName);
        if (LooksLikeContent(inWorking))
        {
            searched = inWorking;
            return Path.GetFullPath(inWorking);
        }
        for (var dir = new DirectoryInfo(executableDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (LooksLikeContent(candidate))
            {
                searched = candidate;
                return candidate;
            }
        }
        searched = $"{inWorking} and every folder above {executableDirectory}";
        return null;
    }

    public static string? Find(out string searched) =>
        Find(Environment.CurrentDirectory, AppContext.BaseDirectory, out searched);

    /// <summary>A content folder holds at least one of the game's data folders or its configuration.</summary>
    public static bool LooksLikeContent(string folder) =>
        Directory.Exists(folder)
        && (Directory.Exists(Path.Combine(folder, "levels")) || Directory.Exists(Path.Combine(folder, "sounds"))
            || Directory.Exists(Path.Combine(folder, "lang")) || File.Exists(Path.Combine(folder, "config.json")));
}
