using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Purrline.Desktop.App;

/// <summary>A window size in pixels, written "540x960" on the command line.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int Smallest = 64;
    public const int Largest = 16384;

    /// <summary>Reads "WxH"; <paramref name="error"/> says what is wrong when it returns false.</summary>
    public static bool TryParse(string? text, out WindowSize size, out string error)
    {
        size = default;
        var parts = (text ?? "").Trim().Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            error = $"'{text}' is not a size: write width x height in pixels, e.g. 540x960.";
            return false;
        }
        if (w < Smallest || h < Smallest || w > Largest || h > Largest)
        {
            error = $"'{text}' is out of range: each side must be {Smallest} to {Largest} pixels.";
            return false;
        }
        size = new WindowSize(w, h);
        error = "";
        return true;
    }

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>What the command line asked of this run. Unset values mean "the usual".</summary>
public sealed class LaunchOptions
{
    /// <summary>Overrides the per-user data folder (and PURRLINE_DATA_DIR).</summary>
    public string? DataDir { get; set; }
    /// <summary>Two-letter language code that overrides the system's.</summary>
    public string? Language { get; set; }
    /// <summary>The window's size; null fits a portrait window to the screen.</summary>
    public WindowSize? Size { get; set; }
    /// <summary>Run this many frames, then quit.</summary>
    public int? Frames { get; set; }
    /// <summary>Where to save the last frame (with --frames) and the frame after every F12 press, as PNG.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>The scene to open instead of build index 0.</summary>
    public string? Scene { get; set; }
    /// <summary>The graphics quality level (0 fastest to 5 best) to start at; the game's frame-rate watchdog may still change it.</summary>
    public int? Quality { get; set; }
    /// <summary>Draw as fast as possible: no vsync and no frame limit (the desktop otherwise paces by the display).</summary>
    public bool FpsUnlimited { get; set; }
    /// <summary>Play one clip from content/sounds through the sound device and quit (checks the sound set-up).</summary>
    public string? PlaySound { get; set; }
    /// <summary>Save a picture of every screen in every window shape into this folder and quit (see <see cref="Purrline.Desktop.Showcase.ScreenTour"/>).</summary>
    public string? Tour { get; set; }
    /// <summary>Start at this level index (0 is the first-run level).</summary>
    public int? Level { get; set; }
    /// <summary>Forget the player's progress before the game starts.</summary>
    public bool ResetProgress { get; set; }
    /// <summary>The game plays itself with the level solver's answers.</summary>
    public bool Autoplay { get; set; }
    /// <summary>No network request of any kind: time server, feed, icons, visit pings and mail all behave as with no network.</summary>
    public bool Offline { get; set; }
    /// <summary>One base address for the game's own services (time server, feed, counters) instead of the configured ones.</summary>
    public Uri? Services { get; set; }
    /// <summary>Write every address the game would open to this file, one a line, instead of opening it (tests).</summary>
    public string? RecordUrls { get; set; }
    /// <summary>A JSON file whose fields replace those of the configuration's services section (test or self-hosted servers).</summary>
    public string? ServicesFile { get; set; }
    /// <summary>Save the store screenshots into this folder and quit (see <see cref="Purrline.Desktop.Showcase.StoreShots"/>).</summary>
    public string? StoreShots { get; set; }
    /// <summary>Open the level editor; with <see cref="EditFile"/> on that level file.</summary>
    public bool Edit { get; set; }
    public string? EditFile { get; set; }

    /// <summary>The options the game itself applies (see <see cref="Purrline.Game.GameLaunchOptions"/>).</summary>
    public Purrline.Game.GameLaunchOptions ForGame() => new() { Level = Level, ResetProgress = ResetProgress, Autoplay = Autoplay, Edit = Edit, EditFile = EditFile };
}

