namespace Purrline.Desktop.Tests.Support;

/// <summary>A folder to run the real game in: the shipped content with fixture levels in place of the shipped ones.</summary>
public static class FixtureGame
{
    /// <summary>Makes "game/content" under <paramref name="folder"/> and returns "game", the working directory to start the game in.</summary>
    public static string Folder(string folder, params string[] levels)
    {
        var root = Path.Combine(folder, "game");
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
