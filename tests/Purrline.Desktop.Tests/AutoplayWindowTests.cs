using Purrline.Desktop.Tests.Window;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Platform.Rendering;
using Purrline.Testing.Fixtures;
using static Purrline.Game.Gameplay.SwipeControl;

namespace Purrline.Desktop.Tests;

/// <summary>
/// The play scene in the real window: the game playing itself level after level (--autoplay), and a real mouse drag
/// at a junction sending the train the way it was dragged. Both run on fixture levels in a content folder of their
/// own, so they do not depend on the shipped levels; where things should appear on screen comes from the same
/// scene laid out headless at the window's size.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AutoplayWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-play-window-").FullName;

    private static readonly string OneHop = TrackMap.Json("first", """
          o
          |
        o-SPo
          |
          o
        """);

    // From the start, "Right" runs two units to a junction; the passenger waits on the left arm.
    private static readonly string JunctionAhead = TrackMap.Json("second", """
              o
              |
        oPS-o-o-o
          |
          o
        """);

    [Fact]
    public async Task Autoplay_wins_the_first_level_and_starts_the_second()
    {
        var name = display.Require();
        var game = GameFolder(OneHop, JunctionAhead);
        var shot = Path.Combine(_folder, "autoplay.png");
        var data = Path.Combine(_folder, "data");
        using var process = GameProcess.Start(
            ["--scene", "game", "--autoplay", "--reset-progress", "--size", $"{Width}x{Height}", "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = name }, game);
        var xdo = Xdotool.For(name, process);
        ParkPointer(xdo);

        var log = new GameLog(process);
        await log.Expect("Level set up: index 0, shown as 1.");
        var before = await Screenshot(log, xdo, shot);
        await log.Expect("Autoplay: level index 0, 1 choices.");
        await log.Expect("Train takes the way Right at p1_1.");
        await log.Expect("Autoplay presses PlayNextButton.");
        await log.Expect("Level set up: index 1, shown as 2.");
        await log.Expect("Autoplay: level index 1, 1 choices.");
        await log.Expect("Autoplay presses PlayButton.");
        await log.Expect("Train takes the way Left at p1_1.");
        var after = await Screenshot(log, xdo, shot);

        // The status bar's label went from "Level 1" to "Level 2": both drawn, not the same.
        var label = PlayLayout.For(JunctionAhead).LevelText;
        Assert.True(before.DarkShare(label) > 0.02, $"no level label drawn before, in {label}");
        Assert.True(after.DarkShare(label) > 0.02, $"no level label drawn after, in {label}");
        Assert.False(before.SameInside(after, label), "the level label did not change from level 1 to level 2");

        process.Dispose();
        var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
        Assert.Contains("level_completed", analytics, StringComparison.Ordinal);
        Assert.DoesNotContain("game_over", analytics, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_real_mouse_drag_at_a_junction_sends_the_train_that_way()
    {
        var name = display.Require();
        var game = GameFolder(JunctionAhead, OneHop);
        var shot = Path.Combine(_folder, "drag.png");
        using var process = GameProcess.Start(
            ["--scene", "game", "--reset-progress", "--size", $"{Width}x{Height}", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = name }, game);
        var xdo = Xdotool.For(name, process);
        ParkPointer(xdo);
        var layout = PlayLayout.For(JunctionAhead);

        var log = new GameLog(process);
        await log.Expect("Level set up: index 0, shown as 1.");
        var waiting = await Screenshot(log, xdo, shot);

        // A drag to the right, well clear of the interface, in six steps the frames can see.
        xdo.Drag((140, 560), (420, 560));
        await log.Expect("Train takes the way Right at p1_1.");

        // The train runs on to the junction the headless replica says it reaches that way, and the view settles there.
        var arrived = Stopwatch.StartNew();
        PngImage now;
        while (true)
        {
            now = await Screenshot(log, xdo, shot);
            if (Differs(waiting, now, layout.TrainThere) && Differs(waiting, now, layout.TrainHere)) break;
            Assert.True(arrived.Elapsed < Limit,
                $"the train never showed at {layout.TrainThere} (from {layout.TrainHere}): there {now.Around(layout.TrainThere.X, layout.TrainThere.Y)}");
        }
        Assert.Equal(1, log.Count("Train takes the way"));
    }

    private static bool Differs(PngImage a, PngImage b, (int X, int Y) at)
    {
        var p = a.Around(at.X, at.Y, 3);
        var q = b.Around(at.X, at.Y, 3);
        return MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 45f;
    }

    /// <summary>A folder to run the game in: the shipped content with the given levels in place of the shipped ones.</summary>
    private string GameFolder(params string[] levels) => GameFolders.WithLevels(Path.Combine(_folder, "game"), levels);

    /// <summary>Keyboard focus follows the pointer on a bare X server: the pointer rests inside the window, off the interface.</summary>
    private static void ParkPointer(Xdotool xdo) => xdo.MoveTo(270, 420);

    private static Task<PngImage> Screenshot(GameLog log, Xdotool xdo, string path) => Screenshots.Take(xdo, path, log.ExpectScreenshot);

    /// <summary>
    /// The game's output read in order without losing lines: what the game printed while a test waited for one thing
    /// is still there when it asks for the next. Screenshots are counted on their own, since they come between.
    /// </summary>
    private sealed class GameLog(GameProcess process)
    {
        private int _cursor;
        private int _screenshots;

        /// <summary>Waits until the game has printed <paramref name="text"/> after everything expected so far.</summary>
        public async Task Expect(string text)
        {
            var waited = Stopwatch.StartNew();
            int at;
            while ((at = process.Output.IndexOf(text, _cursor, StringComparison.Ordinal)) < 0) await NextLine(text, waited);
            _cursor = at + text.Length;
        }

        /// <summary>Waits for one more "Screenshot saved to" line than before.</summary>
        public async Task ExpectScreenshot()
        {
            _screenshots++;
            var waited = Stopwatch.StartNew();
            while (Count(Screenshots.SavedLine) < _screenshots) await NextLine(Screenshots.SavedLine, waited);
        }

        private async Task NextLine(string awaited, Stopwatch waited)
        {
            var left = Limit - waited.Elapsed;
            if (left <= TimeSpan.Zero)
                Assert.Fail($"The game never printed \"{awaited}\" (within {Limit.TotalSeconds} s). Its output:{Environment.NewLine}{process.Output}");
            await process.WaitForLine("", left); // any new line
        }

        public int Count(string text)
        {
            var output = process.Output;
            var n = 0;
            for (var i = output.IndexOf(text, StringComparison.Ordinal); i >= 0; i = output.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Where the play scene puts things in a window of this size, from the same scene built headless: the level
    /// label, and the train on screen while it waits at the start and after "Right" took it to the next junction
    /// (each with the follow camera settled).
    /// </summary>
    private sealed record PlayLayout(PixelRect LevelText, (int X, int Y) TrainHere, (int X, int Y) TrainThere)
    {
        public static PlayLayout For(string levelJson)
        {
            var host = GameSteps.NewHost();
            host.World.Screen.Width = Width;
            host.World.Screen.Height = Height;
            var manager = host.StartPlayScene(LevelLoader.Parse("window.json", levelJson));
            host.World.Interface.Layout();
            var r = host.World.Interface.GetScreenRect(manager.statusBar!.LevelText!.Owner);
            var label = PixelRect.FromScreen(r, Height);

            var camera = host.World.FindComponent<Camera>()!;
            var train = manager.train!;
            host.UntilWaiting();
            host.RunFor(3f);
            var here = OnScreen(camera, train.Transform.Position);
            host.Swipe(SwipeDirection.Right);
            host.DriveToNextJunction();
            host.RunFor(4f);
            var there = OnScreen(camera, train.Transform.Position);
            return new PlayLayout(label, here, there);
        }

        // A point a little above the rails, where the locomotive's body is, in image pixels (y down).
        private static (int X, int Y) OnScreen(Camera camera, Vector3 at)
        {
            return PixelRect.Point(camera.WorldToScreenPoint(at + new Vector3(0f, 0.25f, 0f)), Height);
        }
    }
}
