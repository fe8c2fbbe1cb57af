/*
 * Tests two things: picking and reading the table of texts for a language, and working out the
 * system's language code. TableLocalisation is built over a temporary folder of small JSON tables,
 * some broken on purpose, and answers from the chosen table first, then from en.json, then with
 * the id itself. Broken tables and unknown ids are checked through the recording log.
 * SystemLanguage.Detect gets its environment, system and culture as arguments, so its cases do not
 * depend on the machine running them.
 */
namespace Purrline.Platform.Tests.Services;

public sealed class LocalisationTests : IDisposable
{
    private readonly TempFolder _lang = new();
    private readonly RecordingLog _log = new();

    /// <summary>
    /// en.json has all three ids and pt.json lacks NO_INTERNET, which forces the fall back to
    /// English. The other tables each break in one way: de is cut short, fr has a number for a
    /// text, es repeats an id, and it has the byte 0xE0 without the bytes that must follow it.
    /// </summary>
    public LocalisationTests()
    {
        _lang.Write("en.json", """{ "NO_INTERNET": "NO INTERNET", "UNLOCK": "UNLOCK FREE", "hello": "Hello" }""");
        _lang.Write("pt.json", """{ "hello": "Olá", "UNLOCK": "DESBLOQUEAR" }""");
        _lang.Write("de.json", """{ "hello": "Hallo", "UNLOCK": """);
        _lang.Write("fr.json", """{ "hello": 5 }""");
        _lang.Write("es.json", """{ "hello": "Hola", "UNLOCK": "DESBLOQUEAR", "hello": "Adiós" }""");
        File.WriteAllBytes(_lang.File("it.json"), [.. "{ \"hello\": \"Ciao"u8, 0xE0, .. "\" }"u8]);
    }

    public void Dispose() => _lang.Dispose();

    private TableLocalisation Make(string? languageOverride, string system) => new(_lang.Path, languageOverride, system, _log);

    /// <summary>
    /// An override that is a code without a table leads to English, even if the system's language
    /// has one: "ja" with "pt" gives "en". An override that is not a code is ignored, so "../en"
    /// with "pt" gives "pt". "PT_br" is lowered and cut to "pt".
    /// </summary>
    public static TheoryData<string?, string, string, string, string> Choices => new()
    {
        // --lang, system language, language used, text of "hello", text of "NO_INTERNET"
        { null, "pt", "pt", "Olá", "NO INTERNET" },       // system language; missing ids from English
        { "pt", "en", "pt", "Olá", "NO INTERNET" },       // the override beats the system
        { "PT_br", "en", "pt", "Olá", "NO INTERNET" },    // the override is a locale, not only a code
        { null, "ja", "en", "Hello", "NO INTERNET" },     // no table for the system language
        { "ja", "pt", "en", "Hello", "NO INTERNET" },     // no table for the override
        { null, "en", "en", "Hello", "NO INTERNET" },
        { "../en", "pt", "pt", "Olá", "NO INTERNET" },    // not a code: never a path, the system decides
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_chosen_table_answers_first_and_English_fills_the_gaps(
        string? languageOverride, string system, string language, string hello, string noInternet)
    {
        var texts = Make(languageOverride, system);

        Assert.Equal(language, texts.Language);
        Assert.Equal(hello, texts.Get("hello"));
        Assert.Equal(noInternet, texts.Get("NO_INTERNET"));
        // A missing table for the wanted language is not an error; only entries at that level are
        // ruled out here.
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("de", "de.json")]
    [InlineData("fr", "fr.json")]
    [InlineData("es", "es.json")] // a text given twice
    [InlineData("it", "it.json")] // a byte that is no UTF-8
    public void A_broken_table_is_an_error_naming_the_file_and_English_is_used(string code, string file)
    {
        var texts = Make(code, "en");

        Assert.Equal("en", texts.Language);
        // The English text shows that a broken table is dropped whole: de and es both hold a
        // readable "hello" before the fault, and neither is used.
        Assert.Equal("Hello", texts.Get("hello"));
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(Path.Combine(_lang.Path, file), error.Message);
    }

    [Fact]
    public void An_id_no_table_has_answers_as_itself_with_one_warning()
    {
        var texts = Make("pt", "en");

        Assert.Equal("MISSING_ID", texts.Get("MISSING_ID"));
        // The second lookup is there for the log check below, which allows one warning per id and
        // not one per call.
        Assert.Equal("MISSING_ID", texts.Get("MISSING_ID"));

        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("MISSING_ID"));
    }

    [Fact]
    public void Without_an_English_table_ids_show_and_the_error_names_the_file()
    {
        using var empty = new TempFolder();
        var texts = new TableLocalisation(empty.Path, null, "en", _log);

        Assert.Equal("hello", texts.Get("hello"));
        Assert.Contains(Path.Combine(empty.Path, "en.json"), Assert.Single(_log.Entries, e => e.Level == LogLevel.Error).Message);
    }

    /// <summary>
    /// On Linux LC_ALL comes before LC_MESSAGES and LANG, and an empty LC_ALL counts as not set.
    /// Country, encoding and modifier are cut off: "es_ES@euro" gives "es". "C" and "POSIX" give
    /// "en". The culture name is ignored on Linux, where "ja-JP" gives "en", but decides on
    /// Windows, where LANG is ignored.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, HostOs, string, string> Systems => new()
    {
        // environment, system, UI culture name, detected code
        { new() { ["LANG"] = "pt_BR.UTF-8" }, HostOs.Linux, "", "pt" },
        { new() { ["LC_ALL"] = "de_DE.UTF-8", ["LC_MESSAGES"] = "fr_FR", ["LANG"] = "pt_BR" }, HostOs.Linux, "", "de" },
        { new() { ["LC_MESSAGES"] = "fr_FR", ["LANG"] = "pt_BR" }, HostOs.Linux, "", "fr" },
        { new() { ["LC_ALL"] = "", ["LANG"] = "es_ES@euro" }, HostOs.Linux, "", "es" },
        { new() { ["LANG"] = "C.UTF-8" }, HostOs.Linux, "", "en" },
        { new() { ["LANG"] = "POSIX" }, HostOs.Linux, "", "en" },
        { new(), HostOs.Linux, "ja-JP", "en" },
        { new() { ["LANG"] = "pt_BR" }, HostOs.Windows, "it-IT", "it" },
        { new(), HostOs.MacOS, "", "en" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void The_system_language_is_a_two_letter_code(Dictionary<string, string> environment, HostOs os, string culture, string code)
    {
        // The dictionary stands in for the environment and returns null for a variable it lacks.
        Assert.Equal(code, SystemLanguage.Detect(v => environment.GetValueOrDefault(v), os, culture));
    }

    /// <summary>
    /// A code without a known name, such as "xx", is returned as it is.
    /// </summary>
    [Theory]
    [InlineData("en", "English")]
    [InlineData("pt", "Portuguese")]
    [InlineData("xx", "xx")]
    public void Reports_name_the_system_language_in_English(string code, string name)
    {
        IAppInfo app = new FixedAppInfo { SystemLanguage = code };
        Assert.Equal(name, app.SystemLanguageName);
    }
}
