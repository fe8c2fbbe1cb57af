using System.Text.Json;
using System.Text.Json.Serialization;
using Purrline.Game.Scenes.Models;

namespace Purrline.Game.Content;

/// <summary>The kind of a gallery catalogue entry; the values are the stored numbers.</summary>
public enum ButtonStates
{
    Free = 0,
    Open = 1,
    RewardedVideo = 2,
    Special = 3,
    LikeUs = 4,
    /// <summary>Level boundary: ends the current group of items.</summary>
    Level = 5,
    /// <summary>A titled section holding its own items.</summary>
    Pack = 6,
    /// <summary>A titled divider, which is also a level boundary.</summary>
    Divider = 7,
}

/// <summary>One gallery page's catalogue, as its file in content/gallery describes it; read-only once loaded.</summary>
public sealed class GalleryShop
{
    /// <summary>The page's title on its tab (a text id of the language tables).</summary>
    public required string name { get; init; }
    /// <summary>The page's entries in display order.</summary>
    public required IReadOnlyList<ItemSO> shopInventory { get; init; }
}

/// <summary>
/// One gallery catalogue entry: an item, or a marker that shapes the page (<see cref="ButtonStates.Level"/>,
/// <see cref="ButtonStates.Pack"/>, <see cref="ButtonStates.Divider"/>). Every other state, unknown numbers included,
/// is an ordinary item, always shown open.
/// </summary>
public sealed class ItemSO
{
    /// <summary>The entry's asset name: the button's name, and a divider's title.</summary>
    public required string name { get; init; }
    /// <summary>The item number given to the button of a pack element; not read for entries of a page.</summary>
    public int id { get; init; }
    public Sprite? buttonBG { get; init; }
    public Sprite? icon { get; init; }
    /// <summary>As stored: values outside the named ones are kept (they read as ordinary items).</summary>
    public ButtonStates state { get; init; } = ButtonStates.Open;
    public string packTitle { get; init; } = "";
    /// <summary>A pack's elements; of each only its name, id and sprites are read, so packs do not nest.</summary>
    public IReadOnlyList<ItemSO> packItems { get; init; } = [];

    /// <summary>Whether the entry shapes the page instead of becoming a button.</summary>
    public bool IsMarker => state is ButtonStates.Level or ButtonStates.Pack or ButtonStates.Divider;
}

/// <summary>
/// Reads and checks one gallery catalogue file (content/gallery/*.json): its title and its entries, each with its
/// asset name, <c>id</c>, <c>buttonBG</c> and <c>icon</c> (names of pictures the game draws, see
/// <see cref="GalleryArt"/>), <c>state</c> (a number, or one of the state names), <c>packTitle</c> and
/// <c>packItems</c>. Anything wrong stops the start with one <see cref="ContentException"/> naming the file and the
/// field, as the levels and the configuration do.
/// </summary>
public static class CatalogueLoader
{
    /// <summary>Largest catalogue file read, so a stray file cannot exhaust memory.</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Most entries on one page, and most elements in one pack.</summary>
    public const int MaxEntries = 2000, MaxPackItems = 500;
    /// <summary>Longest name or title, in characters.</summary>
    public const int MaxNameLength = 80;

