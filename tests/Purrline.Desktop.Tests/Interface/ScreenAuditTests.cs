using System.Text;
using System.Text.Json;
using Purrline.Desktop.Interface;
using Purrline.Desktop.Showcase;
using Purrline.Game;
using Purrline.Game.Content;
using Purrline.Platform.UI;

namespace Purrline.Desktop.Tests.Interface;

/// <summary>
/// Every screen of the screen tour, reached in a headless game as the tour reaches it and measured with the fonts the
/// window draws with: in every shipped language no text shows that is not from that language's table and every label
/// fits its box; in every window shape no two buttons overlap, none leaves the window or covers another's text. The
/// audit looks at whatever buttons and labels are on show, so screens and buttons added later are checked too. Each
/// test prints its table of screens.
/// </summary>
// Some hundreds of games played to their screens keep every core busy for a while: they run alone, as the window
// tests do, rather than beside tests that wait on servers.
[Collection(Purrline.Desktop.Tests.Window.WindowCollection.Name)]
public sealed class ScreenAuditTests(ITestOutputHelper output)
{
    private static readonly string[] Languages = ["en", "pt", "es", "fr", "de"];

    /// <summary>Shapes players open the window in: phone-like, squat, desktop and ultra-wide.</summary>
    private static readonly TourShape[] LayoutShapes =
    [
        new("360x1080", 360, 1080), new("500x1100", 500, 1100), new("400x300", 400, 300), new("540x960", 540, 960),
        new("1280x720", 1280, 720), new("1920x1080", 1920, 1080), new("2560x1080", 2560, 1080),
    ];

    /// <summary>Where the language test looks: the first-run portrait window, and the tall narrow one.</summary>
    private static readonly TourShape[] LanguageShapes = [new("540x960", 540, 960), new("360x1080", 360, 1080)];

    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(RepoPaths.Content));

    [Fact]
    public void Every_screen_in_every_language_shows_only_its_own_table_and_every_label_fits()
    {
        var metrics = Metrics();
        var columns = Languages.SelectMany(l => LanguageShapes.Select(s => (Language: l, Shape: s))).ToArray();
        var table = Walk(columns.Select(c => $"{c.Language} {c.Shape.Name}").ToArray(), (screen, column, folder) =>
        {
            var (language, shape) = columns[column];
            var audit = new ScreenAudit(Texts(language), metrics);
            return audit.Check(Reach(screen, shape, language, folder, metrics), texts: true, layout: false);
        });
        output.WriteLine(table.Text);
        Assert.True(table.Problems.Count == 0, $"{table.Problems.Count} problems:{Environment.NewLine}{string.Join(Environment.NewLine, table.Problems)}");
    }

    [Fact]
    public void Every_screen_in_every_window_shape_keeps_its_buttons_apart_and_inside_and_its_labels_fitting()
    {
        var metrics = Metrics();
        var audit = new ScreenAudit(Texts("en"), metrics);
        var table = Walk(LayoutShapes.Select(s => s.Name).ToArray(), (screen, column, folder) =>
            audit.Check(Reach(screen, LayoutShapes[column], "en", folder, metrics), texts: false, layout: true));
        output.WriteLine(table.Text);
        Assert.True(table.Problems.Count == 0, $"{table.Problems.Count} problems:{Environment.NewLine}{string.Join(Environment.NewLine, table.Problems)}");
    }

    [Fact]
    public void The_text_rule_takes_table_texts_in_any_case_with_numbers_and_refuses_foreign_words()
    {
        var audit = new ScreenAudit(["Spielen", "Level", "Bonuslevel", "An"], new FixedAdvanceMeasure());
        Assert.True(audit.FromTable("SPIELEN"));
        Assert.True(audit.FromTable("Level 12"));
        Assert.True(audit.FromTable("0/8 · x5"));
        Assert.True(audit.FromTable("F11"));
        Assert.True(audit.FromTable("Bonuslevel"));
        Assert.False(audit.FromTable("PLAY"));
        // A short table text inside a longer word does not pass for it.
        Assert.False(audit.FromTable("Another"));
        Assert.False(audit.FromTable("Level up"));
    }

    private sealed record Table(string Text, List<string> Problems);

    /// <summary>Every tour screen in every column; the table's cells say "ok" or how many problems.</summary>
    private static Table Walk(string[] columns, Func<TourScreen, int, string, ScreenAudit.Report> check)
    {
        var screens = ScreenTour.ScreensOf(Content.Value);
        var problems = new List<string>();
        var width = Math.Max(14, screens.Max(s => s.Name.Length) + 2);
        var cell = Math.Max(8, columns.Max(c => c.Length) + 2);
        var text = new StringBuilder();
        text.Append("screen".PadRight(width));
        foreach (var c in columns) text.Append(c.PadRight(cell));
        text.AppendLine();
        using var folder = new ScratchFolder("purrline-audit-");
        foreach (var screen in screens)
        {
            text.Append(screen.Name.PadRight(width));
            for (var c = 0; c < columns.Length; c++)
            {
                string mark;
                try
                {
                    var report = check(screen, c, folder.Path);
                    mark = report.Problems.Count == 0 ? $"ok {report.Buttons}b {report.Labels}l" : $"{report.Problems.Count} bad";
                    problems.AddRange(report.Problems.Select(p => $"{screen.Name} [{columns[c]}]: {p}"));
                }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException)
                {
                    mark = "unreached";
                    problems.Add($"{screen.Name} [{columns[c]}]: not reached: {e.Message}");
                }
                text.Append(mark.PadRight(cell));
            }
            text.AppendLine();
        }
        text.AppendLine("(ok: no problem, with the number of buttons and labels on show)");
        return new Table(text.ToString(), problems);
    }

    private static World Reach(TourScreen screen, TourShape shape, string language, string folder, ITextMeasure metrics)
    {
        var data = Directory.CreateDirectory(Path.Combine(folder, Guid.NewGuid().ToString("N"))).FullName;
        var localisation = new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), language, "en", new RecordingLog());
        var tour = new TourWorld(Content.Value, shape, data, localisation, quality: null);
        tour.World.Interface.TextMeasure = metrics;
        screen.Reach(tour);
        return tour.World;
    }

    /// <summary>
    /// The table's texts and what no table translates: the game's name, and the configured message the share sheet
    /// shows as it will be sent.
    /// </summary>
    private static string[] Texts(string language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "lang", language + ".json")));
        var texts = doc.RootElement.EnumerateObject().Select(p => p.Value.GetString() ?? "").ToList();
        texts.Add(GameInfo.ProductName);
        texts.Add(Content.Value.Config.share_text_link);
        return texts.ToArray();
    }

    private static FontMetrics Metrics() =>
        FontMetrics.Load(new RecordingLog()) ?? throw new InvalidOperationException("No system font: the audit measures with the fonts the window draws with (install fontconfig and a sans-serif font).");
}
