namespace Purrline.Testing;

/// <summary>Where the repository's own folders are, found from the test's output folder upward.</summary>
public static class RepoPaths
{
    private static readonly Lazy<string> RootFolder = new(FindRoot);

    /// <summary>The folder holding Purrline.sln.</summary>
    public static string Root => RootFolder.Value;

    /// <summary>The shipped content folder (levels, config, language tables, sounds).</summary>
    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Purrline.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Purrline.sln above {AppContext.BaseDirectory}.");
    }
}
