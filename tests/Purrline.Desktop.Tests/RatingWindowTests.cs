using System.Text.Json;
using Purrline.Desktop.Tests.Window;
using Purrline.Game.Scenes;

namespace Purrline.Desktop.Tests;

/// <summary>
/// The rating and the feedback form in the real window, driven by real clicks and key presses: two stars, a message
/// typed into the form and sent to a mail server of the test's own on 127.0.0.1 (STARTTLS, AUTH, and a certificate
/// from the test authority, which the game trusts only through the services override the test points it at); then
/// five stars, which send the player to the store page: the opener's log line, and the desktop handler the test puts
/// first on the PATH, which records the address instead of starting a browser.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RatingWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private const string StorePage = "https://store.example.com/apps/com.purrline.game";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private static readonly string Rule = new('-', 58);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-rating-window-").FullName;

    [Fact]
    public async Task Two_stars_and_a_typed_message_reach_the_mail_server_and_five_stars_open_the_store_page()
    {
        var name = display.Require();
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("the store page's handler is stood in for on Linux");
            return;
        }
        await using var server = await TestMailServer.StartAsync();
        var services = Path.Combine(_folder, "services.json");
        File.WriteAllText(Path.Combine(_folder, "test-ca.pem"), TestAuthority.Shared.Pem);
        File.WriteAllText(services, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["smtp_host"] = "127.0.0.1",
            ["smtp_port"] = server.Port,
            ["mail_from"] = TestMailServer.User,
            ["mail_to"] = "team@purrline.test",
            ["smtp_trust_anchor"] = "test-ca.pem",
        }));
        var opened = Path.Combine(_folder, "opened.txt");
        var handlers = Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName;
        var handler = Path.Combine(handlers, "xdg-open");
        File.WriteAllText(handler, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var layout = RatingLayout.For(Width, Height);
        var shot = Path.Combine(_folder, "rating.png");
        var data = Path.Combine(_folder, "data");
        using var game = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--screenshot", shot, "--data-dir", data, "--services-file", services, "--level", "2"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = name,
                [Purrline.Platform.Services.SmtpPassword.EnvironmentVariable] = TestMailServer.Password,
                ["PATH"] = handlers + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            });
        var xdo = Xdotool.For(name, game);
        // Keyboard focus follows the pointer on a bare X server.
        xdo.MoveTo(270, 300);
        await game.WaitForLine("Current Quality Index:", Limit);

        // Each panel here is drawn for the first time right after a press; a long press outlasts such a frame.
        void Press(PixelRect target) => xdo.Click(target, "0.25");

        async Task<string> Back()
        {
            xdo.Key("Escape");
            return await game.WaitForLine("CURRENT STATE: ", Limit);
        }

        // Past the splash: the back key reports play (and asks whether to leave, which the next press answers).
        var deadline = Stopwatch.StartNew();
        while (!(await Back()).EndsWith("CURRENT STATE: GAME", StringComparison.Ordinal))
        {
            Assert.True(deadline.Elapsed < Limit, "the state never became GAME");
            // Paces the presses; each one waits for the game's answer above.
            await Task.Delay(400);
        }
        Assert.EndsWith("CURRENT STATE: EXIT", await Back());

        // The settings, their rating row, two stars, Rate now: the form, ready to type.
        Press(layout.SettingsButton);
        await Screenshot(game, xdo, shot);
        Press(layout.RateRow);
        var stars = await Screenshot(game, xdo, shot);
        Assert.Equal("black", stars.Around(layout.Box.Left + 30, layout.Box.CentreY).Name);
        Press(layout.Star2);
        Press(layout.Rate);
        xdo.Type("The cats are lovely. Level 5 is too hard");
        xdo.Key("Return");
        xdo.Type("More levels please!");
        // Off the buttons, so none shows its hover look; still in the window, which keeps the keyboard.
        xdo.MoveTo(8, Height / 2);
        var form = await Screenshot(game, xdo, shot);
        Assert.Equal("orange", form.Around(layout.Send.Left + layout.Send.Height / 2, layout.Send.CentreY).Name);
        // Dark ink where the first line is typed on the cream field.
        Assert.True(InkIn(form, layout.FirstLine), "no typed text shows on the form's first line");

        Press(layout.Send);
        var mail = Assert.Single(await server.WaitForMailsAsync(1, Limit));
        Assert.Equal("Purrline user feedback", mail.Subject);
        var body = mail.TextBody!.ReplaceLineEndings("\n") + "\n";
        Assert.Contains("\nStars: 2\n", body);
        var message = $"Feedback Message:\n{Rule}\nThe cats are lovely. Level 5 is too hard\nMore levels please!\n{Rule}\n";
        Assert.True(body.EndsWith(message, StringComparison.Ordinal), $"the mail's message section is not what was typed:\n{body}");
        Assert.Contains(server.Logins, l => l.Secure && l.User == TestMailServer.User);
        await game.WaitForLine("Mail to team@purrline.test sent.", Limit);

        // Still on the settings, whose rating row stays until the next start: five stars send the player to the store.
        Press(layout.RateRow);
        var again = await Screenshot(game, xdo, shot);
        Assert.Equal("black", again.Around(layout.Box.Left + 30, layout.Box.CentreY).Name);
        Press(layout.Star5);
        Press(layout.Rate);
        await game.WaitForLine("Opening " + StorePage, Limit);
        Assert.Equal([StorePage], await Lines(opened));

        // Back closes the settings, back again asks, Leave quits; the rating is kept and the outbox is empty.
        Assert.EndsWith("CURRENT STATE: SETTINGS", await Back());
        Assert.EndsWith("CURRENT STATE: GAME", await Back());
        Press(layout.Leave);
        Assert.Equal(0, game.WaitForExit(Limit));
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal(1, settings.RootElement.GetProperty("ints").GetProperty("UserRated").GetInt32());
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "outbox")));
        Assert.DoesNotContain(TestMailServer.Password, game.Output);
    }

    private static Task<PngImage> Screenshot(GameProcess game, Xdotool xdo, string path) => Screenshots.Take(game, xdo, path, Limit);

    /// <summary>Whether the rect holds dark pixels, as letters on the field's cream.</summary>
    private static bool InkIn(PngImage image, PixelRect rect)
    {
        for (var y = rect.Top; y < rect.Top + rect.Height; y += 2)
            for (var x = rect.Left; x < rect.Left + rect.Width; x += 2)
                if (image.Around(x, y, 0).Luma < 110) return true;
        return false;
    }

    /// <summary>The lines of a file another process writes, once it has some (a handler takes a moment to start).</summary>
    private static async Task<string[]> Lines(string path)
    {
        var waited = Stopwatch.StartNew();
        while (!File.Exists(path) || File.ReadAllText(path).Length == 0)
        {
            Assert.True(waited.Elapsed < Limit, $"nothing was handed to the desktop's handler ({path} stayed empty)");
            await Task.Delay(100);
        }
        return File.ReadAllLines(path);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Where the rating's parts sit in a window of this size, by the engine's own layout of the start scene.</summary>
    private sealed record RatingLayout(PixelRect SettingsButton, PixelRect RateRow, PixelRect Box, PixelRect Star2, PixelRect Star5,
        PixelRect Rate, PixelRect Send, PixelRect FirstLine, PixelRect Leave)
    {
        public static RatingLayout For(int width, int height)
        {
            var host = GameSteps.NewHost();
            var world = host.World;
            world.Screen.Width = width;
            world.Screen.Height = height;
            var shell = host.StartShell();
            shell.FindDescendant("LoadingCanvas")!.SetActive(false);
            foreach (var page in new[] { "SettingsMenu", "RateUsPanel", "PanelFeedback", "ExitPopUp" }) shell.FindDescendant(page)!.SetActive(true);
            world.Interface.Layout();

            PixelRect Rect(SceneObject o) => PixelRect.FromScreen(world.Interface.GetScreenRect(o), height);
            PixelRect In(string page, string name) => Rect(shell.FindDescendant(page)!.FindDescendant(name)!);
            var field = In("PanelFeedback", "Message");
            // The first line of text: inside the field's inset, one line of body text tall.
            var line = new PixelRect(field.Left + 12, field.Top + 12, field.Width / 2, 30);
            return new RatingLayout(Rect(shell.FindDescendant("SettingsButton")!), In("SettingsMenu", RatingScreen.RateRowName),
                In("RateUsPanel", "Box"), In("RateUsPanel", "Star2"), In("RateUsPanel", "Star5"), In("RateUsPanel", "Rate"),
                In("PanelFeedback", "Send"), line, In("ExitPopUp", "Leave"));
        }
    }
}
