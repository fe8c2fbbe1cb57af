/*
 * Makes the store pictures in two passes per picture, sharing one hidden window and one renderer.
 * Run checks the content and the output folder before it opens the window, then calls Take for
 * each language, shot and size. Take has PlayTo bring a fresh game to the shot's moment, captures
 * it to a temporary PNG, and captures a second world that frames that PNG at the store size. A
 * picture that fails is reported and counted while the rest go on, so the exit code covers the
 * whole run.
 */
using Purrline.Desktop.App;
using Purrline.Desktop.Rendering;
using Purrline.Game;
using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Platform.Headless;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Showcase;

/// <summary>
/// The store screenshots (--store-shots FOLDER): every shot of content/store-shots.json at every store size it lists,
/// in every shipped language (or the one --lang names), saved as FOLDER/&lt;language&gt;/&lt;n&gt;-&lt;size&gt;.png.
/// For each, a fresh game plays the shot's level by itself up to the shot's moment (after so many pickups, at the next
/// junction stop, or the win) at the size of the picture's game area and is drawn off screen; then the composition,
/// the title band over the background colour with the game's picture below, is drawn at the store size and saved.
/// </summary>
internal static class StoreShots
{
    /// <summary>
    /// Returned when at least one picture failed; the others may still have been saved.
    /// </summary>
    public const int ExitShotsFailed = 1;

