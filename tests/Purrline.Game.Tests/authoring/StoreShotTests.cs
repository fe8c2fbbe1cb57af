/*
 * Checks the drawing of a track piece as a line, the building of a store picture from a
 * configuration, and the loading of that configuration from JSON. The composition tests share one
 * in-memory configuration of three shots and apply a change by setting the shot and calling
 * ValuesChanged, which returns null or the reason for refusing. The loader tests read the shipped
 * file against the real levels and translations, then feed in broken texts and expect an error
 * that names the file, the field and the problem.
 */
namespace Purrline.Game.Tests.Authoring;

/// <summary>The track line preview and the store-shot composition with its configuration file.</summary>
public sealed class StoreShotTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_line_preview_runs_through_the_given_positions_then_the_children_in_order(int given)
    {
        var host = GameSteps.NewHost();
        var world = host.World;
        var piece = world.Create("Line");
        var children = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 3), new Vector3(-1, 0, 3) };
        foreach (var at in children) world.Create("p", piece).Transform.Position = at;
        // Taking 0 gives an empty list, which covers a preview that is drawn from the children
        // alone.
        var earlier = new[] { new Vector3(9, 0, 9), new Vector3(8, 0, 8) }.Take(given).ToArray();
        var preview = world.Create("Preview");
        var line = preview.AddComponent<LineRenderer>();
        var manager = preview.AddComponent<LevelManager>(m =>
        {
            m.currentLevel = piece;
            m.positions.AddRange(earlier);
        });
        host.Frame();
        // The line was not assigned to the manager; it must have found the renderer on its own
        // object.
        Assert.Same(line, manager.line);
        Assert.Equal(earlier.Concat(children), line.Points);
    }

    /// <summary>
    /// titles, colors, levels and afterPickups are parallel lists indexed by shot, so they must
    /// keep the same length. The colours matter too: shot 1 is pale and shot 2 dark, which decides
    /// the text colour expected below.
    /// </summary>
    private static readonly ScreenshotsConfig Config = new()
    {
        titles = ["First title", "Second title", "Third title"],
        colors = [Color4.FromHex(0xFF0000), Color4.FromHex(0xFFE680), Color4.FromHex(0x2040A0)],
        levels = ["a.json", "b.json", "c.json"],
        afterPickups = [0, 0, 0],
        sizes = [new StoreShotSize("phone", 300, 600)],
    };

    /// <summary>
    /// Sets the screen to the configured 300 by 600 before building, and uses a single opaque black
    /// pixel as the game picture, since no test here looks at the picture itself.
    /// </summary>
    private static (HeadlessHost Host, CompositionValues Values) Composition(int shot)
    {
        var host = GameSteps.NewHost();
        host.World.Screen.Width = 300;
        host.World.Screen.Height = 600;
        var picture = Sprite.FromPixels("game", 1, 1, [0, 0, 0, 255]);
        return (host, StoreShotComposition.Build(host.World, Config, shot, picture));
    }

    [Fact]
    public void Changing_the_shot_from_0_to_2_shows_the_third_title_on_the_third_colour_and_stores_the_title_count()
    {
        var (host, values) = Composition(0);
        Assert.Null(values.ValuesChanged());
        Assert.Equal("First title", values.title!.Text);
        // Setting the field changes nothing on the picture until ValuesChanged is called.
        values.shot = 2;
        Assert.Null(values.ValuesChanged());
        Assert.Equal("Third title", values.title.Text);
        Assert.Equal(Config.colors[2], values.background!.GetComponent<Image>()!.Color);
        // What is stored is the number of titles, not the chosen shot: shot 2 still gives 3.
        Assert.Equal(3, host.Settings.GetInt(CompositionValues.ScreensKey));
        // Light text on a dark background, dark text on a light one.
        Assert.Equal(Color4.White, values.title.Color);
        values.shot = 1;
        values.ValuesChanged();
        Assert.Equal(Palette.Ink, values.title.Color);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_shot_outside_the_titles_is_refused_and_changes_nothing(int shot)
    {
        var (host, values) = Composition(0);
        // Applies shot 0 first, so there is a known state that the refused shot must leave alone.
        // The index itself must be within 0 to 2; 3 and -1 are the nearest values outside.
        values.ValuesChanged();
        values.shot = shot;
        Assert.Equal($"shot {shot} is outside the titles: there are 3 (0 to 2)", values.ValuesChanged());
        Assert.Equal("First title", values.title!.Text);
        Assert.Equal(Config.colors[0], values.background!.GetComponent<Image>()!.Color);
        Assert.Equal(3, host.Settings.GetInt(CompositionValues.ScreensKey));
    }

    [Fact]
    public void The_shipped_store_shots_file_loads_and_every_title_is_in_every_language()
    {
        var content = GameContent.Load(RepoPaths.Content);
        // The loader is given the shipped levels because a shot may name only one of them.
        var config = StoreShotsLoader.Load(Path.Combine(RepoPaths.Content, StoreShotsLoader.FileName), content.Levels);
        Assert.Contains(config.sizes, s => (s.Width, s.Height) == (1290, 2796));
        Assert.Contains(config.sizes, s => (s.Width, s.Height) == (2048, 2732));
        foreach (var code in new[] { "en", "pt", "es", "fr", "de" })
        {
            var log = new RecordingLog();
            var text = new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), code, "en", log);
            // A title is a key into the language table. Getting the key itself back would mean
            // that no text was found, and the empty log rules out a fallback that was merely
            // reported.
            foreach (var title in config.titles) Assert.NotEqual(title, text.Get(title));
            Assert.Empty(log.Entries);
        }
    }

    /// <summary>
    /// Each row holds a JSON text, the path of the field at fault and part of the message. List
    /// positions in a path count from zero. In the last row width appears twice in one object,
    /// which must be rejected as invalid JSON instead of letting one value win.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { """{ "sizes": [], "shots": [] }""", "sizes", "name at least one store size" },
        { """{ "sizes": [{ "name": "phone", "width": 10, "height": 600 }], "shots": [] }""", "sizes[0].width", "10: give 64 to 8192 pixels" },
        { """{ "sizes": [{ "name": "my phone", "width": 300, "height": 600 }], "shots": [] }""", "sizes[0].name", "letters, digits and dashes" },
        { """{ "sizes": [{ "name": "p", "width": 300, "height": 600 }], "shots": [{ "title": "t", "colour": "red", "level": "00-first-ride.json" }] }""", "shots[0].colour", "\"red\" is not a colour" },
        { """{ "sizes": [{ "name": "p", "width": 300, "height": 600 }], "shots": [{ "title": "t", "colour": "#FF0000", "level": "99-none.json" }] }""", "shots[0].level", "\"99-none.json\" is not a shipped level file" },
        { """{ "sizes": [{ "name": "p", "width": 300, "height": 600 }], "shots": [{ "title": "t", "colour": "#FF0000", "level": "00-first-ride.json", "afterPickups": 4 }] }""", "shots[0].afterPickups", "4 is outside 0 to 3" },
        { """{ "sizes": [{ "name": "p", "width": 300, "height": 600, "width": 400 }], "shots": [] }""", "sizes[0].width", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_store_shots_file_is_refused_naming_the_field(string json, string field, string problem)
    {
        // One real level is enough: it makes "00-first-ride.json" a known name and "99-none.json"
        // an unknown one, and it sets the upper limit of 3 for afterPickups.
        var levels = new[] { LevelLoader.Load(Path.Combine(RepoPaths.Content, "levels", "00-first-ride.json")) };
        var e = Assert.Throws<ContentException>(() => StoreShotsLoader.Parse(json, levels));
        Assert.Equal(StoreShotsLoader.FileName, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }
}
