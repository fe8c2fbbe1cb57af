/*
 * Checks the gallery catalogues through the game's own content loader, once as shipped and
 * otherwise from a ConfigFolder with files a test has overwritten. The failures are table rows:
 * each Broken holds a delegate that damages the folder and the file, field and problem text
 * expected in the ContentException. Edit, Entry, Text and Bytes only build such delegates, so a
 * row changes nothing on disk until the theory calls Damage, which must come before
 * GameContent.Load. Rows name entries and pages by index, so reordering or shortening the shipped
 * catalogues can break them.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Purrline.Game.Tests.Gallery;

/// <summary>
/// The gallery's catalogues as content: the shipped pages and what they hold, and broken catalogue files, each
/// stopping the start with one message that names the file and the field at fault.
/// </summary>
public sealed class CatalogueTests
{
    [Fact]
    public void The_shipped_pages_show_the_games_own_art_in_level_groups_with_a_titled_divider_and_a_pack()
    {
        var shops = GameSteps.ShippedConfig.Shops_SO;
        Assert.True(shops.Count >= 3, $"only {shops.Count} pages");
        var entries = shops.SelectMany(s => s.shopInventory).ToList();
        Assert.Contains(entries, e => e.state == ButtonStates.Level);
        Assert.Contains(entries, e => e.state == ButtonStates.Divider);
        // Single both picks the pack and requires that there is just one over all the pages, so
        // shipping a second pack fails here.
        var pack = Assert.Single(entries, e => e.state == ButtonStates.Pack);
        Assert.NotEmpty(pack.packItems);

        // Every cat, the locomotive and every wagon paint have a button somewhere.
        var pictures = entries.Concat(entries.SelectMany(e => e.packItems)).Where(e => !e.IsMarker).Select(e => e.icon?.Name).ToHashSet();
        var wanted = Enumerable.Range(0, CatModels.Count).Select(GalleryArt.CatName).Append("locomotive")
            .Concat(GalleryArt.WagonPaints.Select(p => "wagon-" + p));
        // The wanted names lack the prefix the catalogue pictures carry: "locomotive" is looked up
        // as "gallery-locomotive". The set also takes in pack items, so a picture offered only
        // inside a pack counts.
        Assert.All(wanted, name => Assert.Contains("gallery-" + name, pictures));
        // This looks at the page entries alone; the items inside a pack are not asked for a
        // background.
        Assert.All(entries.Where(e => !e.IsMarker), e => Assert.NotNull(e.buttonBG));
    }

    [Fact]
    public void A_state_is_a_number_or_a_name_and_numbers_without_a_name_are_kept()
    {
        using var folder = new ConfigFolder();
        // Replaces the whole catalogue. Its entries are read back as Shops_SO[0] below, so the
        // test needs cats.json to be the first page listed in the config.
        File.WriteAllText(Path.Combine(folder.Folder, "gallery", "cats.json"), """
            { "name": "Cats", "shopInventory": [
              { "name": "a", "state": 0 }, { "name": "b", "state": "RewardedVideo" }, { "name": "c", "state": 99 },
              { "name": "d", "state": -4 }, { "name": "e" }, { "name": "f", "state": "Divider" },
              { "name": "g", "state": "Pack", "packTitle": "P", "packItems": [ { "name": "x", "id": 7, "state": "Level", "packItems": [ { "name": "y" } ] } ] } ] }
            """);
        var shop = folder.Load().Shops_SO[0];
        // The number 0 is Free, while an entry with no state at all, "e", becomes Open, so a
        // missing state is not the same as 0. The numbers 99 and -4 have no name and come through
        // as cast values instead of being refused.
        Assert.Equal([ButtonStates.Free, ButtonStates.RewardedVideo, (ButtonStates)99, (ButtonStates)(-4), ButtonStates.Open, ButtonStates.Divider, ButtonStates.Pack],
            shop.shopInventory.Select(e => e.state));
        // A pack's element is read for its name, number and pictures only.
        var x = Assert.Single(shop.shopInventory[6].packItems);
        // The file gives x the state Level and an item of its own. Neither arrives: the state is
        // Open, as for an entry that has none, and the item list is empty.
        Assert.Equal(("x", 7, ButtonStates.Open), (x.name, x.id, x.state));
        Assert.Empty(x.packItems);
    }

    /// <summary>A broken catalogue: what is done to the shipped files, then the file, field and problem of the message.</summary>
    public sealed record Broken(string Name, string File, Action<string> Damage, string Field, string Problem)
    {
        /// <summary>
        /// A record would print all its members, the delegate included; the name alone keeps each
        /// theory row readable in the test results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Relative to the content folder and written with forward slashes; the theory runs the
    /// expected and the reported path through GetFullPath before comparing them.
    /// </summary>
    private const string Cats = "gallery/cats.json", Trains = "gallery/trains.json", Config = "config.json";

    /// <summary>
    /// Damage that keeps the file well-formed JSON: it is parsed, changed as a tree and written
    /// back, so the loader has to object to the content and not to the syntax.
    /// </summary>
    private static Action<string> Edit(string file, Action<JsonObject> edit) => folder =>
    {
        var path = Path.Combine(folder, file);
        // The parser throws on comments by default, so they are skipped here, and the rewritten
        // file no longer has them. The root must be an object, or AsObject throws before the
        // loader is reached.
        var json = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        edit(json);
        File.WriteAllText(path, json.ToJsonString());
    };

    /// <summary>
    /// Hands entry i, counted from 0, to the edit. The entry has to exist and be an object;
    /// otherwise the damage step itself throws and the row fails without testing the loader.
    /// </summary>
    private static Action<string> Entry(string file, int i, Action<JsonObject> edit) => Edit(file, j => edit(j["shopInventory"]![i]!.AsObject()));

    /// <summary>
    /// Replaces the whole file with raw text, for damage a JSON tree cannot hold, such as a field
    /// given twice or a file cut off halfway.
    /// </summary>
    private static Action<string> Text(string file, string text) => folder => File.WriteAllText(Path.Combine(folder, file), text);

    /// <summary>
    /// WriteAllText would encode its string as valid UTF-8, so bytes that are not UTF-8 have to be
    /// written directly.
    /// </summary>
    private static Action<string> Bytes(string file, byte[] bytes) => folder => File.WriteAllBytes(Path.Combine(folder, file), bytes);

    /// <summary>
    /// Returns the array inside the parsed config and not a copy, so what a row sets or adds is
    /// saved when Edit writes the tree back.
    /// </summary>
    private static JsonArray Pages(JsonObject config) => config["Shops_SO"]!.AsArray();

    /// <summary>
    /// Field is the full path of the fault, or "(file)" when the file as a whole is refused;
    /// Problem is only a piece of the text. The size rows go just past a limit: 81 characters
    /// against 80, 2001 entries against 2000, 1048576 spaces on top of the JSON against 1048576,
    /// and 18 pages added to the three or more shipped against 20. The rows for Trains need entry 8
    /// to be the pack, with at least three items.
    /// </summary>
    public static TheoryData<Broken> BrokenFiles => new()
    {
        new Broken("an entry without a name", Cats, Entry(Cats, 2, e => e.Remove("name")), "shopInventory[2].name", "is missing"),
        new Broken("a state name that is none", Cats, Entry(Cats, 0, e => e["state"] = "Opened"), "shopInventory[0].state", "\"Opened\" is not a state"),
        new Broken("a state that is no whole number", Cats, Entry(Cats, 1, e => e["state"] = 1.5), "shopInventory[1].state", "not a whole number"),
        new Broken("a state past the 32-bit range", Cats, Entry(Cats, 1, e => e["state"] = 3000000000), "shopInventory[1].state", "not a whole number"),
        new Broken("a state of the wrong kind", Cats, Entry(Cats, 3, e => e["state"] = true), "shopInventory[3].state", "give a number or a state name"),
        new Broken("a picture the game does not draw", Cats, Entry(Cats, 1, e => e["icon"] = "cat-nobody"), "shopInventory[1].icon", "\"cat-nobody\" is not a picture the game draws"),
        new Broken("a button glyph is no catalogue picture", Cats, Entry(Cats, 1, e => e["buttonBG"] = "glyph-share"), "shopInventory[1].buttonBG", "is not a picture the game draws"),
        new Broken("an empty picture name", Cats, Entry(Cats, 0, e => e["buttonBG"] = ""), "shopInventory[0].buttonBG", "is empty"),
        new Broken("an unknown field", Cats, Entry(Cats, 0, e => e["icn"] = "cat-ginger"), "shopInventory[0].icn", "is not a field"),
        new Broken("a field given twice", Cats, Text(Cats, """{ "name": "Cats", "name": "Dogs", "shopInventory": [] }"""), "name", "is not valid"),
        new Broken("a null entry", Cats, Edit(Cats, j => j["shopInventory"]![3] = null), "shopInventory[3]", "is null instead of an entry"),
        new Broken("a pack without a title", Trains, Entry(Trains, 8, e => e.Remove("packTitle")), "shopInventory[8].packTitle", "is missing"),
        new Broken("a pack without items", Trains, Entry(Trains, 8, e => e.Remove("packItems")), "shopInventory[8].packItems", "a pack needs its items"),
        new Broken("a pack item without its number", Trains, Entry(Trains, 8, e => e["packItems"]![0]!.AsObject().Remove("id")),
            "shopInventory[8].packItems[0].id", "is missing"),
        new Broken("a pack item number past the 32-bit range", Trains, Entry(Trains, 8, e => e["packItems"]![2]!["id"] = 1e12),
            "shopInventory[8].packItems[2].id", "is not valid"),
        new Broken("a picture a pack item does not have", Trains, Entry(Trains, 8, e => e["packItems"]![1]!["icon"] = "spoon"),
            "shopInventory[8].packItems[1].icon", "is not a picture"),
        new Broken("a name too long", Cats, Entry(Cats, 0, e => e["name"] = new string('a', 81)), "shopInventory[0].name", "at most 80"),
        new Broken("a line break in a name", Cats, Entry(Cats, 0, e => e["name"] = "Gin\nger"), "shopInventory[0].name", "control character"),
        new Broken("no list of entries", Cats, Edit(Cats, j => j.Remove("shopInventory")), "shopInventory", "is missing"),
        new Broken("bytes that are not UTF-8", Cats, Bytes(Cats, [.. "{ \"name\": \""u8, 0xFF, 0xFE, .. "\", \"shopInventory\": [] }"u8]), "(file)", "is not valid UTF-8"),
        new Broken("a cut-off file", Cats, Text(Cats, "{ \"name\": \"Cats\", \"shopInventory\": [ { \"name\": \"Ginger\", \"icon\": "),
            "shopInventory[0].icon", "is not valid"),
        new Broken("a file too big to be a catalogue", Cats, Text(Cats, "{ \"name\": \"Cats\", \"shopInventory\": [] }" + new string(' ', 1 << 20)),
            "(file)", "at most 1048576"),
        new Broken("more entries than a page holds", Cats,
            Text(Cats, "{ \"name\": \"Cats\", \"shopInventory\": [" + string.Join(",", Enumerable.Repeat("{ \"name\": \"a\" }", 2001)) + "] }"),
            "shopInventory", "at most 2000"),
        new Broken("a page whose file is missing", Config, Edit(Config, j => Pages(j)[1] = "gallery/boats.json"), "Shops_SO[1]", "the catalogue gallery/boats.json is missing"),
        new Broken("a page that is no .json file", Config, Edit(Config, j => Pages(j)[0] = "gallery/cats.txt"), "Shops_SO[0]", "is not a .json catalogue file"),
        new Broken("a page outside the content folder", Config, Edit(Config, j => Pages(j)[0] = "../cats.json"), "Shops_SO[0]", "must not climb out"),
        new Broken("an empty page entry", Config, Edit(Config, j => Pages(j)[2] = ""), "Shops_SO[2]", "is empty"),
        new Broken("more pages than the gallery shows", Config, Edit(Config, j => { for (var i = 0; i < 18; i++) Pages(j).Add(Cats); }), "Shops_SO", "at most 20"),
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_catalogue_stops_the_start_with_one_message_naming_the_file_and_the_field(Broken b)
    {
        using var folder = new ConfigFolder();
        b.Damage(folder.Folder);

        // Throws accepts this exact type only, so a parser or file error that escapes the loader
        // unwrapped fails the row.
        var e = Assert.Throws<ContentException>(() => GameContent.Load(folder.Folder));

        Assert.Equal(Path.GetFullPath(Path.Combine(folder.Folder, b.File)), Path.GetFullPath(e.File));
        // The field must match in full, indexes included, while the problem below is matched as a
        // fragment, so the wording around it may change.
        Assert.Equal(b.Field, e.Field);
        Assert.Contains(b.Problem, e.Problem);
        // This also covers the row whose name holds a line break: the message must not repeat that
        // character as it stands.
        Assert.DoesNotContain('\n', e.Message);
    }
}
