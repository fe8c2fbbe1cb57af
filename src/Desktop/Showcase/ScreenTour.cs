using Purrline.Desktop.App;
using Purrline.Desktop.Rendering;
using Purrline.Game;
using Purrline.Game.Content;
using Purrline.Game.Gallery;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes;
using Purrline.Platform.Rendering;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Showcase;

/// <summary>A window shape of the tour: the name in the file names and the size in pixels.</summary>
internal sealed record TourShape(string Name, int Width, int Height);

/// <summary>A screen of the tour: the name in the file names, and how a fresh game gets there and checks it did.</summary>
internal sealed record TourScreen(string Name, Action<TourWorld> Reach);

/// <summary>
/// The screen tour (--tour FOLDER): a picture of every screen of the game in every window shape, saved as
/// FOLDER/&lt;screen&gt;-&lt;shape&gt;.png, for comparing the interface before and after a change and for store shots.
/// Every picture gets a fresh game at the shape's size, reached through buttons by name, keys and the managers' public
/// operations, stepped until it has settled and drawn once off screen. A screen that cannot be reached is reported by
/// name, with what was awaited, and the tour goes on with the rest. Of the other options only --lang and --quality
/// apply: every picture starts from fresh progress.
/// </summary>
internal static class ScreenTour
{
    public static readonly TourShape[] Shapes =
    [
        new("portrait", 540, 960),
        new("landscape", 960, 540),
        new("square", 720, 720),
        new("tall", 360, 1080),
        new("wide", 1920, 1080),
    ];

    /// <summary>A level past the first run: the play scene waits for PLAY with the menu buttons up.</summary>
    private const int MenuLevel = 2;

