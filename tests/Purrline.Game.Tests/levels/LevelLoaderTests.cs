using System.Text.Json.Nodes;

namespace Purrline.Game.Tests.Levels;

/// <summary>
/// A broken level file fails loading with the file and the field at fault named. Every case edits one thing of a
/// small valid level: a junction J at (2,0) with a loop over it and an arm to the right.
/// </summary>
public sealed class LevelLoaderTests
{
    // p0 J(2,0): Up p1, Left p3, Right p4.  p1 (2,2) - p2 (0,2) - p3 (0,0) - back to p0.  p4 (4,0) dead end.
    private const string Valid = """
        {
          "version": 1, "name": "Fixture", "isBonusLevel": false, "isChestRoom": false, "gridSize": 1,
          "startPoint": "p0",
          "points": [
            { "name": "p0", "x": 2, "z": 0, "Up": "p1", "Down": null, "Left": "p3", "Right": "p4", "count": 3, "isTrackPoint": true },
            { "name": "p1", "x": 2, "z": 2, "Up": null, "Down": "p0", "Left": "p2", "Right": null, "count": 2, "isTrackPoint": false },
            { "name": "p2", "x": 0, "z": 2, "Up": null, "Down": "p3", "Left": null, "Right": "p1", "count": 2, "isTrackPoint": false },
            { "name": "p3", "x": 0, "z": 0, "Up": "p2", "Down": null, "Left": null, "Right": "p0", "count": 2, "isTrackPoint": false },
            { "name": "p4", "x": 4, "z": 0, "Up": null, "Down": null, "Left": "p0", "Right": null, "count": 1, "isTrackPoint": false }
          ],
          "lines": [["p0", "p1", "p2", "p3", "p0"], ["p0", "p4"]],
          "passengers": [{ "x": 2, "z": 1 }, { "x": 1, "z": 2.1 }],
          "colour": [0.5, 0.8, 0.4],
          "decor": [{ "kind": "tree", "x": 1, "z": 1 }]
        }
        """;

    private static JsonNode Point(JsonNode root, int i) => root["points"]![i]!;