    public static int Run(string contentFolder, string folder, LaunchOptions options)
    {
        GameContent content;
        ScreenshotsConfig config;
        try
        {
            content = GameContent.Load(contentFolder);
            config = StoreShotsLoader.Load(Path.Combine(contentFolder, StoreShotsLoader.FileName), content.Levels);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"error: broken content: {e.Message}");
            return DesktopHost.ExitContent;
        }
        // Done before the window opens, so a bad path ends the run as a usage error without
        // touching graphics.
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: --store-shots: cannot make the folder {folder}: {e.Message}");
            return DesktopHost.ExitUsage;
        }

        // A language named in the options is used alone and as given; the lang folder is listed
        // only when none is named.
        var langFolder = Path.Combine(contentFolder, "lang");
        var languages = options.Language is { } only ? [only] : ShippedLanguages(langFolder);
        var log = new ConsoleLog();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window exists only to give drawing a graphics context. Raylib reads its config flags
        // when the window is created, so this has to come before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(360, 640, GameInfo.ProductName);
        // InitWindow throws nothing on failure, so readiness has to be asked for.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: cannot open a window for drawing (is there a display? DISPLAY is " +
                (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
            return DesktopHost.ExitNoWindow;
        }
        var dataFolder = Directory.CreateTempSubdirectory("purrline-store-").FullName;
        try
        {
            var graphics = new GraphicsSettings();
            // Set before the renderer is built, because the renderer is handed the MeshDetail of
            // these settings. Take passes the same quality to each game world.
            if (options.Quality is { } quality) graphics.QualityLevel = quality;
            // Declared inside the try so that it is disposed before the finally closes the window
            // and its graphics context.
            using var renderer = new FrameRenderer(log, graphics.MeshDetail);
            var failed = 0;
            var total = 0;
            foreach (var language in languages)
            {
                var localisation = new TableLocalisation(langFolder, language, TableLocalisation.Fallback, log);
                var into = Path.Combine(folder, language);
                Directory.CreateDirectory(into);
                // The titles set the number of shots; the same index picks the level and the
                // pickup count in PlayTo.
                for (var shot = 0; shot < config.titles.Length; shot++)
                    foreach (var size in config.sizes)
                    {
                        total++;
                        // Shots are numbered from 1 in file names: index 0 at a size named "phone"
                        // gives "1-phone.png".
                        var file = Path.Combine(into, $"{shot + 1}-{size.Name}.png");
                        var problem = Take(content, config, shot, size, file, dataFolder, localisation, options.Quality, renderer);
                        if (problem is null)
                        {
                            Console.WriteLine($"store shot: {language}/{Path.GetFileName(file)} ({size.Width}x{size.Height})");
                            continue;
                        }
                        failed++;
                        Console.Error.WriteLine($"error: store shot {shot + 1} ({size.Name}, {language}): {problem}");
                    }
            }
            if (failed == 0)
            {
                Console.WriteLine($"store shots: all {total} saved in {folder}.");
                return 0;
            }
            Console.Error.WriteLine($"error: store shots: {failed} of {total} could not be made.");
            return ExitShotsFailed;
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(dataFolder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The codes of content/lang/*.json, English first.</summary>
    private static List<string> ShippedLanguages(string folder)
    {
        var codes = new List<string>();
        foreach (var f in Directory.GetFiles(folder, "*.json")) codes.Add(Path.GetFileNameWithoutExtension(f));
        // Puts "en" ahead of everything and the rest in ordinal order: de, fr, en becomes en, de,
        // fr.
        codes.Sort((a, b) => a == "en" ? -1 : b == "en" ? 1 : string.CompareOrdinal(a, b));
        return codes;
    }

    /// <summary>
    /// Makes one picture and returns null, or the reason it could not. Exceptions from playing or
    /// drawing become that text, so one broken shot does not stop the loop in Run.
    /// </summary>
    private static string? Take(GameContent content, ScreenshotsConfig config, int shot, StoreShotSize size, string file, string dataFolder,
        ILocalisation localisation, int? quality, FrameRenderer renderer)
    {
        // The old picture goes first, so a failed shot cannot leave a stale one that looks new. A
        // missing file is no error to File.Delete.
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot replace {file}: {e.Message}";
        }
        // One scratch file serves every shot: each capture overwrites it, and its bytes are read
        // back before the next shot starts.
        var picture = Path.Combine(dataFolder, "game.png");
        try
        {
            // Only the area's width and height matter here; the game is laid out at exactly that
            // size.
            var (_, _, w, h) = StoreShotComposition.GameArea(size.Width, size.Height);
            var game = new TourWorld(content, new TourShape("store", w, h), dataFolder, localisation, quality);
            PlayTo(game, config, shot);
            if (!renderer.Capture(game.World, picture)) return "cannot draw the game's picture (see the error above)";

            var services = HeadlessHost.RecordingServices(content.Folder, dataFolder, localisation: localisation);
            var world = new World(services);
            // Makes a fault in the composition reach the catch below and fail this shot.
            world.RethrowExceptions = true;
            world.Screen.Width = size.Width;
            world.Screen.Height = size.Height;
            var values = StoreShotComposition.Build(world, config, shot, Sprite.FromPng("store-game", File.ReadAllBytes(picture)));
            if (values.ValuesChanged() is { } refused) return refused;
            world.RunFrame(1f / 60f);
            return renderer.Capture(world, file) ? null : $"cannot save {file} (see the error above)";
        }
        catch (Exception e)
        {
            var text = e.Message;
            // Appends each nested cause, as in "outer (IOException: inner)", since the outer
            // message alone may not name the real fault.
            for (var inner = e.InnerException; inner is not null; inner = inner.InnerException) text += $" ({inner.GetType().Name}: {inner.Message})";
            return text;
        }
    }

    /// <summary>The shot's level played by the game itself up to the shot's moment.</summary>
    private static void PlayTo(TourWorld t, ScreenshotsConfig config, int shot)
    {
        // Throws when no level has this file name, which Take reports as the shot's problem.
        var index = t.FirstLevel(l => l.FileName == config.levels[shot], config.levels[shot]);
        t.Start(level: index, autoplay: true);
        t.UntilSplashGone();
        // The autoplay never presses PLAY itself, so the level would not start without this click.
        if (t.IsShown("PlayButton")) t.Click("PlayButton");
        var manager = t.Manager;
        var after = config.afterPickups[shot];
        t.Until(() => manager.passengers >= after, TourWorld.Patience, $"{after} pickups in {config.levels[shot]}");
        // Asking for all the passengers means the win: with 5 in the level, 5 ends here and 3 goes
        // on to the junction stop. The check above zero keeps a level without passengers from
        // counting as won at 0 pickups.
        if (manager.totalPassengers > 0 && after >= manager.totalPassengers)
        {
            // The win, with its confetti.
            t.Settle(1.2f);
            return;
        }
        var train = manager.train!.GetComponent<TrainController>()!;
        // Both conditions are needed: the train is at a point and has no next target yet, so it is
        // waiting for a choice.
        t.Until(() => train.onPoint && train.target is null, TourWorld.Patience, "the next junction stop");
        // The arrows are up and the view has come along; the autoplay would choose at half a second.
        t.Settle(0.3f);
    }

    private sealed class ConsoleLog : ILog
    {
        /// <summary>
        /// Ordinary messages are dropped, leaving standard output to the progress lines Run writes.
        /// </summary>
        public void Log(string message) { }
        public void Warning(string message) => Console.Error.WriteLine("warning: " + message);
        public void Error(string message) => Console.Error.WriteLine("error: " + message);
    }
}
