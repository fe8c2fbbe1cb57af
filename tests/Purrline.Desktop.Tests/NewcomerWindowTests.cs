using Purrline.Desktop.Tests.Window;
using Purrline.Game.Scenes;
using Purrline.Testing.Fixtures;
using static Purrline.Game.Gameplay.SwipeControl;

namespace Purrline.Desktop.Tests;

/// <summary>
/// A first-time player's keyboard in the real window, where the focus ring meets the play screen's newer buttons: a
/// ring the player had tabbed to a corner button moves to NEXT LEVEL once a level is won, so Enter goes on; and the
/// ring round a level map tile is whole, its top not cut off by the tile list.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NewcomerWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-newcomer-window-").FullName;

    private static readonly string OneHop = TrackMap.Json("one-hop", """
          o
          |
        o-SPo
          |
          o
        """);

    [Fact]
    public async Task Enter_on_a_won_level_presses_next_level_though_the_ring_was_tabbed_to_a_corner_button()
    {
        var name = display.Require();
        var next = NextLevelButton();
        var shot = Path.Combine(_folder, "next.png");
        using var game = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--reset-progress", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = name }, FixtureGame.Folder(_folder, OneHop, OneHop));
        var xdo = Xdotool.For(name, game);
        xdo.MoveTo(8, Height / 2);
        await game.WaitForLine("Level set up: index 0,", Limit);
        await CloseTheGallery(game, xdo);

        // Tab puts the ring on the first corner button; Right wins the one-hop level. NEXT LEVEL: green over its words.
        xdo.Key("Tab");
        xdo.Key("Right");
        await game.WaitForLine("Train takes the way Right", Limit);
        var shown = Stopwatch.StartNew();
        while ((await Screenshots.Take(game, xdo, shot, Limit, "the won level")).Around(next.CentreX, next.Top + next.Height / 8).Name != "green")
            Assert.True(shown.Elapsed < Limit, "NEXT LEVEL never showed");

        xdo.Key("Return");
        await game.WaitForLine("Level set up: index 1,", Limit);
        Assert.DoesNotContain("CURRENT STATE: GALLERY", game.Output[game.Output.LastIndexOf("Train takes the way", StringComparison.Ordinal)..], StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_ring_round_a_level_map_tile_is_whole()
    {
        var name = display.Require();
        var tile = FirstMapTile();
        var shot = Path.Combine(_folder, "map.png");
        using var game = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--level", "2", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = name }, FixtureGame.Folder(_folder, OneHop, OneHop, OneHop));
        var xdo = Xdotool.For(name, game);
        xdo.MoveTo(8, Height / 2);
        await game.WaitForLine("Level set up: index 2,", Limit);
        await CloseTheGallery(game, xdo);

        // M opens the map with its close button focused; Tab, once the map is up, goes to the first tile.
        xdo.Key("m");
        await Screenshots.Take(game, xdo, shot, Limit, "the level map opened");
        xdo.Key("Tab");
        var map = await Screenshots.Take(game, xdo, shot, Limit, "the level map");
        Assert.True(BlueWithin(map, tile.CentreX, tile.Top - 14, tile.Top), $"no ring above the first tile {tile}");
        Assert.True(BlueWithin(map, tile.CentreX, tile.Top + tile.Height, tile.Top + tile.Height + 14), $"no ring under the first tile {tile}");
    }

    private static bool BlueWithin(PngImage image, int x, int fromY, int toY)
    {
        for (var y = fromY; y < toY; y++)
            if (image.Around(x, y, 0).Name == "blue") return true;
        return false;
    }

    // Past the splash, the back key closes the menu gallery the play scene opens on.
    private static async Task CloseTheGallery(GameProcess game, Xdotool xdo)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            xdo.Key("Escape");
            var line = await game.WaitForLine("CURRENT STATE: ", Limit);
            if (line.EndsWith("CURRENT STATE: GALLERY", StringComparison.Ordinal)) break;
            Assert.True(waited.Elapsed < Limit, $"the menu gallery never closed; last: {line}");
            await Task.Delay(400);
        }
    }

    /// <summary>Where NEXT LEVEL shows once the first of two one-hop levels is won, by the engine's own layout.</summary>
    private static PixelRect NextLevelButton()
    {
        var (host, manager) = GameSteps.Play(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"));
        host.World.Screen.Width = Width;
        host.World.Screen.Height = Height;
        host.PressArrow(SwipeDirection.Right);
        host.RunUntilWon();
        for (var i = 0; i < 600 && manager.playNextButton?.ActiveInHierarchy != true; i++) host.Frame();
        return PixelRect.FromScreen(host.World.Interface.GetScreenRect(manager.playNextButton!), Height);
    }

    /// <summary>The level map's first tile, by the engine's own layout.</summary>
    private static PixelRect FirstMapTile()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(Purrline.Game.Gameplay.ProgressKeys.CurrentLevel, 2);
        var host = GameSteps.NewHost(settings);
        host.World.Screen.Width = Width;
        host.World.Screen.Height = Height;
        host.StartWithShell(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"), FixtureLevels.OneHop("c"));
        host.ClickButton(GameScene.MapButtonName);
        host.World.Interface.Layout();
        return PixelRect.FromScreen(host.World.Interface.GetScreenRect(host.World.Find(LevelMapScreen.TilePrefix + 0)!), Height);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
