using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Purrline.Desktop.Tests.Window;
using Purrline.Game.Promo;
using Purrline.Game.Scenes;
using Purrline.Platform.UI;
using Purrline.Services.Demo;
using Purrline.Services.Visits;

namespace Purrline.Desktop.Tests;

/// <summary>
/// The real game against its own web services started on loopback and named with --services: the exit question's
/// strip and the ribbon show the three demo apps with their icons (told apart by their colours on screen), a click on
/// an app opens its store page (recorded, not opened), the start is counted, and the cat collection's free raffle timer
/// takes the services' time. And with --offline the game asks nothing of any server.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PromoWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-promo-window-").FullName;

    [Fact]
    public async Task With_its_own_services_the_game_shows_the_demo_apps_opens_one_counts_the_start_and_times_the_free_cat()
    {
        var name = display.Require();
        // Today's date at a fixed time of day: the game refuses a first reply far from the device's own date.
        var today = DateTimeOffset.UtcNow.UtcDateTime.Date;
        var moment = new DateTimeOffset(today.Year, today.Month, today.Day, 14, 25, 0, TimeSpan.Zero);
        await using var services = await RunningServices.StartAsync(moment);
        var data = Path.Combine(_folder, "data");
        // Past the first-run level, so the cats button shows; the free cat just claimed, waiting for the server's time.
        Directory.CreateDirectory(data);
        var saved = JsonSettingsStore.InFolder(data, new RecordingLog());
        saved.SetInt("currentlevel", 1);
        saved.SetString("_timer", "Standby");
        saved.SetInt("videobutton", 0);
        saved.Flush();
        var shot = Path.Combine(_folder, "promo.png");
        var urls = Path.Combine(_folder, "opened.txt");
        var layout = PromoLayout.For(Width, Height);

        using var game = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--screenshot", shot, "--data-dir", data, "--services", services.BaseUrl, "--record-urls", urls],
            new Dictionary<string, string?> { ["DISPLAY"] = name });
        var xdo = Xdotool.For(name, game);
        xdo.MoveTo(8, Height / 2);
        await game.WaitForLine("Cross-promotion: 3 apps shown", Limit);

        // Past the splash: the back key asks whether to leave, and the exit question shows the apps under its card.
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            xdo.Key("Escape");
            var line = await game.WaitForLine("CURRENT STATE: ", Limit);
            if (line.EndsWith("CURRENT STATE: GAME", StringComparison.Ordinal)) break;
            Assert.True(deadline.Elapsed < Limit, $"the state never became GAME; last: {line}");
            await Task.Delay(400);
        }
        var exit = await Screenshots.Take(game, xdo, shot, Limit);
        Assert.Equal(DemoColours, layout.Exit.Select(icon => AppAt(exit, icon)).Order());
        xdo.Key("Escape");
        await game.WaitForLine("CURRENT STATE: EXIT", Limit);

        // The ribbon slides open with the same three apps.
        xdo.Click(layout.MoreGames);
        await Task.Delay(600);
        xdo.MoveTo(8, Height / 2);
        var ribbon = await Screenshots.Take(game, xdo, shot, Limit);
        var shown = layout.Ribbon.Select(icon => AppAt(ribbon, icon)).ToList();
        Assert.Equal(DemoColours, shown.Order());

        // A click on the first app opens its store page, mapped from its market: link.
        xdo.Click(layout.Ribbon[0]);
        var first = DemoIcons.All.Single(i => i.AppName == shown[0]);
        var page = "https://store.example.com/apps/com.purrline.demo." + first.AppName.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
        await PollAsync(() => File.Exists(urls) && File.ReadAllText(urls).Trim() == page, $"the click to open {page}");

        // The cat collection asks the services for the time and starts the free cat's wait at it.
        xdo.Click(layout.MoreGames);
        await Task.Delay(600);
        xdo.Click(layout.Cats);
        await PollAsync(() => Stored("strings", "_timer") == "14:25:00" && Stored("ints", "_date") == moment.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture), "the wait to start at the services' time");

        var store = (IVisitStore)services.Services.GetService(typeof(IVisitStore))!;
        var counts = await store.CountsAsync(DateOnly.FromDateTime(today), TestContext.Current.CancellationToken);
        Assert.Equal([("stat", "android", 1L), ("visit", "android", 1L)], counts.Select(c => (c.Counter, c.Platform, c.Visits)).Order());

        string? Stored(string kind, string key)
        {
            var file = Path.Combine(data, "settings.json");
            if (!File.Exists(file)) return null;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                return doc.RootElement.GetProperty(kind).TryGetProperty(key, out var v) ? v.ToString() : null;
            }
            catch (Exception e) when (e is IOException or JsonException) { return null; }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Offline_the_game_makes_no_request_at_all(bool offline)
    {
        var name = display.Require();
        var asked = 0;
        var (server, url) = await Loopback.StartWebServerAsync(app => app.Run(context =>
        {
            Interlocked.Increment(ref asked);
            context.Response.StatusCode = 404;
            return Task.CompletedTask;
        }));
        await using var _ = server;
        string[] args = ["--size", $"{Width}x{Height}", "--data-dir", Path.Combine(_folder, "data"), "--services", url, "--frames", "150", "--quality", "0"];

        // 2.5 s of game time: the list and both pings are asked for in the first frames.
        var (code, output) = GameProcess.Run(offline ? [.. args, "--offline"] : args, new Dictionary<string, string?> { ["DISPLAY"] = name }, Limit);

        Assert.True(code == 0, output);
        if (offline)
        {
            Assert.Equal(0, asked);
            Assert.Contains("Offline: no network request will be made", output);
            Assert.Contains(OfflineHttp.Reason, output);
        }
        else
        {
            // Sent in the first frames, but on a busy machine the server may still be taking them in as the game ends.
            var watch = Stopwatch.StartNew();
            while (Volatile.Read(ref asked) < 3 && watch.Elapsed < Limit) await Task.Delay(50);
            Assert.True(asked >= 3, $"only {asked} requests without --offline; the offline case proves nothing then");
        }
    }

    private static readonly string[] DemoColours = [.. DemoIcons.All.Select(i => i.AppName).Order()];

    /// <summary>Which demo app's icon shows in <paramref name="icon"/>: the colour of the tile's plain left fifth.</summary>
    private static string AppAt(PngImage image, PixelRect icon)
    {
        var seen = image.Around(icon.Left + icon.Width / 10, icon.CentreY, 1);
        foreach (var app in DemoIcons.All)
        {
            var (r, g, b) = app.Colour;
            if (Math.Abs(seen.R - r) < 16 && Math.Abs(seen.G - g) < 16 && Math.Abs(seen.B - b) < 16) return app.AppName;
        }
        return $"no demo app ({seen})";
    }

    private static async Task PollAsync(Func<bool> condition, string awaited)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Limit, $"waited {Limit.TotalSeconds} s for {awaited}");
            await Task.Delay(100);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Where the icons of three app buttons sit in the ribbon (open) and under the exit question, the more-games and
    /// the cats buttons, by the engine's own layout of the shell and play scene at this window size.
    /// </summary>
    private sealed record PromoLayout(PixelRect[] Ribbon, PixelRect[] Exit, PixelRect MoreGames, PixelRect Cats)
    {
        public static PromoLayout For(int width, int height)
        {
            var host = GameSteps.NewHost();
            var world = host.World;
            world.Screen.Width = width;
            world.Screen.Height = height;
            var levels = Purrline.Game.Content.GameContent.Load(RepoPaths.Content).Levels.ToArray();
            host.Settings.SetInt("currentlevel", 1);
            host.StartWithShell(levels);
            var shell = host.Live<Kivora.Framework.KivoManager>().Owner;
            var populate = shell.GetComponent<CrossPromoPopulate>()!;
            var template = PromoParts.AppButton();
            var ribbon = Enumerable.Range(0, 3).Select(_ => template.InstantiateUnder(world, populate.panelCrossPromo!)).ToList();
            var exit = Enumerable.Range(0, 3).Select(_ => template.InstantiateUnder(world, populate.panelCrossExit!)).ToList();
            shell.FindDescendant("CP_Ribbon")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 190);
            shell.FindDescendant("ExitPopUp")!.SetActive(true);
            world.Interface.Layout();

            PixelRect Icon(SceneObject button) => PixelRect.FromScreen(world.Interface.GetScreenRect(button.GetChild(0).GetChild(0)), height);
            PixelRect Rect(string n) => PixelRect.FromScreen(world.Interface.GetScreenRect(world.Find(n)!), height);
            return new PromoLayout([.. ribbon.Select(Icon)], [.. exit.Select(Icon)], Rect("CP_MoreGames"), Rect("CatsButton"));
        }
    }
}
