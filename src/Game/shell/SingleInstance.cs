using Purrline.Platform.Scene;

namespace Purrline.Game.Shell;

/// <summary>
/// The rule every manager of the game follows when it is created: the first one in a world keeps the static
/// field, a later copy (brought by a scene load) gives way. An instance left over from an earlier world, or one
/// already destroyed, never blocks a new one, so every new world starts with fresh managers.
/// </summary>
public static class SingleInstance
{
    /// <returns>true when <paramref name="self"/> now holds <paramref name="slot"/>; false when a live instance of the same world already does.</returns>
    public static bool Claim<T>(ref T? slot, T self) where T : Component
    {
        if (slot is { } other && !ReferenceEquals(other, self) && IsLiveIn(other, self.World)) return false;
        slot = self;
        return true;
    }

    /// <summary>Whether <paramref name="c"/> still lives in <paramref name="world"/> (not destroyed, not about to be).</summary>
    public static bool IsLiveIn(Component c, World world) =>
        c.World == world && c.LifecycleState != ComponentState.Destroyed && !c.Owner.IsDestroyed && !c.Owner.IsDestroyPending;
}
