namespace Purrline.Game.Content;

/// <summary>Everything the game reads from the content folder, loaded and validated once at start.</summary>
public sealed record GameContent
{
    public required string Folder { get; init; }
    public required IReadOnlyList<LevelData> Levels { get; init; }
    public required KivoConfig Config { get; init; }

    /// <summary>
    /// Loads the content folder, the configuration first, with the services section overridden by
    /// <paramref name="servicesOverride"/> when given (see <see cref="ConfigLoader.Load(string, string?)"/>); throws
    /// <see cref="ContentException"/> naming the file and field at fault.
    /// </summary>
    public static GameContent Load(string folder, string? servicesOverride = null)
    {
        var config = ConfigLoader.Load(Path.Combine(folder, "config.json"), servicesOverride);
        return new GameContent { Folder = folder, Config = config, Levels = LevelLoader.LoadAll(Path.Combine(folder, "levels")) };
    }
}

/// <summary>
/// A content file is broken: the message names the file and the field. It is always one line: a control character
/// that came in with what is quoted (a key read from a damaged file, say) is written as its \u code.
/// </summary>
public sealed class ContentException(string file, string field, string problem)
    : Exception($"{OneLine(file)}: {OneLine(field)}: {OneLine(problem)}")
{
    public string File { get; } = OneLine(file);
    public string Field { get; } = OneLine(field);
    public string Problem { get; } = OneLine(problem);

    private static string OneLine(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var line = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (char.IsControl(c)) line.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else line.Append(c);
        }
        return line.ToString();
    }
}