    public static readonly TourScreen[] Screens =
    [
        new("splash", t =>
        {
            t.Start();
            t.Settle(1.5f);
            t.Expect("Splash", "The splash");
        }),
        new("play-waiting", t =>
        {
            AtMenu(t);
            t.Expect("PlayButton", "The PLAY button");
        }),
        new("play-chest", t =>
        {
            // A chest room's level brings the CHEST button into the bottom band beside CATS and PLAY.
            t.Start(level: t.FirstLevel(l => l.IsChestRoom, "a chest room"));
            t.UntilSplashGone();
            t.Settle(1f);
            t.Expect("ChestButton", "The CHEST button");
        }),
        new("play-bonus", t =>
        {
            t.Start(level: t.FirstLevel(l => l.IsBonusLevel, "a bonus level"));
            t.UntilSplashGone();
            t.Settle(1f);
            t.Expect("PlayButton", "The PLAY button");
        }),
        new("play-first-run", t =>
        {
            t.Start(level: 0);
            t.UntilSplashGone();
            t.Settle(1f);
            t.Expect("StatusBar", "The status bar");
        }),
        new("win", t =>
        {
            t.Start(level: 0, autoplay: true);
            t.UntilSplashGone();
            t.Until(() => t.IsShown("PlayNextButton"), TourWorld.Patience, "the first level to be won (the NEXT LEVEL button to show)");
            t.Settle(1.5f);
            t.Expect("PlayNextButton", "The NEXT LEVEL button");
        }),
        new("continue", t =>
        {
            t.Start(level: 0);
            t.UntilSplashGone();
            t.Manager.GameOver();
            t.Settle(1f);
            t.Expect("RewardedContinue", "The continue offer");
        }),
        new("collect-coins", t =>
        {
            t.Start(level: t.FirstLevel(l => l.IsBonusLevel, "a bonus level"), autoplay: true);
            t.UntilSplashGone();
            t.Click("PlayButton");
            t.Until(() => t.IsShown(CollectCoinsPanel.X5ButtonName), TourWorld.Patience,
                "the bonus level to be won and its coins counted (the five-fold button to show)");
            t.Settle(1f);
            t.Expect(CollectCoinsPanel.PanelName, "The coin collection");
        }),
        new("settings", t =>
        {
            AtMenu(t);
            t.Click("SettingsButton");
            t.Settle(1f);
            t.Expect("SettingsMenu", "The settings menu");
        }),
        new("rating", t =>
        {
            AtMenu(t);
            t.Click("SettingsButton");
            t.Settle(0.5f);
            t.Click("RateRow");
            t.Click("Star4");
            t.Settle(1f);
            t.Expect("RateUsPanel", "The rating panel");
        }),
        new("feedback", t =>
        {
            AtMenu(t);
            t.Click("SettingsButton");
            t.Settle(0.5f);
            t.Click("RateRow");
            t.Settle(0.5f);
            t.Click("Star2");
            t.Click("Rate");
            t.Settle(0.5f);
            // Enough to wrap and to show the caret and a selection at the end.
            t.TypeText("The cats are lovely and the little train is a joy. Level 5 is much too hard for me, though: " +
                "I crash into my own wagons every time.\nMore levels please!");
            t.TapKeys(Key.LeftShift, Key.Home);
            t.Settle(1f);
            t.Expect("PanelFeedback", "The feedback form");
        }),
        new("controls", t =>
        {
            AtMenu(t);
            t.Click("SettingsButton");
            t.Settle(0.5f);
            t.Click("ControlsRow");
            t.Settle(1f);
            t.Expect("HelpCard", "The help card");
        }),
        new("level-map", t =>
        {
            AtMenu(t);
            t.TapKey(Key.M);
            t.Settle(1f);
            t.Expect("LevelMap", "The level map");
        }),
        new("exit", t =>
        {
            AtMenu(t);
            t.TapKey(Key.Escape);
            t.Settle(1f);
            t.Expect("ExitPopUp", "The exit pop-up");
        }),
        new("pause", t =>
        {
            AtMenu(t);
            t.TapKey(Key.P);
            t.Settle(1f);
            t.Expect("PauseBox", "The pause box");
        }),
        new("ribbon", t =>
        {
            AtMenu(t);
            t.Click("CP_MoreGames");
            t.Settle(1f);
            t.Expect("CP_Ribbon", "The more-games ribbon");
        }),
        new("cats", t =>
        {
            AtCats(t);
            t.Expect(CatsScene.UnlockButtonName, "The cats' unlock button");
        }),
        new("cats-no-coins", t =>
        {
            AtCats(t);
            // A fresh game has no coins for the first unlock.
            t.Click(CatsScene.UnlockButtonName);
            t.Settle(1f);
            t.Expect(CatsScene.NoCoinsPageName, "The no-coins page");
        }),
        new("chest", t =>
        {
            t.Start(level: t.FirstLevel(l => l.IsChestRoom, "a chest room"));
            t.UntilSplashGone();
            t.Click("ChestButton");
            t.UntilScene(ChestScene.Name);
            t.Settle(1.5f);
            t.Expect(ChestScene.KeyPrefix + "0", "The chest room's keys");
        }),
        new("video", t =>
        {
            t.Start(level: 0);
            t.UntilSplashGone();
            t.UntilVideoReady();
            t.Manager.GameOver();
            t.Settle(0.5f);
            t.Click("ContinueButton");
            t.Settle(1f);
            t.Expect(AdClipPresenter.CloseButtonName, "The rewarded video's close button");
        }),
        new("pop-message", t =>
        {
            AtMenu(t);
            t.Pop.Show(t.World.Services.Localisation.Get("NO INTERNET AVAILABLE"));
            // The pop-up stays two seconds; its punch is over after a third of one.
            t.Settle(0.8f);
            t.Expect("PopUp", "The pop message");
        }),
        new("debug-overlay", t =>
        {
            AtMenu(t);
            t.TapKey(Key.F3);
            t.Settle(1f);
            t.Expect("DebugOverlay", "The debug overlay");
        }),
        new("gallery-follow", t =>
        {
            AtGallery(t);
            t.Click(GalleryScreen.SocialButtonName);
            t.Settle(0.5f);
            t.Expect(GalleryScreen.SharePanelName, "The gallery's share panel");
        }),
        new("share", t =>
        {
            AtGallery(t);
            t.Click(GalleryScreen.ShareButtonName);
            t.Settle(1f);
            t.Expect("ShareSheet", "The share sheet");
        }),
    ];

