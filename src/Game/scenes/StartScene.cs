using Purrline.Game.Content;
using Purrline.Platform.Scene;

namespace Purrline.Game.Scenes;

/// <summary>The start scene: the app shell's persistent object, splash, settings, exit pop-up, ribbon.</summary>
public static class StartScene
{
    public static void Build(World world, GameContent content)
    {
        _ = content;
        world.Create("Shell");
    }
}
