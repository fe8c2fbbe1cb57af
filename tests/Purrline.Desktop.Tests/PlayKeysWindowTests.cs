using System.Text.Json;
using Purrline.Desktop.Tests.Window;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes;
using Purrline.Testing.Fixtures;

namespace Purrline.Desktop.Tests;

/// <summary>
/// The play scene's keys in the real window with real input: M opens the level map with a tile for every level
/// reached (the furthest one green), a click on a tile replays that level and the furthest tile goes back, R restarts
/// the level in play, and F1 opens and closes the help card.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayKeysWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-play-keys-window-").FullName;

    [Fact]
    public async Task Level_map_replay_restart_and_help_by_keys_and_clicks()
    {
        var name = display.Require();
        var layout = PlayLayout.For(Width, Height);
        var shot = Path.Combine(_folder, "play.png");
        var data = Path.Combine(_folder, "data");
        using var game = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--level", "2", "--screenshot", shot, "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = name });
        var xdo = Xdotool.For(name, game);
        xdo.MoveTo(8, Height / 2);
        await game.WaitForLine("Level set up: index 2,", Limit);

        // The gallery the play scene opens on: the back key closes it once the splash has gone.
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            xdo.Key("Escape");
            var line = await game.WaitForLine("CURRENT STATE: ", Limit);
            if (line.EndsWith("CURRENT STATE: GALLERY", StringComparison.Ordinal)) break;
            Assert.True(deadline.Elapsed < Limit, $"the gallery never closed; last: {line}");
            await Task.Delay(400);
        }

        // M: three levels reached, the furthest green, the others yellow.
        xdo.Key("m");
        var map = await Screenshots.Take(game, xdo, shot, Limit, "the level map");
        // Left of the number, on the tile's face.
        static (int X, int Y) Face(PixelRect r) => (r.Left + r.Width / 5, r.CentreY);
        Assert.Equal("yellow", map.Around(Face(layout.Tiles[0]).X, Face(layout.Tiles[0]).Y).Name);
        Assert.Equal("green", map.Around(Face(layout.Tiles[2]).X, Face(layout.Tiles[2]).Y).Name);

        // The first tile replays the first-run level; from the map again, the furthest tile goes back to it.
        xdo.Click(layout.Tiles[0]);
        await game.WaitForLine("Level set up: index 0,", Limit);
        xdo.MoveTo(8, Height / 2);
        xdo.Key("m");
        await Screenshots.Take(game, xdo, shot, Limit, "the level map over the replay");
        xdo.Click(layout.Tiles[2]);
        await game.WaitForLine("Level set up: index 2,", Limit);

        // PLAY, then R: the same level is set up again.
        xdo.Click(layout.Play);
        xdo.MoveTo(8, Height / 2);
        await Task.Delay(500);
        xdo.Key("r");
        await game.WaitForLine("Level set up: index 2,", Limit);

        // F1 opens the help card over the level, F1 again closes it.
        xdo.Key("F1");
        var help = await Screenshots.Take(game, xdo, shot, Limit, "the help card");
        var face = (X: layout.HelpClose.Left + layout.HelpClose.Height / 2, Y: layout.HelpClose.CentreY);
        Assert.Equal("orange", help.Around(face.X, face.Y).Name);
        xdo.Key("F1");
        var closed = await Screenshots.Take(game, xdo, shot, Limit, "the help card closed");
        Assert.NotEqual("orange", closed.Around(face.X, face.Y).Name);

        game.Kill();
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        var ints = settings.RootElement.GetProperty("ints");
        Assert.Equal(2, ints.GetProperty(ProgressKeys.CurrentLevel).GetInt32());
        Assert.Equal(ProgressKeys.NoReplay, ints.GetProperty(ProgressKeys.ReplayLevel).GetInt32());
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Where the play button, the map's tiles and the help card's button sit, by the engine's own layout.</summary>
    private sealed record PlayLayout(PixelRect Play, PixelRect[] Tiles, PixelRect HelpClose)
    {
        public static PlayLayout For(int width, int height)
        {
            var settings = new MemorySettingsStore();
            settings.SetInt(ProgressKeys.CurrentLevel, 2);
            var host = GameSteps.NewHost(settings);
            host.World.Screen.Width = width;
            host.World.Screen.Height = height;
            host.StartWithShell(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"), FixtureLevels.OneHop("c"), FixtureLevels.OneHop("d"));
            var ui = host.World.Interface;
            PixelRect Rect(string name) => PixelRect.FromScreen(ui.GetScreenRect(host.World.Find(name)!), height);
            var play = Rect("PlayButton");
            host.ClickButton(GameScene.MapButtonName);
            ui.Layout();
            var tiles = new[] { Rect(LevelMapScreen.TilePrefix + 0), Rect(LevelMapScreen.TilePrefix + 1), Rect(LevelMapScreen.TilePrefix + 2) };
            host.ClickButton(LevelMapScreen.CloseName);
            host.TapKey(Purrline.Platform.Services.Key.F1);
            ui.Layout();
            return new PlayLayout(play, tiles, Rect("HelpClose"));
        }
    }
}
