using System.Text.Json;
using Purrline.Desktop.Tests.Window;
using Purrline.Game.Scenes;
using Purrline.Game.Shell;

namespace Purrline.Desktop.Tests;

/// <summary>
/// What the settings keep across a quit, and the looks a newcomer found wrong, in the real window with real clicks and
/// keys: sound and vibration switched off stay off and say so on their icons at the next start; the privacy page with
/// no browser to open it pops a message; the editor's question before leaving follows the light theme.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeptSettingsWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-kept-window-").FullName;

    [Fact]
    public async Task Sound_and_vibration_switched_off_stay_off_after_a_quit_and_a_page_that_cannot_open_pops_a_message()
    {
        var name = display.Require();
        if (OperatingSystem.IsWindows()) return;
        var layout = SettingsLayout.For(Width, Height);
        var shot = Path.Combine(_folder, "kept.png");
        var data = Path.Combine(_folder, "data");
        // The desktop's handler is there but finds no browser to hand the address to, and says so as xdg-open does.
        var bin = Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName;
        var handler = Path.Combine(bin, "xdg-open");
        File.WriteAllText(handler, "#!/bin/sh\necho 'xdg-open: no method available for opening' >&2\nexit 3\n");
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Ahead of everything else on the path, so it is the one found; the rest (fontconfig's tools) stays as it is.
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = name,
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
        };
        string[] args = ["--size", $"{Width}x{Height}", "--screenshot", shot, "--data-dir", data, "--offline"];

        // First run: the light theme (so the pop message stands out later), the switches as they start, then both off.
        PngImage on;
        using (var game = GameProcess.Start(args, environment))
        {
            var xdo = await UntilPlay(game, name);
            xdo.Click(layout.SettingsButton);
            xdo.Click(layout.ThemeRow);
            on = await Screenshots.Take(game, xdo, shot, Limit);
            xdo.Click(layout.SoundRow);
            xdo.Click(layout.VibrationRow);
            Assert.EndsWith("CURRENT STATE: SETTINGS", await Back(game, xdo));
            Assert.EndsWith("CURRENT STATE: GAME", await Back(game, xdo));
            xdo.Click(layout.Leave);
            Assert.Equal(0, game.WaitForExit(Limit));
        }
        using (var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))))
        {
            var ints = settings.RootElement.GetProperty("ints");
            Assert.Equal((0, 0), (ints.GetProperty("SOUND").GetInt32(), ints.GetProperty("VIBRATION").GetInt32()));
        }

        // Second run: the settings open with both icons off, before anything is toggled.
        using var again = GameProcess.Start(args, environment);
        var xdo2 = await UntilPlay(again, name);
        xdo2.Click(layout.SettingsButton);
        var off = await Screenshots.Take(again, xdo2, shot, Limit);
        Assert.True(on.SameInside(off, layout.Caption), "the settings page is not the one of the first run");
        Assert.False(on.SameInside(off, layout.SoundIcon), "the sound icon at the start shows the sound on");
        Assert.False(on.SameInside(off, layout.VibrationIcon), "the vibration icon at the start shows vibration on");

        // The privacy page cannot be opened here: a pop message says so over the light page.
        var message = layout.PopBelowHeader;
        Assert.True(off.DarkShare(message) < 0.2, $"the light page is dark where the pop message comes ({off.DarkShare(message):0.00})");
        xdo2.Click(layout.PrivacyRow);
        await again.WaitForLine("Cannot open an address", Limit);
        var popped = await Screenshots.Take(again, xdo2, shot, Limit);
        Assert.True(popped.DarkShare(message) > 0.6, $"no pop message after the privacy row ({popped.DarkShare(message):0.00} dark)");
    }

    [Fact]
    public async Task The_editors_question_before_leaving_follows_the_light_theme()
    {
        const int width = 1280, height = 800;
        var name = display.Require();
        var data = Directory.CreateDirectory(Path.Combine(_folder, "editor-data")).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "ints": { "DARK": 0 }, "strings": {} }""");
        var shot = Path.Combine(_folder, "editor.png");
        using var editor = GameProcess.Start(["--edit", "--size", $"{width}x{height}", "--quality", "0", "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = name });
        var xdo = Xdotool.For(name, editor);
        xdo.MoveTo(900, 400);
        await editor.WaitForLine("Editor panel layout:", Limit);

        // The same editor headless, for where its ground points and its question sit in this window.
        var replica = EditorDriver.Open(width: width, height: height);
        replica.View.leftInset = Purrline.Desktop.Editor.EditorPanel.Inset(Purrline.Desktop.Editor.EditorPanel.ScaleFor(height));
        replica.Host.Frame();
        foreach (var (x, z) in EditorDriver.SmallLoop)
        {
            var (px, py) = PixelRect.Point(new Vector3(replica.Pixel(x, z), 0), height);
            xdo.SlowClick(new PixelRect(px, py, 1, 1), 0.25);
        }
        await editor.WaitForLine("Level check: ", Limit);
        var confirm = replica.World.Find("EditorCanvas")!.FindDescendant(EditorScene.ConfirmName)!;
        confirm.SetActive(true);
        replica.World.Interface.Layout();
        var box = PixelRect.FromScreen(replica.World.Interface.GetScreenRect(confirm.FindChild("Box")!), height);

        xdo.MoveTo(width - 8, height - 8);
        xdo.Key("Escape");
        // Left of the question, on the box itself.
        var image = await Screenshots.Take(editor, xdo, shot, Limit, "of the editor");
        Assert.Equal("white", image.Around(box.Left + box.Width / 12, box.CentreY).Name);
    }

    /// <summary>Back to play past the splash (the back key answers "GAME" and opens the exit question, closed again).</summary>
    private static async Task<Xdotool> UntilPlay(GameProcess game, string display)
    {
        var xdo = Xdotool.For(display, game);
        // Keyboard focus follows the pointer on a bare X server.
        xdo.MoveTo(270, 300);
        // The quality watchdog's line comes only while the quality is unsettled; the level's set-up comes at every start.
        await game.WaitForLine("Level set up: index ", Limit);
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var line = await Back(game, xdo);
            if (line.EndsWith("CURRENT STATE: GAME", StringComparison.Ordinal)) break;
            Assert.True(deadline.Elapsed < Limit, $"the state never became GAME; last: {line}");
            // Paces the presses; each one waits for the game's answer above.
            await Task.Delay(400);
        }
        Assert.EndsWith("CURRENT STATE: EXIT", await Back(game, xdo));
        return xdo;
    }

    private static async Task<string> Back(GameProcess game, Xdotool xdo)
    {
        xdo.Key("Escape");
        return await game.WaitForLine("CURRENT STATE: ", Limit);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Where the settings' parts, the exit question's Leave and a pop message sit in a window of this size.</summary>
    private sealed record SettingsLayout(PixelRect SettingsButton, PixelRect ThemeRow, PixelRect SoundRow, PixelRect VibrationRow,
        PixelRect SoundIcon, PixelRect VibrationIcon, PixelRect Caption, PixelRect PrivacyRow, PixelRect Leave, PixelRect PopBelowHeader)
    {
        public static SettingsLayout For(int width, int height)
        {
            var host = GameSteps.NewHost();
            var world = host.World;
            world.Screen.Width = width;
            world.Screen.Height = height;
            var shell = host.StartShell();
            shell.FindDescendant("SettingsMenu")!.SetActive(true);
            var exitPopUp = shell.FindDescendant("ExitPopUp")!;
            exitPopUp.SetActive(true);
            shell.FindDescendant("LoadingCanvas")!.SetActive(false);
            host.Live<PopMessage>().Show("");
            world.Interface.Layout();

            PixelRect Rect(SceneObject o) => PixelRect.FromScreen(world.Interface.GetScreenRect(o), height);
            PixelRect Named(string n) => Rect(shell.FindDescendant(n)!);
            var pop = Named("PopUp");
            var header = Named(DarkMode.TopBackgroundName);
            var below = Math.Max(pop.Top, header.Top + header.Height + 2);
            var soundRow = shell.FindDescendant("SoundRow")!;
            var vibrationRow = shell.FindDescendant("VibrationRow")!;
            return new SettingsLayout(Named("SettingsButton"), Named("ThemeRow"), Rect(soundRow), Rect(vibrationRow),
                Rect(soundRow.FindChild("Icon")!), Rect(vibrationRow.FindChild("Icon")!), Rect(shell.FindDescendant("ControlsRow")!.FindChild("Caption")!),
                Named("PrivacyRow"), Rect(exitPopUp.FindDescendant("Leave")!),
                new PixelRect(pop.Left + pop.Width / 4, below, pop.Width / 2, pop.Top + pop.Height - below));
        }
    }
}
