using Purrline.Game.Scenes;
using Purrline.Testing.Fixtures;

namespace Purrline.Desktop.Tests;

/// <summary>
/// The pause in the real window, by real keys and a real change of the keyboard focus: the train running down a long
/// straight stands still, picture for picture, while the window is in the background and while the pause box (P) is
/// up, and runs on once the window has the focus again and the back key has closed the box.
/// </summary>
/// <remarks>
/// On a display of its own: taking the focus away leaves the display's keyboard with its root window, where the
/// windows of the tests after this one would not get it back by the pointer.
/// </remarks>
public sealed class PauseWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);
    private static readonly PixelRect Whole = new(0, 0, Width, Height);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-pause-window-").FullName;

    // Right from the start runs sixteen units to a junction: about five seconds of a train on the move.
    private static readonly string LongRun = TrackMap.Json("long-run", """
        o                               o
        |                               |
        S-o-o-o-o-o-o-o-o-o-o-o-o-o-o-o-o-o
        P                               |
        o                               o
        """);

    private static readonly string OneHop = TrackMap.Json("one-hop", """
          o
          |
        o-SPo
          |
          o
        """);

    [Fact]
    public async Task The_running_train_stands_still_in_the_background_and_under_the_pause_box_and_runs_on_after()
    {
        using var display = XDisplay.OwnServer();
        var name = display.Require();
        var shot = Path.Combine(_folder, "pause.png");
        // The lowest quality: the frame-rate watchdog cannot change the picture between two shots by lowering it.
        using var game = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--quality", "0", "--reset-progress", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = name }, FixtureGame.Folder(_folder, LongRun, OneHop));
        var xdo = Xdotool.For(name, game);
        // Keyboard focus follows the pointer on a bare X server; at the left edge, off every button.
        xdo.MoveTo(8, Height / 2);
        await game.WaitForLine("Current Quality Index:", Limit);
        var resume = ResumeFace();

        // Past the splash, the back key closes the menu gallery the play scene opens on; the first level is under way.
        var waited = Stopwatch.StartNew();
        while (true)
        {
            xdo.Key("Escape");
            var line = await game.WaitForLine("CURRENT STATE: ", Limit);
            if (line.EndsWith("CURRENT STATE: GALLERY", StringComparison.Ordinal)) break;
            Assert.True(waited.Elapsed < Limit, $"the menu gallery never came up; last: {line}");
            // Paces the presses; each one waits for the game's answer above.
            await Task.Delay(400);
        }
        xdo.Key("Right");
        await game.WaitForLine("Train takes the way Right", Limit);

        // In the background: the app pause holds the train.
        xdo.FocusAway();
        await game.WaitForLine("App paused", Limit);
        var away = await Shot(game, xdo, shot);
        await Task.Delay(1500);
        Assert.True(away.SameInside(await Shot(game, xdo, shot), Whole), "the picture changed while the window was in the background");
        xdo.FocusWindow();
        await game.WaitForLine("App resumed", Limit);

        // The pause box: the train holds under it.
        xdo.Key("p");
        var paused = await Shot(game, xdo, shot);
        Assert.Equal("orange", paused.Around(resume.X, resume.Y).Name);
        await Task.Delay(1500);
        Assert.True(paused.SameInside(await Shot(game, xdo, shot), Whole), "the picture changed under the pause box");

        // The back key closes the box, and the train runs on: two pictures in a row differ.
        xdo.Key("Escape");
        Assert.EndsWith("CURRENT STATE: GAME", await game.WaitForLine("CURRENT STATE: ", Limit));
        var running = await Shot(game, xdo, shot);
        Assert.NotEqual("orange", running.Around(resume.X, resume.Y).Name);
        Assert.False(running.SameInside(await Shot(game, xdo, shot), Whole), "the train did not run on after the pause box closed");
    }

    // Sent to the window itself: F12 reaches it in the background too.
    private static async Task<PngImage> Shot(GameProcess game, Xdotool xdo, string path)
    {
        xdo.KeyToWindow("F12");
        await game.WaitForLine(Screenshots.SavedLine, Limit);
        return PngImage.Load(path);
    }

    /// <summary>A point on the pause box's resume button, left of its caption, by the shell's own layout at this size.</summary>
    private static (int X, int Y) ResumeFace()
    {
        var host = GameSteps.NewHost();
        host.World.Screen.Width = Width;
        host.World.Screen.Height = Height;
        var shell = host.StartShell();
        shell.FindDescendant("LoadingCanvas")!.SetActive(false);
        shell.FindDescendant("PauseBox")!.SetActive(true);
        host.World.Interface.Layout();
        var button = PixelRect.FromScreen(host.World.Interface.GetScreenRect(shell.FindDescendant(PauseScreen.ResumeName)!), Height);
        return (button.Left + button.Height / 2, button.CentreY);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
