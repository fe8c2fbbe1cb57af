using System.Text.Json.Serialization;

namespace Purrline.Platform.Services;

/// <summary>The settings file: integers and strings in two readable maps.</summary>
internal sealed class SettingsFile
{
    [JsonPropertyName("ints")]
    public Dictionary<string, int> Ints { get; set; } = new(StringComparer.Ordinal);

    [JsonPropertyName("strings")]
    public Dictionary<string, string> Strings { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>The user's mail account file in the data folder; only the password lives there.</summary>
internal sealed class SmtpUserFile
{
    [JsonPropertyName("password")]
    public string? Password { get; set; }
}

/// <summary>
/// Source-generated serialisers for the platform's own files, so start-up needs no reflection. A key given twice is
/// refused: read, only one of the two would count, and nobody could tell which.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true, RespectNullableAnnotations = true, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(SettingsFile))]
[JsonSerializable(typeof(SmtpUserFile))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PlatformJsonContext : JsonSerializerContext;
