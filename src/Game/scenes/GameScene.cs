using Purrline.Game.Content;
using Purrline.Platform.Scene;

namespace Purrline.Game.Scenes;

/// <summary>The play scene "game": game manager, train, levels, status bar, panels.</summary>
public static class GameScene
{
    public static void Build(World world, GameContent content)
    {
        _ = content;
        world.Create("GameManager");
    }
}
