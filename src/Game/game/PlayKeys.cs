using Purrline.Platform.Services;

namespace Purrline.Game.Gameplay;

/// <summary>
/// The play scene's own keys: R restarts the level in play, M opens the level map while a level waits for PLAY. Each
/// does what its button does, and only when its button could be pressed (nothing of the shell or the gallery over the
/// scene, no level change running), so a letter typed into a form over the game never reaches the level.
/// </summary>
public sealed class PlayKeys : Component
{
    public APPManager? manager;

    protected override void OnStep()
    {
        if (manager is null) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.R) && manager.CanRestart) manager.RestartLevel();
        else if (input.GetKeyDown(Key.M) && manager.CanOpenMap) manager.OpenLevelMap();
    }
}
