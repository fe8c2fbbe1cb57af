/*
 * Checks the JSON text tables in the content's lang folder, first as data and then through the
 * running shell. Table reads one language into a dictionary and fails on anything but an object of
 * unique strings, so the comparison with English works on well-formed tables. The last test clicks
 * through the shell in French and then searches the log for ids that were not found.
 */
using System.Text.Json;

namespace Purrline.Game.Tests.Shell;

public sealed class LanguageTableTests
{
    private static string LangFolder => Path.Combine(RepoPaths.Content, "lang");

    private static Dictionary<string, string> Table(string code)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(LangFolder, code + ".json")));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            Assert.True(p.Value.ValueKind == JsonValueKind.String, $"{code}.json: \"{p.Name}\" is not a text");
            // EnumerateObject also yields repeated names, so TryAdd is what turns a duplicate id
            // into a failure; the indexer would silently keep the last text.
            Assert.True(table.TryAdd(p.Name, p.Value.GetString()!), $"{code}.json: \"{p.Name}\" twice");
        }
        return table;
    }

    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    [InlineData("fr")]
    [InlineData("de")]
    public void Every_language_translates_every_english_id(string code)
    {
        var english = Table("en");
        var table = Table(code);
        // Sorting makes the order in the file irrelevant. Equality catches ids the translation
        // lacks as well as ids that English lacks.
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
        Assert.All(table, t => Assert.False(string.IsNullOrWhiteSpace(t.Value), $"{code}.json: \"{t.Key}\" is empty"));
    }

    [Fact]
    public void There_are_at_least_five_languages()
    {
        var codes = Directory.GetFiles(LangFolder, "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        // The expected set comes first: more languages may be added, but none of these five may
        // go.
        Assert.Superset(new HashSet<string?> { "en", "pt", "es", "fr", "de" }, codes.ToHashSet());
    }

    [Fact]
    public void Every_text_the_shell_asks_for_is_in_the_tables()
    {
        var log = new RecordingLog();
        var localisation = new TableLocalisation(LangFolder, "fr", "en", log);
        var f = new ShellFixture(localisation: localisation);
        f.UntilSplashEnds();
        f.Click("SettingsButton");
        // Clicked twice, as is the vibration row, so that a text asked for on either click is
        // covered.
        f.Click("SoundRow");
        f.Click("SoundRow");
        f.Click("VibrationRow");
        f.Click("VibrationRow");
        // The rating and the feedback form behind it.
        f.Click("RateRow");
        f.Click("Star1");
        f.Click("Rate");
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("No text for the id", StringComparison.Ordinal));
        Assert.Equal("Écrivez votre message ici", f.Object("PanelFeedback").FindDescendant("Placeholder")!.GetComponent<Label>()!.Text);
        Assert.Equal("Paramètres", localisation.Get("Settings"));
    }
}
