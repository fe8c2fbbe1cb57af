using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Purrline.Game.Promo;

/// <summary>One of the maker's other apps, as the cross-promotion list names it. Filled by the JSON reader by field name.</summary>
public sealed class AppData
{
    /// <summary>Address of the app's icon (PNG or JPEG).</summary>
    public string? icon;
    /// <summary>Where a tap goes: the app's store page (market:) or a web page.</summary>
    public string? link;
    /// <summary>The name on the app's button; also the analytics parameter of a tap.</summary>
    public string? name;
}

/// <summary>Reads the cross-promotion list: one object whose "Items" is the array of records.</summary>
public static class JsonHelper
{
    /// <summary>The document's shape: <c>{"Items": [...]}</c>.</summary>
    public sealed class Wrapper<T>
    {
        public T[]? Items;
    }

    /// <summary>
    /// The records of the document's "Items" array. Throws <see cref="JsonException"/> naming what is wrong: broken JSON,
    /// a key given twice, a value of the wrong kind (with its path), or no "Items" array at all.
    /// </summary>
    public static T[] FromJson<T>(string json)
    {
        if (PromoJsonContext.Default.GetTypeInfo(typeof(Wrapper<T>)) is not JsonTypeInfo<Wrapper<T>> info)
            throw new NotSupportedException($"No JSON reader is generated for lists of {typeof(T).Name}.");
        var wrapper = JsonSerializer.Deserialize(json, info) ?? throw new JsonException("the document is null, not an object");
        return wrapper.Items ?? throw new JsonException("the document has no \"Items\" array");
    }
}

/// <summary>
/// The source-generated reader of downloaded lists: fields by name, other keys ignored, a key given twice refused (it
/// could hide a second value from one reader and not another), nesting kept shallow.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, AllowDuplicateProperties = false, MaxDepth = 8)]
[JsonSerializable(typeof(JsonHelper.Wrapper<AppData>))]
internal sealed partial class PromoJsonContext : JsonSerializerContext;
