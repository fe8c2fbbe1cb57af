using System.Text.Json;

namespace Purrline.Platform.Services;

/// <summary>
/// The game's texts from content/lang/&lt;code&gt;.json, each a flat JSON object of id → text. The chosen language
/// (the --lang override, else the system's) answers first; English answers for a language without a table and for
/// ids the chosen table lacks; an id no table has answers as itself.
/// </summary>
public sealed class TableLocalisation : ILocalisation
{
    public const string Fallback = "en";
    /// <summary>The largest table read; the shipped ones are a few kilobytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly Dictionary<string, string> Empty = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string> _chosen;
    private readonly Dictionary<string, string> _english;
    private readonly ILog _log;
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);

    /// <param name="langFolder">The folder of the tables (content/lang).</param>
    /// <param name="languageOverride">The --lang option: a language code that beats the system's; null for none.</param>
    /// <param name="systemLanguage">The system's two-letter code (<see cref="SystemLanguage.Detect()"/>).</param>
    public TableLocalisation(string langFolder, string? languageOverride, string systemLanguage, ILog log)
    {
        _log = log;
        _english = Load(langFolder, Fallback) ?? Empty;
        var wanted = Pick(languageOverride, systemLanguage);
        if (wanted == Fallback)
        {
            _chosen = _english;
            Language = Fallback;
            return;
        }
        var table = Load(langFolder, wanted);
        _chosen = table ?? _english;
        Language = table is null ? Fallback : wanted;
    }

    public string Language { get; }

    public string Get(string id)
    {
        if (_chosen.TryGetValue(id, out var text) || (_chosen != _english && _english.TryGetValue(id, out text))) return text;
        if (_missingReported.Add(id)) _log.Warning($"No text for the id \"{id}\" in any language table.");
        return id;
    }

    private string Pick(string? languageOverride, string systemLanguage)
    {
        if (!string.IsNullOrWhiteSpace(languageOverride))
        {
            var code = SystemLanguage.Normalise(languageOverride);
            if (code is not null) return code;
            // The option names a file; only a plain language code may reach the path.
            _log.Warning($"The language \"{languageOverride}\" is not a language code; using the system language.");
        }
        return SystemLanguage.Normalise(systemLanguage) ?? Fallback;
    }

    private Dictionary<string, string>? Load(string folder, string code)
    {
        var path = Path.Combine(folder, code + ".json");
        if (!File.Exists(path))
        {
            if (code == Fallback) _log.Error($"The English language table {path} is missing; texts show their ids.");
            else _log.Log($"No language table for \"{code}\" ({path}); using English.");
            return null;
        }
        try
        {
            var bytes = DataFile.ReadAll(path, MaxFileBytes);
            if (DataFile.Utf8Problem(bytes) is { } notText)
            {
                _log.Error($"Language table {path} {notText}. Using English.");
                return null;
            }
            var table = JsonSerializer.Deserialize(DataFile.WithoutByteOrderMark(bytes), PlatformJsonContext.Default.DictionaryStringString)
                ?? throw new JsonException("the file holds null, not an object of texts");
            return new Dictionary<string, string>(table, StringComparer.Ordinal);
        }
        catch (JsonException e) when (DataFile.DuplicateKey(e) is { } key)
        {
            _log.Error($"Language table {path} is broken: the text \"{key}\" is given twice. Using English.");
            return null;
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}" : "";
            _log.Error($"Language table {path} is broken{where}: {DataFile.ReaderMessage(e)} Using English.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Language table {path} cannot be read: {e.Message} Using English.");
            return null;
        }
    }
}

/// <summary>The system's language as a two-letter code, and its English name for reports.</summary>
public static class SystemLanguage
{
    /// <summary>LC_ALL, then LC_MESSAGES, then LANG on Linux (the POSIX order for messages); the UI culture elsewhere.</summary>
    public static string Detect() => Detect(Environment.GetEnvironmentVariable, DataFolder.CurrentOs,
        System.Globalization.CultureInfo.CurrentUICulture.Name);

    public static string Detect(Func<string, string?> environment, HostOs os, string uiCultureName)
    {
        if (os == HostOs.Linux)
        {
            foreach (var variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
            {
                var value = environment(variable);
                if (string.IsNullOrEmpty(value)) continue;
                // The first one set decides, even when it is "C": that is how the C library reads them.
                return Normalise(value) ?? TableLocalisation.Fallback;
            }
            return TableLocalisation.Fallback;
        }
        // Invariant globalisation reports an empty culture name; English then.
        return Normalise(uiCultureName) ?? TableLocalisation.Fallback;
    }

    /// <summary>
    /// "pt_BR.UTF-8", "pt-BR", "PT" → "pt"; "C", "POSIX", empty or anything that is not two or three letters → null.
    /// </summary>
    public static string? Normalise(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var s = locale.AsSpan().Trim();
        var end = s.IndexOfAny('_', '-', '.');
        if (end < 0) end = s.IndexOf('@');
        var code = end < 0 ? s : s[..end];
        if (code.Length is < 2 or > 3) return null;
        foreach (var c in code)
        {
            if (!char.IsAsciiLetter(c)) return null;
        }
        var result = code.ToString().ToLowerInvariant();
        return result == "iv" ? null : result;
    }

    /// <summary>The language's English name as reports show it ("English", "Portuguese"); the code itself when unknown.</summary>
    public static string EnglishName(string code) => Names.TryGetValue(code, out var name) ? name : code;

    // The runtime runs with invariant globalisation (no culture data), so the common names are listed here.
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ar"] = "Arabic", ["bg"] = "Bulgarian", ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish",
        ["de"] = "German", ["el"] = "Greek", ["en"] = "English", ["es"] = "Spanish", ["et"] = "Estonian",
        ["eu"] = "Basque", ["fa"] = "Persian", ["fi"] = "Finnish", ["fr"] = "French", ["he"] = "Hebrew",
        ["hi"] = "Hindi", ["hr"] = "Croatian", ["hu"] = "Hungarian", ["id"] = "Indonesian", ["is"] = "Icelandic",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lt"] = "Lithuanian", ["lv"] = "Latvian",
        ["ms"] = "Malay", ["nb"] = "Norwegian", ["nl"] = "Dutch", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sk"] = "Slovak", ["sl"] = "Slovenian",
        ["sr"] = "Serbian", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese", ["zh"] = "Chinese",
    };
}