    /// <summary>Every screen of the tour: the ones above and a picture of each gallery page, "gallery-" and its title.</summary>
    public static IReadOnlyList<TourScreen> ScreensOf(GameContent content)
    {
        var all = new List<TourScreen>(Screens);
        var pages = content.Config.Shops_SO;
        for (var i = 0; i < pages.Count; i++)
        {
            var page = i;
            var name = "gallery-" + pages[i].name.ToLowerInvariant().Replace(' ', '-');
            all.Add(new TourScreen(name, t =>
            {
                AtGallery(t);
                if (page > 0) t.Click("Tab" + page.ToString(System.Globalization.CultureInfo.InvariantCulture));
                t.Settle(0.5f);
                t.Expect(GalleryManager.PagePrefix + page.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Gallery page {page}");
            }));
        }
        return all;
    }

    /// <summary>The menu gallery the play scene opens on, the splash gone.</summary>
    private static void AtGallery(TourWorld t)
    {
        t.Start(level: MenuLevel);
        t.UntilSplashGone(keepGallery: true);
        t.Until(() => GalleryManager.Instance is { IsOnScreen: true }, 2f, "the menu gallery to come up");
        t.Settle(0.5f);
    }

    /// <summary>The play scene waiting for PLAY on a level past the first run, the splash gone.</summary>
    private static void AtMenu(TourWorld t)
    {
        t.Start(level: MenuLevel);
        t.UntilSplashGone();
        t.Settle(1f);
    }

    /// <summary>The cats scene opened from the play scene's button, the chosen cat walked onto its stage.</summary>
    private static void AtCats(TourWorld t)
    {
        AtMenu(t);
        t.Click("CatsButton");
        t.UntilScene(CatsScene.Name);
        t.Settle(2.5f);
    }

    /// <summary>Takes every picture; returns the process exit code.</summary>
    public static int Run(string contentFolder, string folder, LaunchOptions options)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: --tour: cannot make the folder {folder}: {e.Message}");
            return DesktopHost.ExitUsage;
        }

        GameContent content;
        try { content = GameContent.Load(contentFolder); }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"error: broken content: {e.Message}");
            return DesktopHost.ExitContent;
        }

        var log = new ConsoleLog();
        if (!OpenWindow()) return DesktopHost.ExitNoWindow;
        var dataFolder = Directory.CreateTempSubdirectory("purrline-tour-").FullName;
        try
        {
            var localisation = new TableLocalisation(Path.Combine(contentFolder, "lang"), options.Language, TableLocalisation.Fallback, log);
            var graphics = new GraphicsSettings();
            if (options.Quality is { } quality) graphics.QualityLevel = quality;
            using var renderer = new FrameRenderer(log, graphics.MeshDetail);

            var failed = 0;
            var screens = ScreensOf(content);
            foreach (var screen in screens)
            {
                foreach (var shape in Shapes)
                {
                    var file = Path.Combine(folder, $"{screen.Name}-{shape.Name}.png");
                    var problem = Take(screen, shape, file, content, dataFolder, localisation, options.Quality, renderer);
                    if (problem is null)
                    {
                        Console.WriteLine($"tour: {screen.Name}-{shape.Name}.png");
                        continue;
                    }
                    failed++;
                    Console.Error.WriteLine($"error: tour: screen \"{screen.Name}\" ({shape.Name}): {problem}");
                }
            }
            var total = screens.Count * Shapes.Length;
            if (failed == 0)
            {
                Console.WriteLine($"tour: all {total} pictures saved in {folder}.");
                return DesktopHost.ExitOk;
            }
            Console.Error.WriteLine($"error: tour: {failed} of {total} pictures could not be taken.");
            return DesktopHost.ExitFault;
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(dataFolder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>One picture; returns what went wrong, or null.</summary>
    private static string? Take(TourScreen screen, TourShape shape, string file, GameContent content, string dataFolder,
        ILocalisation localisation, int? quality, FrameRenderer renderer)
    {
        // A picture left from an earlier tour must not pass for this one when the screen cannot be reached.
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot replace {file}: {e.Message}";
        }
        try
        {
            var world = new TourWorld(content, shape, dataFolder, localisation, quality);
            world.World.Interface.TextMeasure = renderer.Interface;
            screen.Reach(world);
            return renderer.Capture(world.World, file) ? null : $"cannot save {file} (see the error above).";
        }
        catch (Exception e)
        {
            return Describe(e);
        }
    }

    /// <summary>The message and those of the faults inside it, which say where a screen broke.</summary>
    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            text += $" ({inner.GetType().Name}: {inner.Message})";
        return text;
    }

    private static bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Never shown: every picture is drawn off screen at its shape's own size.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(360, 640, GameInfo.ProductName);
        if (Raylib.IsWindowReady()) return true;
        Console.Error.WriteLine("error: cannot open a window for drawing (is there a display? DISPLAY is " +
            (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
        return false;
    }

    /// <summary>The tour reports its own progress; the game's notes are left out, its warnings and errors are not.</summary>
    private sealed class ConsoleLog : ILog
    {
        public void Log(string message) { }
        public void Warning(string message) => Console.Error.WriteLine("warning: " + message);
        public void Error(string message) => Console.Error.WriteLine("error: " + message);
    }
}