    public static GalleryShop Load(string path)
    {
        if (!File.Exists(path)) throw new ContentException(path, "(file)", "the catalogue file is missing");
        GalleryShopFile? file;
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes) throw new ContentException(path, "(file)", $"is {size} bytes; a catalogue may hold at most {MaxFileBytes}");
            var bytes = File.ReadAllBytes(path);
            // Refused like every other content file, not left to the reader to fail on mid-value.
            if (Purrline.Platform.Services.DataFile.Utf8Problem(bytes) is { } notText) throw new ContentException(path, "(file)", notText);
            file = JsonSerializer.Deserialize(bytes, CatalogueJsonContext.Default.GalleryShopFile);
        }
        catch (JsonException e)
        {
            throw FromJson(path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "(file)", "cannot be read: " + e.Message);
        }
        if (file is null) throw new ContentException(path, "(document)", "holds null instead of a catalogue");
        return new Reader(path).Read(file);
    }

    private static ContentException FromJson(string path, JsonException e)
    {
        var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(document)" : e.Path.StartsWith("$.", StringComparison.Ordinal) ? e.Path[2..] : e.Path.TrimStart('$');
        var message = e.Message;
        var end = message.IndexOf('\n');
        if (end >= 0) message = message[..end];
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        if (message.Contains("could not be mapped", StringComparison.Ordinal)) return new ContentException(path, field, "is not a field of a catalogue entry (a typo?)");
        var at = e.LineNumber is { } line ? $" (line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1})" : "";
        return new ContentException(path, field, "is not valid" + at + ": " + message.TrimEnd());
    }

    private sealed class Reader(string file)
    {
        public GalleryShop Read(GalleryShopFile f) => new()
        {
            name = Name(f.name, "name"),
            shopInventory = Entries(f.shopInventory ?? throw Bad("shopInventory", "is missing"), "shopInventory"),
        };

        private List<ItemSO> Entries(List<ItemSOFile?> entries, string field)
        {
            if (entries.Count > MaxEntries) throw Bad(field, $"has {entries.Count} entries; a page holds at most {MaxEntries}");
            var list = new List<ItemSO>(entries.Count);
            for (var i = 0; i < entries.Count; i++)
            {
                var at = $"{field}[{i}]";
                var e = entries[i] ?? throw Bad(at, "is null instead of an entry");
                var state = State(e.state, at + ".state");
                var entry = new ItemSO
                {
                    name = Name(e.name, at + ".name"),
                    id = e.id ?? 0,
                    buttonBG = Picture(e.buttonBG, at + ".buttonBG"),
                    icon = Picture(e.icon, at + ".icon"),
                    state = state,
                    packTitle = state == ButtonStates.Pack ? Name(e.packTitle, at + ".packTitle") : Optional(e.packTitle, at + ".packTitle"),
                    packItems = state == ButtonStates.Pack
                        ? Elements(e.packItems ?? throw Bad(at + ".packItems", "is missing: a pack needs its items"), at + ".packItems")
                        : [],
                };
                list.Add(entry);
            }
            return list;
        }

        // A pack element is read for its name, number and pictures alone; its own state and lists are not looked at.
        private List<ItemSO> Elements(List<ItemSOFile?> elements, string field)
        {
            if (elements.Count > MaxPackItems) throw Bad(field, $"has {elements.Count} items; a pack holds at most {MaxPackItems}");
            var list = new List<ItemSO>(elements.Count);
            for (var i = 0; i < elements.Count; i++)
            {
                var at = $"{field}[{i}]";
                var e = elements[i] ?? throw Bad(at, "is null instead of an item");
                list.Add(new ItemSO
                {
                    name = Name(e.name, at + ".name"),
                    id = e.id ?? throw Bad(at + ".id", "is missing: a pack's item shows its own number"),
                    buttonBG = Picture(e.buttonBG, at + ".buttonBG"),
                    icon = Picture(e.icon, at + ".icon"),
                });
            }
            return list;
        }

        private ButtonStates State(JsonElement? value, string field)
        {
            if (value is not { } v) return ButtonStates.Open;
            switch (v.ValueKind)
            {
                case JsonValueKind.Number:
                    // Any whole number is kept: those without a name read as ordinary items.
                    if (v.TryGetInt32(out var n)) return (ButtonStates)n;
                    throw Bad(field, $"{v.GetRawText()} is not a whole number from {int.MinValue} to {int.MaxValue}");
                case JsonValueKind.String:
                    var text = v.GetString()!;
                    foreach (var known in Enum.GetValues<ButtonStates>())
                        if (known.ToString() == text) return known;
                    throw Bad(field, $"\"{text}\" is not a state; use a number or one of {string.Join(", ", Enum.GetNames<ButtonStates>())}");
                default:
                    throw Bad(field, $"is {v.ValueKind.ToString().ToLowerInvariant()}; give a number or a state name");
            }
        }

        private Sprite? Picture(string? name, string field)
        {
            if (name is null) return null;
            if (name.Length == 0) throw Bad(field, "is empty; leave the field out for no picture");
            return GalleryArt.Knows(name) && GalleryArt.Find(name) is { } sprite
                ? sprite
                : throw Bad(field, $"\"{Clip(name)}\" is not a picture the game draws; the pictures are {string.Join(", ", GalleryArt.Names)}");
        }

        private string Name(string? value, string field)
        {
            if (value is null) throw Bad(field, "is missing");
            if (string.IsNullOrWhiteSpace(value)) throw Bad(field, "is empty");
            return Optional(value, field);
        }

        private string Optional(string? value, string field)
        {
            if (value is null) return "";
            if (value.Length > MaxNameLength) throw Bad(field, $"is {value.Length} characters long; at most {MaxNameLength}");
            foreach (var c in value)
                if (char.IsControl(c)) throw Bad(field, "holds a control character (a line break or tab?)");
            return value;
        }

        private static string Clip(string text) => text.Length <= MaxNameLength ? text : text[..MaxNameLength] + "...";

        private ContentException Bad(string field, string problem) => new(file, field, problem);
    }
}

// The file's raw form: everything nullable, so a missing field is reported by name instead of as a default.

internal sealed class GalleryShopFile
{
    public string? name { get; set; }
    public List<ItemSOFile?>? shopInventory { get; set; }
}

internal sealed class ItemSOFile
{
    public string? name { get; set; }
    public int? id { get; set; }
    public string? buttonBG { get; set; }
    public string? icon { get; set; }
    /// <summary>A number or a state name.</summary>
    public JsonElement? state { get; set; }
    public string? packTitle { get; set; }
    public List<ItemSOFile?>? packItems { get; set; }
}

/// <summary>Source-generated reader of the catalogues: no reflection, unknown and repeated fields are errors.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, AllowDuplicateProperties = false, MaxDepth = 16)]
[JsonSerializable(typeof(GalleryShopFile))]
internal sealed partial class CatalogueJsonContext : JsonSerializerContext;
