using System.Globalization;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// The level map: a tile for every level the player has reached, to play any of them again. Opened from the play
/// scene's map button or M while a level waits for PLAY; a tile sets its level up behind the fade (the game manager's
/// <see cref="APPManager.ReplayLevel"/>), the furthest level's tile goes back to it. It sets no app state of its own,
/// so the back key closes just the map.
/// </summary>
/// <remarks>
/// <code>
/// LevelMap              shade over everything, takes every click
///   Box                 themed card
///     Title             "Level map"
///     Hint              what a tile does
///     Tiles/Content     MapLevel0 ... one per level reached: its number, a coin on bonus levels, a key on chest rooms
///     MapClose          "Close"
/// </code>
/// The tiles are made once per level and shown or hidden each time the map opens, from the stored progress.
/// </remarks>
public static class LevelMapScreen
{
    public const string Name = "levelmap";
    public const string TilePrefix = "MapLevel";
    public const string CloseName = "MapClose";

    public static readonly ScreenUnit Unit = ScreenUnit.Overlay(Name, Build) with { Back = BackRule.CloseSelf, OnOpen = Fill };

    // Room for four rows of tiles; more levels scroll.
    private const float Width = 900f, Height = 1330f;
    private static readonly Vector2 TileSize = new(180, 180);

    /// <summary>The tile colours: the furthest level, the level on screen when it is a replay, any other.</summary>
    public static readonly Color4 FurthestFace = Palette.Go, OnScreenFace = Palette.Berry, OtherFace = Palette.Sunny;

    private static SceneObject Build(OverlayContext context)
    {
        var text = context.Text;
        var dialog = Kit.Dialog(context.Area, "LevelMap", At.Middle(Vector2.Zero, new(Width, Height)), text.Get("Level map"), titleTop: 50f);
        Kit.Label(dialog.Card, "Hint", At.Edge(At.Top, new(0, -175), new(Width - 100, 70)), text.Get("Play any level you have reached"),
            TypeScale.Caption, Palette.ShellInk, bold: false);
        Kit.Scroll(dialog.Card, "Tiles", At.Edge(At.Top, new(0, -270), new(4 * TileSize.X + 3 * 24, Height - 270 - 230)), cell: TileSize);
        Kit.Answer(dialog.Card, CloseName, 0, 340, text.Get("Close"), suggested: true, () => context.Navigator.Close(Name));
        return dialog.Page;
    }

    // Each time it opens: one tile per level reached, coloured for where the player is.
    private static void Fill(OverlayContext context, SceneObject root)
    {
        var scroll = root.FindDescendant("Tiles")!.GetComponent<ScrollView>()!;
        var content = scroll.Content!;
        var manager = APPManager.Instance;
        var count = manager?.levels.Count ?? 0;
        var reached = manager?.ReachedLevel ?? -1;
        for (var i = content.Transform.ChildCount; i < count; i++) MakeTile(content, i, context);
        for (var i = 0; i < content.Transform.ChildCount; i++)
        {
            var tile = content.GetChild(i);
            var shown = manager is not null && i <= reached;
            tile.SetActive(shown);
            if (!shown) continue;
            var level = manager!.levels[i].GetComponent<Level>();
            tile.FindDescendant("Coin")!.SetActive(level?.isBonusLevel == true);
            tile.FindDescendant("Key")!.SetActive(level?.isChestRoom == true);
            tile.GetComponent<Image>()!.Color =
                i == manager.FurthestLevel ? FurthestFace : i == manager.currentLevel ? OnScreenFace : OtherFace;
        }
        scroll.VerticalNormalizedPosition = 1f;
    }

    private static void MakeTile(SceneObject content, int index, OverlayContext context)
    {
        var number = (index + 1).ToString(CultureInfo.InvariantCulture);
        var tile = Kit.Button(content, TilePrefix + index.ToString(CultureInfo.InvariantCulture), At.Edge(At.TopLeft, Vector2.Zero, TileSize), number,
            new ButtonStyle(OtherFace, Color4.White, TypeScale.Heading), () =>
            {
                context.Navigator.Close(Name);
                APPManager.Instance?.ReplayLevel(index);
            });
        // A small mark in the lower corner for the levels that are more than a track.
        Kit.Icon(tile, "Coin", At.Edge(At.BottomRight, new(-10, 10), new(56, 56)), Icons.Coin);
        Kit.Icon(tile, "Key", At.Edge(At.BottomRight, new(-10, 10), new(56, 56)), Icons.Key);
    }
}
