using System.Text.Json;
using System.Text.Json.Serialization;

namespace Purrline.Game.Content;

// The level file exactly as it is stored. Every member is optional here so that a missing or null field is
// reported by the loader's own checks, with the file and the field named, instead of as a bare parse error.

internal sealed class LevelFile
{
    [JsonPropertyName("version")] public int? Version { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("isBonusLevel")] public bool? IsBonusLevel { get; set; }
    [JsonPropertyName("isChestRoom")] public bool? IsChestRoom { get; set; }
    [JsonPropertyName("gridSize")] public double? GridSize { get; set; }
    [JsonPropertyName("startPoint")] public string? StartPoint { get; set; }
    [JsonPropertyName("colour")] public List<double>? Colour { get; set; }
    [JsonPropertyName("points")] public List<PointFile?>? Points { get; set; }
    [JsonPropertyName("lines")] public List<List<string?>?>? Lines { get; set; }
    [JsonPropertyName("passengers")] public List<SlotFile?>? Passengers { get; set; }
    [JsonPropertyName("decor")] public List<DecorFile?>? Decor { get; set; }
}

internal sealed class PointFile
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("x")] public double? X { get; set; }
    [JsonPropertyName("z")] public double? Z { get; set; }
    [JsonPropertyName("Up")] public string? Up { get; set; }
    [JsonPropertyName("Down")] public string? Down { get; set; }
    [JsonPropertyName("Left")] public string? Left { get; set; }
    [JsonPropertyName("Right")] public string? Right { get; set; }
    [JsonPropertyName("count")] public int? Count { get; set; }
    [JsonPropertyName("isTrackPoint")] public bool? IsTrackPoint { get; set; }
}

internal sealed class SlotFile
{
    [JsonPropertyName("x")] public double? X { get; set; }
    [JsonPropertyName("z")] public double? Z { get; set; }
}

internal sealed class DecorFile
{
    [JsonPropertyName("kind")] public string? Kind { get; set; }
    [JsonPropertyName("x")] public double? X { get; set; }
    [JsonPropertyName("z")] public double? Z { get; set; }
    [JsonPropertyName("scale")] public double? Scale { get; set; }
    [JsonPropertyName("turn")] public double? Turn { get; set; }
}

/// <summary>
/// Source-generated reader for level files: no reflection at start-up. Unknown fields are errors, so a misspelt flag
/// is caught, and so are fields given twice, which a person and the game would read differently.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
