using Purrline.Desktop.Tests.Window;
using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Game.Scenes;
using Purrline.Game.Gameplay;

namespace Purrline.Desktop.Tests;

/// <summary>
/// The game played with real keys alone in the real window, on the second shipped level (which waits for PLAY): a key
/// skips the splash, Enter closes the menu gallery, a ring shows PLAY has the focus, an arrow key waits for PLAY as a swipe does, Enter presses it,
/// the swipe hint goes when a key steers, and Escape, an arrow and Enter leave the game from the exit question.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-keys-window-").FullName;

    [Fact]
    public async Task A_player_with_only_a_keyboard_plays_a_waiting_level_and_leaves()
    {
        var name = display.Require();
        var layout = KeysLayout.For();
        var shot = Path.Combine(_folder, "keys.png");
        using var game = GameProcess.Start(
            ["--level", "1", "--size", $"{Width}x{Height}", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = name });
        var xdo = Xdotool.For(name, game);
        // Keyboard focus follows the pointer on a bare X server: it rests in the window, off every button.
        xdo.MoveTo(Width / 2, 300);
        await game.WaitForLine("Level set up: index 1", Limit);

        // Shift does nothing else in the game, so pressing it until the splash goes cannot press anything by mistake.
        var skipping = Stopwatch.StartNew();
        while (!game.Output.Contains("Splash skipped.", StringComparison.Ordinal))
        {
            Assert.True(skipping.Elapsed < Limit, "a key never skipped the splash");
            xdo.Key("shift");
            await Task.Delay(300);
        }

        // PLAY waits, with the focus ring round it.
        // The play scene opens on the menu gallery, its close button focused: Enter closes it.
        var gallery = await Screenshot(game, xdo, shot);
        Assert.True(RingLeftOf(gallery, layout.GalleryClose), $"no focus ring left of {layout.GalleryClose}");
        xdo.Key("Return");
        var waiting = await Screenshot(game, xdo, shot);
        Assert.Equal("green", waiting.Around(layout.Play.CentreX - layout.Play.Width / 3, layout.Play.CentreY).Name);
        Assert.True(RingLeftOf(waiting, layout.Play), $"no focus ring left of {layout.Play}");

        // An arrow key before PLAY leaves the train standing and PLAY up; Enter presses PLAY.
        xdo.Key(layout.FirstKey);
        var still = await Screenshot(game, xdo, shot);
        Assert.Equal("green", still.Around(layout.Play.CentreX - layout.Play.Width / 3, layout.Play.CentreY).Name);
        Assert.DoesNotContain("Train takes the way", game.Output, StringComparison.Ordinal);
        xdo.Key("Return");
        var hinted = Stopwatch.StartNew();
        PngImage now;
        while (true)
        {
            now = await Screenshot(game, xdo, shot);
            if (now.Around(layout.Hint.CentreX, layout.Hint.CentreY, 2).Name == "white") break;
            Assert.True(hinted.Elapsed < Limit, $"the swipe hint never showed after PLAY: {now.Around(layout.Hint.CentreX, layout.Hint.CentreY, 2)}");
        }
        Assert.NotEqual("green", now.Around(layout.Play.CentreX - layout.Play.Width / 3, layout.Play.CentreY).Name);

        // The key steers now, and the hint goes with it.
        xdo.Key(layout.FirstKey);
        await game.WaitForLine("Train takes the way", Limit);
        var steered = await Screenshot(game, xdo, shot);
        Assert.NotEqual("white", steered.Around(layout.Hint.CentreX, layout.Hint.CentreY, 2).Name);

        // Escape asks whether to leave, with the ring on "Stay"; Left and Enter leave.
        xdo.Key("Escape");
        await game.WaitForLine("CURRENT STATE: GAME", Limit);
        var asked = await Screenshot(game, xdo, shot);
        Assert.True(RingLeftOf(asked, layout.Stay), $"no focus ring left of {layout.Stay}");
        xdo.Key("Left");
        var leaving = await Screenshot(game, xdo, shot);
        Assert.True(RingLeftOf(leaving, layout.Leave), $"no focus ring left of {layout.Leave}");
        xdo.Key("Return");
        Assert.Equal(0, game.WaitForExit(Limit));
    }

    /// <summary>The focus ring shows just left of <paramref name="button"/>: a blue pixel within the ring's reach, level with its middle.</summary>
    private static bool RingLeftOf(PngImage image, PixelRect button)
    {
        for (var x = button.Left - 14; x < button.Left; x++)
            if (image.Around(x, button.CentreY, 0).Name == "blue") return true;
        return false;
    }

    private static Task<PngImage> Screenshot(GameProcess game, Xdotool xdo, string path) => Screenshots.Take(game, xdo, path, Limit);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Where PLAY, the swipe hint and the exit question's answers sit in a window of this size, by the engine's own
    /// layout, and the key of the level's first winning choice.
    /// </summary>
    private sealed record KeysLayout(PixelRect GalleryClose, PixelRect Play, PixelRect Hint, PixelRect Stay, PixelRect Leave, string FirstKey)
    {
        public static KeysLayout For()
        {
            var levels = LevelLoader.LoadAll(Path.Combine(RepoPaths.Content, "levels"));
            var first = LevelSolver.Solve(levels[1])![0];

            var settings = new MemorySettingsStore();
            settings.SetInt("currentlevel", 1);
            var host = GameSteps.NewHost(settings);
            host.World.Screen.Width = Width;
            host.World.Screen.Height = Height;
            var manager = host.StartPlayScene(levels[0], levels[1]);
            manager.Tutorial!.SetActive(true);
            PixelRect Rect(SceneObject o) => PixelRect.FromScreen(host.World.Interface.GetScreenRect(o), Height);
            // On the hint's cream backing, above the middle of its words.
            var pill = Rect(manager.Tutorial);
            var hint = new PixelRect(pill.CentreX + (int)(65 * Height / 1920f) - 2, pill.CentreY - (int)(62 * Height / 1920f) - 2, 4, 4);
            var play = Rect(manager.PlayButton!);

            var galleryHost = GameSteps.NewHost();
            galleryHost.World.Screen.Width = Width;
            galleryHost.World.Screen.Height = Height;
            var galleryClose = PixelRect.FromScreen(galleryHost.World.Interface.GetScreenRect(galleryHost.StartOnGallery().ShownCloseButton!), Height);

            var shellHost = GameSteps.NewHost();
            shellHost.World.Screen.Width = Width;
            shellHost.World.Screen.Height = Height;
            var shell = shellHost.StartShell();
            var exit = shell.FindDescendant("ExitPopUp")!;
            exit.SetActive(true);
            shell.FindDescendant("LoadingCanvas")!.SetActive(false);
            PixelRect InExit(string n) => PixelRect.FromScreen(shellHost.World.Interface.GetScreenRect(exit.FindDescendant(n)!), Height);

            var key = first switch { TrackSide.Up => "Up", TrackSide.Down => "Down", TrackSide.Left => "Left", _ => "Right" };
            return new KeysLayout(galleryClose, play, hint, InExit("Stay"), InExit("Leave"), key);
        }
    }
}
