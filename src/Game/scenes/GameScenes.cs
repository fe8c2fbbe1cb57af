using Purrline.Game.Content;
using Purrline.Platform.Scene;

namespace Purrline.Game.Scenes;

/// <summary>Registers every scene of the game with a world, in build order.</summary>
public static class GameScenes
{
    public static void RegisterAll(World world, GameContent content)
    {
        world.Scenes.Register(SceneNames.Start, w => StartScene.Build(w, content));
        world.Scenes.Register(SceneNames.Game, w => GameScene.Build(w, content));
        world.Scenes.Register(SceneNames.Cats, w => CatsScene.Build(w, content));
        world.Scenes.Register(SceneNames.Chest, ChestScene.Build);
    }
}