    public static TheoryData<string, Action<JsonNode>, string, string> Broken => new()
    {
        { "a link names no point", r => Point(r, 4)["Left"] = "p9", "points[4].Left", "\"p9\" does not exist" },
        { "a link is one-sided", r => { Point(r, 4)["Left"] = null; Point(r, 4)["count"] = 0; }, "points[0].Right", "does not link back" },
        { "a right neighbour lies to the left", r => { Point(r, 4)["x"] = -1; Point(r, 4)["Left"] = null; Point(r, 4)["Right"] = "p0"; }, "points[0].Right", "is not straight right" },
        { "a link runs diagonally", r => Point(r, 4)["z"] = 1, "points[0].Right", "is not straight right" },
        { "a link passes over a point", r => r["points"]!.AsArray().Add(JsonNode.Parse("""{ "name": "mid", "x": 3, "z": 0, "Up": null, "Down": null, "Left": null, "Right": null, "count": 0, "isTrackPoint": false }""")), "points[0].Right", "the link to \"p4\" passes over \"mid\" at (3, 0)" },
        { "two points share a name", r => Point(r, 2)["name"] = "p1", "points[2].name", "\"p1\" is used twice (also points[1])" },
        { "two points share a spot", r => { Point(r, 4)["x"] = 2; Point(r, 4)["z"] = 2; }, "points[4]", "same grid spot" },
        { "a position is off the grid", r => Point(r, 2)["x"] = 0.5, "points[2].x", "not on the grid" },
        { "a position is not a number", r => Point(r, 2)["z"] = "two", "points[2].z", "not valid level JSON" },
        { "a count disagrees with the links", r => Point(r, 1)["count"] = 3, "points[1].count", "is 3 but \"p1\" has 2 link(s)" },
        { "a junction flag is missing", r => Point(r, 0)["isTrackPoint"] = false, "points[0].isTrackPoint", "has 3 links" },
        { "a corner claims to be a junction", r => Point(r, 1)["isTrackPoint"] = true, "points[1].isTrackPoint", "has only 2 links" },
        { "the start point does not exist", r => r["startPoint"] = "start", "startPoint", "\"start\" does not exist" },
        { "the start point is not a junction", r => r["startPoint"] = "p1", "startPoint", "is not a junction" },
        { "the start point is missing", r => r.AsObject().Remove("startPoint"), "startPoint", "is missing" },
        { "a line names no point", r => r["lines"]![1]![1] = "p7", "lines[1][1]", "\"p7\" does not exist" },
        { "a line draws track that is not linked", r => r["lines"]![1] = new JsonArray("p4", "p2"), "lines[1][1]", "is not linked to \"p4\"" },
        { "a link is drawn by no line", r => r["lines"]![1] = new JsonArray("p4"), "points[0].Right", "is drawn by no line" },
        { "a point is on no line", r => { r["points"]!.AsArray().Add(JsonNode.Parse("""{ "name": "lost", "x": 5, "z": 5, "Up": null, "Down": null, "Left": null, "Right": null, "count": 0, "isTrackPoint": false }""")); }, "points[5]", "is on no line" },
        { "a slot is far from the track", r => r["passengers"]![1]!["z"] = 1.2, "passengers[1]", "from the nearest track" },
        { "there are no slots", r => r["passengers"] = new JsonArray(), "passengers", "can never be won" },
        { "a field is misspelt", r => { r.AsObject().Remove("isBonusLevel"); r["isBonuslevel"] = true; }, "isBonuslevel", "not valid level JSON" },
        { "the version is from the future", r => r["version"] = 9, "version", "9 is not a level format" },
        { "the grid size is zero", r => r["gridSize"] = 0, "gridSize", "must be a positive number" },
        { "a colour channel is out of range", r => r["colour"]![1] = 1.5, "colour[1]", "outside 0 to 1" },
        { "a scenery kind is unknown", r => r["decor"]![0]!["kind"] = "castle", "decor[0].kind", "\"castle\" is not one of" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_names_the_file_and_the_field(string fault, Action<JsonNode> edit, string field, string problem)
    {
        var root = JsonNode.Parse(Valid)!;
        edit(root);

        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("03-loop.json", root.ToJsonString()));

        Assert.True(e.File == "03-loop.json" && e.Field == field && e.Problem.Contains(problem, StringComparison.Ordinal),
            $"{fault}: expected 03-loop.json: {field}: ...{problem}...; got {e.Message}");
        Assert.StartsWith($"03-loop.json: {field}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_fixture_itself_loads_with_its_links_slots_and_flags()
    {
        var level = LevelLoader.Parse("fixture.json", Valid);

        var j = level.Points[level.StartPoint];
        Assert.Equal(("p0", 2, 0, true), (j.Name, j.X, j.Z, j.IsTrackPoint));
        Assert.Equal(("p1", -1, "p3", "p4"), (level.Points[j.Up].Name, j.Down, level.Points[j.Left].Name, level.Points[j.Right].Name));
        Assert.Equal(new LevelBounds(0, 0, 4, 2.1f), level.Bounds);
        Assert.Equal(2, level.Passengers.Count);
    }

    [Fact]
    public void Text_that_is_not_json_names_the_line()
    {
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("07-x.json", "{\n  \"version\": 1,\n  \"name\": \"x\" \"gridSize\": 1\n}"));
        Assert.Equal("07-x.json", e.File);
        Assert.Contains("line 3", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_named()
    {
        var e = Assert.Throws<ContentException>(() => LevelLoader.Load(Path.Combine(Path.GetTempPath(), "purrline-no-such-folder", "01-gone.json")));
        Assert.Equal(("01-gone.json", "(file)"), (e.File, e.Field));
    }

    [Fact]
    public void Levels_play_in_file_name_order_and_the_last_may_not_be_a_chest_room()
    {
        using var folder = new TempFolder();
        var chest = JsonNode.Parse(Valid)!;
        chest["isChestRoom"] = true;
        File.WriteAllText(folder.File("10-b.json"), Valid);
        File.WriteAllText(folder.File("02-a.json"), chest.ToJsonString());
        File.WriteAllText(folder.File("notes.txt"), "not a level");

        var levels = LevelLoader.LoadAll(folder.Path);
        Assert.Equal(["02-a.json", "10-b.json"], levels.Select(l => l.FileName));
        Assert.True(levels[0].IsChestRoom);

        File.WriteAllText(folder.File("11-c.json"), chest.ToJsonString());
        var e = Assert.Throws<ContentException>(() => LevelLoader.LoadAll(folder.Path));
        Assert.Equal(("11-c.json", "isChestRoom"), (e.File, e.Field));
    }

    [Fact]
    public void Every_shipped_file_is_exactly_what_the_writer_writes()
    {
        // The files are canonical, so the level editor's saves make small diffs and read back unchanged.
        foreach (var path in Directory.GetFiles(Path.Combine(RepoPaths.Content, "levels"), "*.json"))
        {
            var level = LevelLoader.Load(path);
            Assert.Equal(File.ReadAllText(path), LevelJsonWriter.Write(level));
        }
    }

    /// <summary>A folder under the temp folder, deleted afterwards.</summary>
    private sealed class TempFolder : IDisposable
    {
        public TempFolder() => Directory.CreateDirectory(Path);
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "purrline-levels-" + Guid.NewGuid().ToString("N"));
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
