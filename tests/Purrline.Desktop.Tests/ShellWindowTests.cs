using System.Text.Json;
using Purrline.Desktop.Tests.Window;
using Purrline.Game.Content;
using Purrline.Game.Scenes;

namespace Purrline.Desktop.Tests;

/// <summary>
/// The app shell in the real window, driven by real keys and clicks: the splash, the play scene behind it, the back
/// key opening and closing the exit pop-up, the settings' theme switch (and that it is kept), the controls card and
/// the back key closing it alone, and leaving the app from the pop-up.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShellWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-shell-window-").FullName;

    [Fact]
    public async Task Splash_back_key_exit_pop_up_and_theme_in_the_window()
    {
        var name = display.Require();
        var layout = ShellLayout.For(Width, Height);
        var shot = Path.Combine(_folder, "shell.png");
        var data = Path.Combine(_folder, "data");
        using var game = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = name });
        var xdo = Xdotool.For(name, game);
        // Keyboard focus follows the pointer on a bare X server.
        xdo.MoveTo(270, 300);
        // The host logs its first frame, which is the shell's first frame.
        await game.WaitForLine("First frame drawn", Limit);

        // The back key; the game answers with the state it was pressed in.
        async Task<string> Back()
        {
            xdo.Key("Escape");
            return await game.WaitForLine("CURRENT STATE: ", Limit);
        }

        // The splash: its colour fills the screen, and the back key only reports the state.
        var splash = await Screenshot(game, xdo, shot);
        Assert.Equal("orange", splash.Around(40, 40).Name);
        Assert.EndsWith("CURRENT STATE: SPLASH", await Back());

        // Once the splash is gone the state is play, and the back key asks whether to leave.
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var line = await Back();
            if (line.EndsWith("CURRENT STATE: GAME", StringComparison.Ordinal)) break;
            Assert.True(deadline.Elapsed < Limit, $"the state never became GAME; last: {line}");
            // Paces the presses; each one waits for the game's answer above.
            await Task.Delay(400);
        }
        var exit = await Screenshot(game, xdo, shot);
        Assert.Equal("black", exit.Around(layout.Box.CentreX, layout.Box.CentreY).Name);
        Assert.NotEqual("orange", exit.Around(40, 40).Name);

        // Stay hides the pop-up and returns to play: the next back key starts from GAME again.
        xdo.Click(layout.Stay);
        var stayed = await Screenshot(game, xdo, shot);
        Assert.NotEqual("black", stayed.Around(layout.Box.CentreX, layout.Box.CentreY).Name);
        Assert.EndsWith("CURRENT STATE: GAME", await Back());
        Assert.EndsWith("CURRENT STATE: EXIT", await Back());

        // The settings open dark on a fresh install; the theme row turns them light.
        xdo.Click(layout.SettingsButton);
        var dark = await Screenshot(game, xdo, shot);
        Assert.Equal("black", dark.Around(layout.PanelMargin.X, layout.PanelMargin.Y).Name);
        // The theme switch shows the scheme in force: its dark circle (the moon) on the dark page, the yellow one after.
        var circle = (X: layout.ThemeButton.CentreX, Y: layout.ThemeButton.Top + layout.ThemeButton.Height / 5);
        Assert.Equal("black", dark.Around(circle.X, circle.Y, 1).Name);
        xdo.Click(layout.ThemeRow);
        var light = await Screenshot(game, xdo, shot);
        Assert.Equal("white", light.Around(layout.PanelMargin.X, layout.PanelMargin.Y).Name);
        Assert.Equal("yellow", light.Around(circle.X, circle.Y, 1).Name);

        // The controls row opens the controls card over the settings; the back key closes the card alone.
        xdo.Click(layout.ControlsRow);
        // Off the card's buttons, so none shows its hover look; still in the window, which keeps the keyboard.
        xdo.MoveTo(8, Height / 2);
        var card = await Screenshot(game, xdo, shot);
        // Left of the button's caption, on its orange face.
        var face = (X: layout.HelpClose.Left + layout.HelpClose.Height / 2, Y: layout.HelpClose.CentreY);
        Assert.Equal("orange", card.Around(face.X, face.Y).Name);
        Assert.EndsWith("CURRENT STATE: SETTINGS", await Back());
        var closed = await Screenshot(game, xdo, shot);
        Assert.NotEqual("orange", closed.Around(face.X, face.Y).Name);
        Assert.Equal("white", closed.Around(layout.PanelMargin.X, layout.PanelMargin.Y).Name);

        // Back closes the settings; back again and "Leave" quits the app, keeping the choice.
        Assert.EndsWith("CURRENT STATE: SETTINGS", await Back());
        Assert.EndsWith("CURRENT STATE: GAME", await Back());
        // The exit question follows the theme like every other box.
        var lightExit = await Screenshot(game, xdo, shot);
        Assert.Equal("white", lightExit.Around(layout.Box.CentreX, layout.Box.CentreY).Name);
        xdo.Click(layout.Leave);
        Assert.Equal(0, game.WaitForExit(Limit));

        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal(0, settings.RootElement.GetProperty("ints").GetProperty("DARK").GetInt32());
    }

    private static Task<PngImage> Screenshot(GameProcess game, Xdotool xdo, string path) => Screenshots.Take(game, xdo, path, Limit);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Where the shell's parts sit in a window of this size, by the engine's own layout of the start scene.</summary>
    private sealed record ShellLayout(PixelRect SettingsButton, PixelRect ThemeRow, PixelRect ThemeButton, PixelRect ControlsRow, PixelRect HelpClose,
        PixelRect Box, PixelRect Stay, PixelRect Leave, (int X, int Y) PanelMargin)
    {
        public static ShellLayout For(int width, int height)
        {
            var host = GameSteps.NewHost();
            var world = host.World;
            world.Screen.Width = width;
            world.Screen.Height = height;
            var shell = host.StartShell();
            shell.FindDescendant("SettingsMenu")!.SetActive(true);
            var exitPopUp = shell.FindDescendant("ExitPopUp")!;
            exitPopUp.SetActive(true);
            var help = shell.FindDescendant("HelpCard")!;
            help.SetActive(true);
            shell.FindDescendant("LoadingCanvas")!.SetActive(false);
            world.Interface.Layout();

            PixelRect Rect(string name) => PixelRect.FromScreen(world.Interface.GetScreenRect(shell.FindDescendant(name)!), height);
            PixelRect InExit(string name) => PixelRect.FromScreen(world.Interface.GetScreenRect(exitPopUp.FindDescendant(name)!), height);
            var panel = Rect("BG2");
            var theme = Rect("ThemeRow");
            // Inside the settings panel, left of its rows, level with the theme row.
            var margin = (panel.Left + (theme.Left - panel.Left) / 2, theme.CentreY);
            var controls = Rect("ControlsRow");
            var helpClose = PixelRect.FromScreen(world.Interface.GetScreenRect(help.FindDescendant("HelpClose")!), height);
            return new ShellLayout(Rect("SettingsButton"), theme, Rect("ThemeButton"), controls, helpClose, InExit("Box"), InExit("Stay"), InExit("Leave"), margin);
        }
    }
}
