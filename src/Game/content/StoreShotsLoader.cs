/*
 * Turns the JSON description of the store screenshots into a checked ScreenshotsConfig. Load reads
 * the text and hands it to Parse, which deserializes it into nullable file classes through the
 * source-generated context, then checks the sizes first and the shots after them. The first
 * problem found ends the work with a ContentException naming the field, so a returned config has
 * passed every check here. The level list passed in decides which level names and pickup counts
 * are accepted.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Purrline.Game.Content;

/// <summary>One store size the shots are made at, e.g. "phone" 1290x2796.</summary>
public sealed record StoreShotSize(string Name, int Width, int Height);

/// <summary>
/// The store screenshots: for each shot its title (a key of the language tables), its background colour, the level
/// shown and the moment of play (after how many pickups), and the store sizes every shot is made at.
/// <see cref="titles"/> and <see cref="colors"/> share their indices.
/// </summary>
public sealed class ScreenshotsConfig
{
    /// <summary>
    /// Entry i of levels and afterPickups belongs to the same shot as entry i here, so all four
    /// arrays must keep equal length and order.
    /// </summary>
    public required string[] titles { get; init; }
    public required Color4[] colors { get; init; }
    /// <summary>The level file each shot shows.</summary>
    public required string[] levels { get; init; }
    /// <summary>Pickups made before the shot is taken: 0 is the start; the level's slot count is the win.</summary>
    public required int[] afterPickups { get; init; }
    /// <summary>
    /// Not indexed by shot: each shot is combined with each of these sizes.
    /// </summary>
    public required IReadOnlyList<StoreShotSize> sizes { get; init; }
}

/// <summary>Reads content/store-shots.json; a broken file fails with the file and the field named.</summary>
public static class StoreShotsLoader
{
    /// <summary>
    /// Used as the file name in error messages; Load reads whatever path it is given.
    /// </summary>
    public const string FileName = "store-shots.json";

    /// <summary>Largest side of a store size: the biggest stores ask for under 3000.</summary>
    public const int MaxSide = 8192;
    public const int MaxShots = 20;

    /// <param name="levels">The shipped levels, to check the level each shot names and its pickups.</param>
    public static ScreenshotsConfig Load(string path, IReadOnlyList<LevelData> levels)
    {
        string text;
        // Only I/O and access failures become content errors; other exceptions, such as one for an
        // invalid path argument, pass through unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(FileName, "(file)", $"cannot be read: {e.Message}");
        }
        return Parse(text, levels);
    }

    /// <summary>
    /// Works on text alone, so it can be called without a file on disk.
    /// </summary>
    public static ScreenshotsConfig Parse(string json, IReadOnlyList<LevelData> levels)
    {
        StoreShotsFile? file;
        // The context's options make unknown and duplicate keys throw as well, so a misspelled key
        // is reported here rather than silently ignored.
        try { file = JsonSerializer.Deserialize(json, StoreShotsJsonContext.Default.StoreShotsFile); }
        catch (JsonException e)
        {
            // Turns the serializer's path into the field style used below: "$.sizes[0].width"
            // becomes "sizes[0].width", while a bare "$" means the document as a whole.
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(file)" : e.Path.TrimStart('$', '.');
            // The serializer appends the path and position to its message; cutting at ". Path:"
            // avoids repeating the field.
            throw new ContentException(FileName, field, "not valid JSON: " + e.Message.Split(". Path:")[0]);
        }
        // The JSON literal null deserializes without an exception, so it needs its own check.
        if (file is null) throw new ContentException(FileName, "(file)", "is empty (null)");
        if (file.Sizes is not { Count: > 0 } rawSizes) throw new ContentException(FileName, "sizes", "name at least one store size");

        var sizes = new List<StoreShotSize>();
        for (var i = 0; i < rawSizes.Count; i++)
        {
            var s = rawSizes[i] ?? throw new ContentException(FileName, $"sizes[{i}]", "is null");
            if (string.IsNullOrWhiteSpace(s.Name) || !IsPlainName(s.Name))
                throw new ContentException(FileName, $"sizes[{i}].name", "must be letters, digits and dashes (it names the files)");
            Side(s.Width, $"sizes[{i}].width");
            Side(s.Height, $"sizes[{i}].height");
            // Compares only with sizes already accepted, so the error points at the later of two
            // equal names. The comparison is case-sensitive.
            foreach (var other in sizes)
                if (other.Name == s.Name) throw new ContentException(FileName, $"sizes[{i}].name", $"\"{s.Name}\" is used twice");
            // Both values are known to be present because Side throws on null; keep those calls
            // ahead of this line.
            sizes.Add(new StoreShotSize(s.Name, s.Width!.Value, s.Height!.Value));
        }

        if (file.Shots is not { Count: > 0 } rawShots) throw new ContentException(FileName, "shots", "name at least one shot");
        if (rawShots.Count > MaxShots) throw new ContentException(FileName, "shots", $"{rawShots.Count} shots; at most {MaxShots}");
        var n = rawShots.Count;
        var titles = new string[n];
        var colours = new Color4[n];
        var levelNames = new string[n];
        var pickups = new int[n];
        for (var i = 0; i < n; i++)
        {
            var shot = rawShots[i] ?? throw new ContentException(FileName, $"shots[{i}]", "is null");
            if (string.IsNullOrWhiteSpace(shot.Title)) throw new ContentException(FileName, $"shots[{i}].title", "is missing");
            titles[i] = shot.Title;
            colours[i] = Colour(shot.Colour, $"shots[{i}].colour");
            // The lookup must succeed before the pickups are checked, since their upper limit
            // comes from this level.
            var level = FindLevel(levels, shot.Level) ?? throw new ContentException(FileName, $"shots[{i}].level",
                $"\"{shot.Level}\" is not a shipped level file");
            levelNames[i] = level.FileName;
            // Leaving the field out means 0, the start of the level.
            var after = shot.AfterPickups ?? 0;
            // Both ends are allowed: with 12 passengers, 0 and 12 pass and 13 fails.
            if (after < 0 || after > level.Passengers.Count)
                throw new ContentException(FileName, $"shots[{i}].afterPickups", $"{after} is outside 0 to {level.Passengers.Count} (the slots of {level.FileName})");
            pickups[i] = after;
        }
        return new ScreenshotsConfig { titles = titles, colors = colours, levels = levelNames, afterPickups = pickups, sizes = sizes };
    }

    /// <summary>
    /// Returns normally only for a present value from 64 to MaxSide, both included.
    /// </summary>
    private static void Side(int? value, string field)
    {
        if (value is not { } v || v < 64 || v > MaxSide) throw new ContentException(FileName, field, $"{value?.ToString(CultureInfo.InvariantCulture) ?? "missing"}: give 64 to {MaxSide} pixels");
    }

    private static Color4 Colour(string? text, string field)
    {
        // The length test rejects short forms such as "#FB3" and values with alpha; "#FFB347" is
        // parsed from its second character on, giving 0xFFB347.
        if (text is { Length: 7 } && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            return Color4.FromHex(rgb);
        throw new ContentException(FileName, field, $"\"{text}\" is not a colour like \"#FFB347\"");
    }

    /// <summary>
    /// Matches the file name exactly, including case, and returns null when nothing matches so that
    /// the caller can name the shot at fault.
    /// </summary>
    private static LevelData? FindLevel(IReadOnlyList<LevelData> levels, string? name)
    {
        foreach (var l in levels) if (l.FileName == name) return l;
        return null;
    }

    /// <summary>
    /// An empty name would pass the loop, so the caller rules out blank names first.
    /// </summary>
    private static bool IsPlainName(string name)
    {
        foreach (var c in name) if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return name.Length <= 40;
    }
}

/// <summary>
/// Raw shape of the JSON. Everything is nullable, list entries included, so a missing or null value
/// reaches Parse and is reported there under its own field name.
/// </summary>
internal sealed class StoreShotsFile
{
    [JsonPropertyName("sizes")] public List<StoreSizeFile?>? Sizes { get; set; }
    [JsonPropertyName("shots")] public List<StoreShotFile?>? Shots { get; set; }
}

internal sealed class StoreSizeFile
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    /// <summary>
    /// Nullable so that a missing width is reported as "missing" instead of being read as 0.
    /// </summary>
    [JsonPropertyName("width")] public int? Width { get; set; }
    [JsonPropertyName("height")] public int? Height { get; set; }
}

internal sealed class StoreShotFile
{
    [JsonPropertyName("title")] public string? Title { get; set; }
    [JsonPropertyName("colour")] public string? Colour { get; set; }
    [JsonPropertyName("level")] public string? Level { get; set; }
    [JsonPropertyName("afterPickups")] public int? AfterPickups { get; set; }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(StoreShotsFile))]
internal sealed partial class StoreShotsJsonContext : JsonSerializerContext;
