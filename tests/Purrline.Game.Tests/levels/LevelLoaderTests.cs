/*
 * Feeds the level loader damaged, oversized and correct input, and checks that each refusal names
 * the file, the field and the problem. Most cases take the Valid text, edit its JSON tree and
 * parse the result under a made-up file name, with no file on disk. Tests of encoding, folders,
 * pipes and file sizes write real files into a TempFolder, which is deleted when the test ends.
 * The remaining tests check what a good level loads as, that the largest track can be played, and
 * that shipped levels match the writer's output.
 */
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

    /// <summary>
    /// Returns the node inside the given tree, not a copy, so an assignment to one of its fields
    /// changes the level about to be parsed.
    /// </summary>
    private static JsonNode Point(JsonNode root, int i) => root["points"]![i]!;

    /// <summary>
    /// Each row holds a label for the failure message, the edit, the field to be named and a piece
    /// of the problem text. Some edits touch several fields so that just the intended rule is
    /// broken: the one-sided link also sets p4's count to 0, which keeps that count in agreement
    /// with its links. Point indexes count from zero, so points[4] is p4.
    /// </summary>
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
        { "the grid size is zero", r => r["gridSize"] = 0, "gridSize", "0 is outside 1 to 4 (world units per grid step)" },
        { "a colour channel is out of range", r => r["colour"]![1] = 1.5, "colour[1]", "outside 0 to 1" },
        { "a scenery kind is unknown", r => r["decor"]![0]!["kind"] = "castle", "decor[0].kind", "\"castle\" is not one of" },
    };

    /// <summary>Every number of a level file has a bound; a value past it is refused with the bound named, before anything is built.</summary>
    public static TheoryData<string, Action<JsonNode>, string, string> OutOfBounds => new()
    {
        // Finite as a double, but points times it overflow to infinity and every distance check comes out NaN.
        { "a huge grid size", r => r["gridSize"] = 1e38, "gridSize", "1E+38 is outside 1 to 4 (world units per grid step)" },
        { "a grid size past the largest", r => r["gridSize"] = 1e300, "gridSize", "1E+300 is outside 1 to 4" },
        { "a grid size below one step", r => r["gridSize"] = 0.5, "gridSize", "0.5 is outside 1 to 4" },
        { "a point far out on the grid", r => Point(r, 4)["x"] = 51, "points[4].x", "51 is outside -50 to 50 (grid steps)" },
        { "a point far down on the grid", r => Point(r, 3)["z"] = -5000, "points[3].z", "-5000 is outside -50 to 50" },
        { "a slot at a huge position", r => r["passengers"]![1]!["x"] = 1e38, "passengers[1].x", "1E+38 is outside -250 to 250 (world units from the level's origin)" },
        { "too many slots", r => r["passengers"] = Copies("""{ "x": 2, "z": 1 }""", 257), "passengers", "has 257 slots (cats, or coins on a bonus level); a level may have at most 256" },
        { "too many points", r => r["points"] = Copies("""{ "name": "p", "x": 0, "z": 0 }""", 10_001), "points", "has 10001 points; a level may have at most 10000" },
        { "too many lines", r => r["lines"] = Copies("""["p0"]""", 10_001), "lines", "has 10001 lines; a level may have at most 10000" },
        { "lines naming too many points", r => r["lines"] = new JsonArray(Copies("\"p0\"", 20_001), Copies("\"p0\"", 20_000)), "lines", "name 40001 points in all; the lines of a level may name at most 40000" },
        { "too much track", LongRows, "points[103].Right", "more than 20000 world units" },
        { "too much scenery", r => r["decor"] = Copies("""{ "kind": "tree", "x": 1, "z": 1 }""", 201), "decor", "has 201 pieces of scenery; a level may have at most 200" },
        { "scenery far away", r => r["decor"]![0]!["z"] = -1e6, "decor[0].z", "-1000000 is outside -250 to 250" },
        { "scenery turned round and round", r => r["decor"]![0]!["turn"] = 1e9, "decor[0].turn", "1000000000 is outside -360 to 360 (degrees)" },
        { "a long level name", r => r["name"] = new string('n', 101), "name", "is 101 characters long; at most 100" },
        { "a long point name", r => { var name = new string('q', 65); Point(r, 4)["name"] = name; Point(r, 0)["Right"] = name; r["lines"]![1]![1] = name; }, "points[4].name", "is 65 characters long; at most 64" },
    };

    /// <summary>
    /// Shares the body of the Broken cases and differs only in its table. Some of these edits break
    /// other rules too: the 10001 copied points all have the same name and spot, yet the number of
    /// points is what must be reported, so the size limits have to be checked first.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void A_number_out_of_bounds_names_the_file_the_field_and_the_bound(string fault, Action<JsonNode> edit, string field, string problem) =>
        A_broken_file_names_the_file_and_the_field(fault, edit, field, problem);

    private static JsonArray Copies(string json, int count)
    {
        // The text is parsed anew for each copy because a JsonNode can have only one parent;
        // adding the same node twice would throw.
        var array = new JsonArray();
        for (var i = 0; i < count; i++) array.Add(JsonNode.Parse(json));
        return array;
    }

    /// <summary>Rows of 100 grid steps at grid size 4 (400 world units each), one under the other, each drawn by its own line.</summary>
    private static void LongRows(JsonNode r)
    {
        // At this grid size the fixture's own ten steps of track come to 40 world units, which
        // count towards the total as well.
        r["gridSize"] = 4;
        var points = r["points"]!.AsArray();
        var lines = r["lines"]!.AsArray();
        // The rows run from -50 to -1 and from 3 to 50, leaving out 0 to 2, where the fixture's
        // points lie. Each adds 400 units: after 49 rows the total is 19640, and the fiftieth
        // makes it 20040, past the limit of 20000. With five fixture points in front, that row
        // starts at index 5 + 2 * 49 = 103, the point the test expects to be named.
        foreach (var z in Enumerable.Range(-50, 50).Concat(Enumerable.Range(3, 48)))
        {
            // In these strings only double braces insert a value; single ones belong to the JSON.
            // The row's ends lie at -50 and 50, just inside the allowed range, so that the length
            // of track is the only bound exceeded.
            points.Add(JsonNode.Parse($$"""{ "name": "a{{z}}", "x": -50, "z": {{z}}, "Right": "b{{z}}", "count": 1, "isTrackPoint": false }"""));
            points.Add(JsonNode.Parse($$"""{ "name": "b{{z}}", "x": 50, "z": {{z}}, "Left": "a{{z}}", "count": 1, "isTrackPoint": false }"""));
            lines.Add(new JsonArray($"a{z}", $"b{z}"));
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_names_the_file_and_the_field(string fault, Action<JsonNode> edit, string field, string problem)
    {
        // Parsed again for every case, so an edit never reaches the next one.
        var root = JsonNode.Parse(Valid)!;
        edit(root);

        // The file name is only a label for the error here, as Parse works on the text it is
        // given.
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("03-loop.json", root.ToJsonString()));

        // One combined check instead of three, so that a failure prints the label of the case
        // together with the expected and the actual error.
        Assert.True(e.File == "03-loop.json" && e.Field == field && e.Problem.Contains(problem, StringComparison.Ordinal),
            $"{fault}: expected 03-loop.json: {field}: ...{problem}...; got {e.Message}");
        Assert.StartsWith($"03-loop.json: {field}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_fixture_itself_loads_with_its_links_slots_and_flags()
    {
        var level = LevelLoader.Parse("fixture.json", Valid);

        // The loader replaces names by indexes: StartPoint and the four links are positions in
        // Points, and -1 stands for a null link, as with j.Down.
        var j = level.Points[level.StartPoint];
        Assert.Equal(("p0", 2, 0, true), (j.Name, j.X, j.Z, j.IsTrackPoint));
        Assert.Equal(("p1", -1, "p3", "p4"), (level.Points[j.Up].Name, j.Down, level.Points[j.Left].Name, level.Points[j.Right].Name));
        // The upper edge is 2.1 and not 2, because the slot at (1, 2.1) lies above the highest
        // track and the bounds take in slots as well as points.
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

    /// <summary>
    /// These cases are edits of the text, since a parsed JSON object cannot hold the same key
    /// twice.
    /// </summary>
    public static TheoryData<string, string, string> NotQuiteJson => new()
    {
        // what is wrong, the text in place of the valid fixture's (as a replacement of one piece), the field named
        { "a field given twice", "\"version\": 1,|\"version\": 1, \"version\": 2,", "version" },
        { "a point's field given twice", "\"x\": 2, \"z\": 2,|\"x\": 2, \"z\": 2, \"x\": 3,", "points[1].x" },
    };

    [Theory]
    [MemberData(nameof(NotQuiteJson))]
    public void A_key_given_twice_is_refused_naming_it(string fault, string change, string field)
    {
        // The part before the bar is looked for in the fixture, and the part after it takes its
        // place.
        var (from, to) = (change.Split('|')[0], change.Split('|')[1]);
        // Replaces the first match only, which string.Replace cannot do. For the second case that
        // match is in p1, the first point with both x and z at 2, hence points[1].x. Escape makes
        // the searched text literal.
        var json = new System.Text.RegularExpressions.Regex(System.Text.RegularExpressions.Regex.Escape(from)).Replace(Valid, to, 1);
        // Makes sure the replacement took place. If the fixture's spacing changed and nothing
        // matched, the test would otherwise go on with a valid level.
        Assert.NotEqual(Valid, json);
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("03-loop.json", json));
        Assert.True((e.Field, e.Problem) == (field, "is given twice; each field may appear once"), $"{fault}: {e.Message}");
    }

    [Fact]
    public void A_byte_that_is_no_UTF_8_is_refused_naming_its_line_never_read_as_a_stand_in_character()
    {
        using var folder = new TempFolder();
        var path = folder.File("04-latin.json");
        // "Fixture" in Latin-1 with an e acute: one byte that UTF-8 cannot read.
        var bytes = System.Text.Encoding.UTF8.GetBytes(Valid.Replace("\"Fixture\"", "\"Fixtur\u00e9\"", StringComparison.Ordinal)).ToList();
        // In UTF-8 the accented letter is the two bytes C3 A9, and it is the only character of the
        // text outside ASCII, so the first C3 is its start. Dropping the second byte and writing
        // E9 over the first leaves the single Latin-1 byte.
        var at = bytes.IndexOf(0xC3);
        bytes.RemoveAt(at + 1);
        bytes[at] = 0xE9;
        File.WriteAllBytes(path, [.. bytes]);

        var e = Assert.Throws<ContentException>(() => LevelLoader.Load(path));
        // A fault of the file as a whole has no field to name, so "(file)" stands in its place.
        // The name is on the fixture's second line, which the message gives.
        Assert.Equal(("04-latin.json", "(file)"), (e.File, e.Field));
        Assert.StartsWith("is not valid UTF-8 text: line 2 ", e.Problem, StringComparison.Ordinal);

        // With a byte order mark in front, a correct file still reads.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Valid)]);
        Assert.Equal("Fixture", LevelLoader.Load(path).Name);
    }

    [Fact]
    public void A_levels_folder_that_is_empty_or_missing_is_refused_like_a_broken_level()
    {
        using var folder = new TempFolder();
        // The folder is not empty on disk: a file that is no level must not count as one.
        File.WriteAllText(folder.File("notes.txt"), "not a level");
        var e = Assert.Throws<ContentException>(() => LevelLoader.LoadAll(folder.Path));
        Assert.Equal((folder.Path, "(folder)"), (e.File, e.Field));
        Assert.Contains("holds no level files", e.Problem, StringComparison.Ordinal);

        // This subfolder is never created, so the path is missing while its parent exists. The
        // error carries the full folder path, unlike that of a single file, which carries just the
        // name.
        var missing = Path.Combine(folder.Path, "levels");
        e = Assert.Throws<ContentException>(() => LevelLoader.LoadAll(missing));
        Assert.Equal((missing, "(folder)"), (e.File, e.Field));
        Assert.Contains("is missing", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_named()
    {
        var e = Assert.Throws<ContentException>(() => LevelLoader.Load(Path.Combine(Path.GetTempPath(), "purrline-no-such-folder", "01-gone.json")));
        Assert.Equal(("01-gone.json", "(file)"), (e.File, e.Field));
    }

    [Fact]
    public async Task A_named_pipe_among_the_level_files_is_refused_naming_it()
    {
        using var folder = new TempFolder();
        // A good level comes first in name order, so the error has to pick out the pipe from among
        // the files.
        File.WriteAllText(folder.File("00-a.json"), Valid);
        var pipe = folder.File("01-pipe.json");
        NamedPipe.Make(pipe);
        try
        {
            // Opening a pipe for reading can block until someone writes to it. The load therefore
            // runs on another thread with ten seconds to finish, and a loader that blocks fails
            // the test with a timeout instead of hanging it.
            var load = Task.Run(() => LevelLoader.LoadAll(folder.Path));
            var e = await Assert.ThrowsAsync<ContentException>(() => load.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
            Assert.Equal(("01-pipe.json", "(file)"), (e.File, e.Field));
            Assert.Contains("not a regular file", e.Problem, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even if the assertions fail, and before the folder is disposed, because the
            // using scope encloses the try.
            NamedPipe.Release(pipe);
        }
    }

    [Fact]
    public void Levels_play_in_file_name_order_and_the_last_may_not_be_a_chest_room()
    {
        using var folder = new TempFolder();
        var chest = JsonNode.Parse(Valid)!;
        chest["isChestRoom"] = true;
        // The later name is written first, so a list in order of creation would come out wrong.
        // The names start with digits of equal width, which makes name order and number order
        // agree.
        File.WriteAllText(folder.File("10-b.json"), Valid);
        File.WriteAllText(folder.File("02-a.json"), chest.ToJsonString());
        File.WriteAllText(folder.File("notes.txt"), "not a level");

        var levels = LevelLoader.LoadAll(folder.Path);
        Assert.Equal(["02-a.json", "10-b.json"], levels.Select(l => l.FileName));
        Assert.True(levels[0].IsChestRoom);

        // Adding 11-c.json makes a chest room the last level. 02-a.json has the same flag and
        // stays allowed, because a level follows it.
        File.WriteAllText(folder.File("11-c.json"), chest.ToJsonString());
        var e = Assert.Throws<ContentException>(() => LevelLoader.LoadAll(folder.Path));
        Assert.Equal(("11-c.json", "isChestRoom"), (e.File, e.Field));
    }

    [Fact]
    public void A_file_too_big_and_a_set_too_big_are_refused_before_they_are_read()
    {
        using var folder = new TempFolder();
        var big = folder.File("01-big.json");
        // SetLength gives the file its size without any content being written. One byte over the
        // limit is the smallest size that must be refused.
        using (var f = File.Create(big)) f.SetLength(LevelLimits.MaxFileBytes + 1);
        var e = Assert.Throws<ContentException>(() => LevelLoader.Load(big));
        Assert.Equal(("01-big.json", "(file)"), (e.File, e.Field));
        Assert.Contains("at most 4194304 bytes", e.Problem, StringComparison.Ordinal);

        // Removed so that the folder holds only the numbered files of the next step and the count
        // comes out exact.
        File.Delete(big);
        // The loop includes the limit itself and so writes one file too many, 201. None of them is
        // valid JSON, so an error about their number means the count was checked before any was
        // parsed.
        for (var i = 0; i <= LevelLimits.MaxLevels; i++) File.WriteAllText(folder.File($"{i:000}.json"), "not read");
        e = Assert.Throws<ContentException>(() => LevelLoader.LoadAll(folder.Path));
        Assert.Contains("holds 201 level files", e.Problem, StringComparison.Ordinal);

        // Every level is built when the play scene loads, so the points of all levels together are bounded too.
        var levels = Enumerable.Range(0, 3).Select(i => Dots($"{i}.json", 7_000)).ToList();
        e = Assert.Throws<ContentException>(() => LevelLoader.CheckSet(levels));
        Assert.Equal(("2.json", "points"), (e.File, e.Field));
        Assert.Contains("21000 points together; all levels may hold at most 20000", e.Problem, StringComparison.Ordinal);
    }

    /// <summary>A level of unlinked points, made without the loader: only the set's sums are checked on it.</summary>
    private static LevelData Dots(string name, int points) => new()
    {
        FileName = name,
        Name = name,
        Points = Enumerable.Range(0, points).Select(i => new LevelPoint { Name = "p" + i, X = i % 100, Z = i / 100 }).ToList(),
        StartPoint = 0,
        Lines = [],
        Passengers = [],
    };

    [Fact]
    public void The_largest_track_the_bounds_allow_loads_builds_and_plays()
    {
        var ring = LevelLoader.Parse("ring.json", BigLevels.SerpentineRing(100));
        // Confirms that the generated ring really is at the limit; a smaller one would load
        // without testing the bound.
        Assert.Equal(LevelLimits.MaxPoints, ring.Points.Count);

        var (host, manager) = GameSteps.Play(ring);
        // Loading alone would not show that a level of this size is usable, so it is also built
        // and the train sent off. After a second it must still have a target, which means it is
        // under way.
        host.Swipe(SwipeDirection.Right);
        host.RunFor(1f);
        Assert.True(manager.play);
        Assert.NotNull(host.Train().target);
    }

    [Fact]
    public void Every_shipped_file_is_exactly_what_the_writer_writes()
    {
        // The files are canonical, so the level editor's saves make small diffs and read back unchanged.
        foreach (var path in Directory.GetFiles(Path.Combine(RepoPaths.Content, "levels"), "*.json"))
        {
            var level = LevelLoader.Load(path);
            // Compares the text exactly, so key order, spacing, number format and line ends all
            // count. A change to the writer's output therefore means rewriting the shipped levels
            // along with it.
            Assert.Equal(File.ReadAllText(path), LevelJsonWriter.Write(level));
        }
    }

    /// <summary>A folder under the temp folder, deleted afterwards.</summary>
    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The initializer of Path runs before the constructor body, so the path is already set
        /// when the folder is created.
        /// </summary>
        public TempFolder() => Directory.CreateDirectory(Path);
        /// <summary>
        /// The random part of the name keeps tests that run at the same time out of each other's
        /// folders. System.IO.Path is written in full because the property hides the class name
        /// here.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "purrline-levels-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Only puts the path together; creating the file is left to the caller.
        /// </summary>
        public string File(string name) => System.IO.Path.Combine(Path, name);
        /// <summary>
        /// Deletes the contents too, so tests need not remove their own files.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
