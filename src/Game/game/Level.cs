
namespace Purrline.Game.Gameplay;

/// <summary>
/// On the root of every level object. The game manager finds the rest by child position: 0 the track,
/// 1 the passenger slots, 2 decoration, 3 the ground whose colour it sets.
/// </summary>
public sealed class Level : Component
{
    /// <summary>The slots hold coins instead of cats.</summary>
    public bool isBonusLevel;

    /// <summary>The level is the entrance of the chest room.</summary>
    public bool isChestRoom;

    /// <summary>Kept from the level editor; no code reads it.</summary>
    public int last_point;

    /// <summary>The point the train is placed on (a junction, so it waits for the first choice).</summary>
    public SceneObject? startPoint;
}