/// <summary>
/// The command line: every option and where its value goes sits in one table, so a new option is one property on
/// <see cref="LaunchOptions"/> and one row in <see cref="Rows"/>.
/// </summary>
public static class LaunchCommand
{
    private static readonly IRow[] Rows =
    [
        Row(new Option<string?>("--data-dir") { Description = "Folder for settings, log, analytics and crash reports", HelpName = "folder", CustomParser = ParseDataDir },
            (o, v) => o.DataDir = v),
        Row(new Option<string?>("--lang") { Description = "Language code (en, pt, es, fr, de...) instead of the system's", HelpName = "code", CustomParser = ParseLanguage },
            (o, v) => o.Language = v),
        Row(new Option<WindowSize?>("--size") { Description = "Window size in pixels, e.g. 540x960", HelpName = "WxH", CustomParser = ParseSize },
            (o, v) => o.Size = v),
        Row(new Option<int?>("--frames") { Description = "Run this many frames (1/60 s of game time each), then quit", HelpName = "N", CustomParser = ParseFrames },
            (o, v) => o.Frames = v),
        Row(new Option<string?>("--screenshot") { Description = "Save the last frame (with --frames) and the frame after each F12 press as a PNG at this path", HelpName = "path" },
            (o, v) => o.ScreenshotPath = v),
        Row(new Option<string?>("--scene") { Description = "Open this scene instead of the first (e.g. showcase)", HelpName = "name" },
            (o, v) => o.Scene = v),
        Row(new Option<int?>("--quality") { Description = "Graphics quality level to start at, 0 (fastest) to 5 (best)", HelpName = "0-5", CustomParser = ParseQuality },
            (o, v) => o.Quality = v),
        Row(new Option<bool>("--fps-unlimited") { Description = "Draw as fast as possible: no vsync and no frame limit (for benchmarks)" },
            (o, v) => o.FpsUnlimited = v),
        Row(new Option<string?>("--play-sound") { Description = "Play one sound from content/sounds and quit", HelpName = "name", Hidden = true },
            (o, v) => o.PlaySound = v),
        Row(new Option<string?>("--tour") { Description = "Save a PNG of every screen in every window shape into this folder and quit", HelpName = "folder", Hidden = true, CustomParser = ParseTourFolder },
            (o, v) => o.Tour = v),
        Row(new Option<int?>("--level") { Description = "Start at this level index (0 is the first level)", HelpName = "N", CustomParser = ParseLevel },
            (o, v) => o.Level = v),
        Row(new Option<bool>("--reset-progress") { Description = "Forget the saved progress (level, coins, cats) and start afresh" },
            (o, v) => o.ResetProgress = v),
        Row(new Option<bool>("--autoplay") { Description = "Let the game play itself with the level solver's answers" },
            (o, v) => o.Autoplay = v),
        Row(new Option<bool>("--offline") { Description = "Make no network request at all (time server, other games, visit pings, mail)" },
            (o, v) => o.Offline = v),
        Row(new Option<Uri?>("--services") { Description = "Base address of the game's services (time, other games, visit counts), e.g. http://127.0.0.1:5180", HelpName = "URL", CustomParser = ParseServices },
            (o, v) => o.Services = v),
        Row(new Option<string?>("--record-urls") { Description = "Write the addresses the game would open to this file instead of opening them", HelpName = "file", Hidden = true },
            (o, v) => o.RecordUrls = v),
        Row(new Option<string?>("--services-file") { Description = "A JSON file of service addresses and accounts that replace the configuration's (test or own servers)", HelpName = "file" },
            (o, v) => o.ServicesFile = v),
        Row(new Option<string?>("--store-shots") { Description = "Save the store screenshots of content/store-shots.json into this folder and quit", HelpName = "folder", Hidden = true, CustomParser = ParseStoreShotsFolder },
            (o, v) => o.StoreShots = v),
        Row(new Option<string?>("--edit") { Description = "Open the level editor, on a new level or on this level file", HelpName = "file", Arity = ArgumentArity.ZeroOrOne },
            (o, v) => { o.Edit = true; o.EditFile = v; }),
    ];

