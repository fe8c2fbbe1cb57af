using Purrline.Desktop.Tests.Window;
using Purrline.Game.Scenes;
using Purrline.Testing.Fixtures;

namespace Purrline.Desktop.Tests;

/// <summary>
/// Escape as the back key in the real window, by real keys and clicks: in the cat collection it closes the "Not enough
/// coins" box first (nothing is left over the cats' unlock button), then goes back to play, and never asks whether to
/// leave the game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BackKeyWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-back-window-").FullName;

    [Fact]
    public async Task In_the_cat_collection_escape_closes_the_no_coins_box_then_goes_back_to_play_without_the_exit_question()
    {
        var name = display.Require();
        var layout = Layout.For(Width, Height);
        var shot = Path.Combine(_folder, "back.png");
        // Level index 1: past the first-run level, so the level waits for play with the cats button on screen.
        using var game = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--reset-progress", "--level", "1", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = name });
        var xdo = Xdotool.For(name, game);
        // Keyboard focus follows the pointer on a bare X server.
        xdo.MoveTo(8, Height / 2);
        await game.WaitForLine("Level set up: index 1", Limit);

        async Task<string> Back()
        {
            xdo.Key("Escape");
            return await game.WaitForLine("CURRENT STATE: ", Limit);
        }

        // Past the splash, the back key closes the menu gallery the play scene opens on.
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var line = await Back();
            if (line.EndsWith("CURRENT STATE: GALLERY", StringComparison.Ordinal)) break;
            Assert.True(waited.Elapsed < Limit, $"the menu gallery never came up; last: {line}");
            // Paces the presses; each one waits for the game's answer above.
            await Task.Delay(400);
        }

        // The cats, then the unlock button with no coins: the "Not enough coins" box.
        // A screen drawn for the first time right after a press: a long press outlasts such a frame.
        xdo.Click(layout.CatsButton, "0.25");
        await Screenshots.Take(game, xdo, shot, Limit);
        xdo.Click(layout.UnlockButton, "0.25");
        xdo.MoveTo(8, Height / 2);
        var box = await Screenshots.Take(game, xdo, shot, Limit);
        Assert.Equal("white", box.Around(layout.NoCoinsCard.CentreX, layout.NoCoinsCard.Top + 20).Name);
        // The box's shade dims the unlock button's face; with nothing over it, it shows bright.
        var unlockFace = (X: layout.UnlockButton.Left + 14, Y: layout.UnlockButton.CentreY);
        Assert.NotEqual("yellow", box.Around(unlockFace.X, unlockFace.Y).Name);

        // Escape closes the box alone: no exit question on top, still in the cats.
        Assert.EndsWith("CURRENT STATE: GAME", await Back());
        var closed = await Screenshots.Take(game, xdo, shot, Limit);
        Assert.False(box.SameInside(closed, layout.NoCoinsCard), "the box is still on screen");
        Assert.Equal("yellow", closed.Around(unlockFace.X, unlockFace.Y).Name);

        // Escape again goes back to play, where the level is set up again, with no exit question.
        Assert.EndsWith("CURRENT STATE: GAME", await Back());
        await game.WaitForLine("Level set up: index 1", Limit);
        var play = await Screenshots.Take(game, xdo, shot, Limit);
        Assert.NotEqual("black", play.Around(layout.ExitBox.CentreX, layout.ExitBox.CentreY).Name);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Where the buttons and boxes sit in a window of this size, by the scenes' own layout built headless.</summary>
    private sealed record Layout(PixelRect CatsButton, PixelRect UnlockButton, PixelRect NoCoinsCard, PixelRect ExitBox)
    {
        public static Layout For(int width, int height)
        {
            PixelRect Rect(HeadlessHost host, SceneObject o) => PixelRect.FromScreen(host.World.Interface.GetScreenRect(o), height);
            HeadlessHost Sized()
            {
                var host = GameSteps.NewHost();
                host.World.Screen.Width = width;
                host.World.Screen.Height = height;
                return host;
            }

            var play = Sized();
            play.LoadPlayScene(FixtureLevels.OneHop(), FixtureLevels.OneHop("second"));
            var catsButton = play.World.FindComponent<Purrline.Game.Gameplay.APPManager>()!.CatsButton!;
            catsButton.SetActive(true);
            play.World.Interface.Layout();

            var cats = Sized();
            cats.World.Scenes.Register(CatsScene.Name, w => CatsScene.Build(w, GameSteps.ContentWith(FixtureLevels.OneHop())));
            cats.World.Scenes.LoadImmediately(CatsScene.Name);
            var noCoins = cats.World.Objects.First(o => o.Name == CatsScene.NoCoinsPageName);
            noCoins.SetActive(true);
            cats.World.Interface.Layout();

            var shell = Sized();
            var root = shell.StartShell();
            root.FindDescendant("LoadingCanvas")!.SetActive(false);
            var exit = root.FindDescendant("ExitPopUp")!;
            exit.SetActive(true);
            shell.World.Interface.Layout();

            return new Layout(Rect(play, catsButton), Rect(cats, cats.World.Objects.First(o => o.Name == CatsScene.UnlockButtonName)),
                Rect(cats, noCoins.FindDescendant("Card")!), Rect(shell, exit.FindDescendant("Box")!));
        }
    }
}
