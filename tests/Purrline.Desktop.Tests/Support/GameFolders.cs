namespace Purrline.Desktop.Tests.Support;

/// <summary>Folders to run the game in: the shipped content with levels of a test's own in place of the shipped ones.</summary>
public static class GameFolders
{
    /// <summary>Makes <paramref name="root"/>/content from the shipped content with <paramref name="levels"/> (level JSON texts, in play order) as its levels; returns <paramref name="root"/>.</summary>
    public static string WithLevels(string root, params string[] levels)
    {
        var content = Path.Combine(root, "content");
        CopyTree(RepoPaths.Content, content, skip: "levels");
        var levelFolder = Directory.CreateDirectory(Path.Combine(content, "levels")).FullName;
        for (var i = 0; i < levels.Length; i++) File.WriteAllText(Path.Combine(levelFolder, $"{i:00}-level.json"), levels[i]);
        return root;
    }

    private static void CopyTree(string from, string to, string skip)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
        {
            if (Path.GetFileName(dir) == skip) continue;
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)), skip: "");
        }
    }
}