    /// <summary>The root command; <paramref name="run"/> gets the options once they parse and returns the exit code.</summary>
    public static RootCommand Create(Func<LaunchOptions, int> run)
    {
        var root = new RootCommand("Purrline: steer the train, pick up the cats, never hit your own wagons.");
        foreach (var row in Rows) root.Options.Add(row.Option);
        root.SetAction(result => run(Bind(result)));
        return root;
    }

    /// <summary>Parses <paramref name="args"/>; the errors name the option and what is wrong with it.</summary>
    public static (LaunchOptions? Options, IReadOnlyList<string> Errors) Parse(IReadOnlyList<string> args)
    {
        var result = Create(_ => 0).Parse(args);
        if (result.Errors.Count > 0)
        {
            var errors = new List<string>(result.Errors.Count);
            foreach (var e in result.Errors) errors.Add(e.Message);
            return (null, errors);
        }
        return (Bind(result), []);
    }

    private static LaunchOptions Bind(ParseResult result)
    {
        var options = new LaunchOptions();
        foreach (var row in Rows) row.Apply(result, options);
        return options;
    }

    private static WindowSize? ParseSize(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (WindowSize.TryParse(text, out var size, out var error)) return size;
        result.AddError($"--size: {error}");
        return null;
    }

    private static int? ParseFrames(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        result.AddError($"--frames: '{text}' is not a whole number of frames above 0.");
        return null;
    }

    private static int? ParseLevel(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        result.AddError($"--level: '{text}' is not a level index (a whole number from 0).");
        return null;
    }

    private static int? ParseQuality(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < Purrline.Platform.Rendering.GraphicsSettings.LevelCount) return n;
        result.AddError($"--quality: '{text}' is not a quality level (0 to {Purrline.Platform.Rendering.GraphicsSettings.LevelCount - 1}).");
        return null;
    }

    private static Uri? ParseServices(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (Purrline.Game.Promo.ServiceAddresses.Parse(text, out var problem) is { } uri) return uri;
        result.AddError($"--services: {problem}.");
        return null;
    }

    private static string? ParseTourFolder(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (!string.IsNullOrWhiteSpace(text)) return text;
        result.AddError("--tour: name the folder for the pictures, e.g. --tour shots.");
        return null;
    }

    private static string? ParseStoreShotsFolder(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (!string.IsNullOrWhiteSpace(text)) return text;
        result.AddError("--store-shots: name the folder for the pictures, e.g. --store-shots store.");
        return null;
    }

    private static string? ParseDataDir(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (!string.IsNullOrWhiteSpace(text)) return text;
        // Blank is a slip, not a wish for the default folder (leaving the option out asks for that).
        result.AddError("--data-dir: name the folder, e.g. --data-dir saves; leave the option out for the usual one.");
        return null;
    }

    private static string? ParseLanguage(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value.Trim() : "";
        // Codes pick a file in content/lang, so only letters (and a region after a dash) ever reach a path.
        var ok = text.Length is >= 2 and <= 8 && char.IsAsciiLetter(text[0]) && char.IsAsciiLetter(text[1]);
        foreach (var c in text) ok &= char.IsAsciiLetter(c) || c == '-';
        if (ok) return text.ToLowerInvariant();
        result.AddError($"--lang: '{text}' is not a language code (two letters, e.g. pt).");
        return null;
    }

    private interface IRow
    {
        Option Option { get; }
        void Apply(ParseResult result, LaunchOptions options);
    }

    private static Binding<T> Row<T>(Option<T> option, Action<LaunchOptions, T> apply) => new(option, apply);

    private sealed class Binding<T>(Option<T> option, Action<LaunchOptions, T> apply) : IRow
    {
        public Option Option => option;

        public void Apply(ParseResult result, LaunchOptions options)
        {
            // Absent options leave the property at its default.
            if (result.GetResult(option) is null) return;
            apply(options, result.GetValue(option)!);
        }
    }
}
