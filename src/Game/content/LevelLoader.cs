namespace Purrline.Game.Content;

/// <summary>One level file as read from content/levels (being filled in).</summary>
public sealed class LevelData
{
    public required string FileName { get; init; }
}

/// <summary>Reads and validates the level files in play order (being filled in).</summary>
public static class LevelLoader
{
    public static IReadOnlyList<LevelData> LoadAll(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).Select(f => new LevelData { FileName = Path.GetFileName(f) }).ToList();
    }
}
