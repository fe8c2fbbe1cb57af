
namespace Purrline.Game.Shell;

/// <summary>
/// The rule every manager of the game follows: the first one in a world is the instance its static field
/// (<c>Instance</c>, or <c>instance</c>) answers with; a later copy, brought by a scene load, destroys its own scene
/// object. The instances are kept per world (<see cref="World.Singles"/>), so a new world starts with none and
/// nothing can reach a manager of another world.
/// </summary>
/// <remarks>
/// A manager declares <c>public static T? Instance => SingleInstance.Of&lt;T&gt;();</c> and starts its creation call
/// with <c>if (!SingleInstance.Claim(this)) return;</c>. Nothing is needed when it is destroyed: a destroyed
/// instance is no longer found.
/// </remarks>
public static class SingleInstance
{
    /// <summary>The live instance of <typeparamref name="T"/> in the world this code runs for, or null.</summary>
    public static T? Of<T>() where T : Component => World.Current?.Singles.Get<T>();

    /// <summary>
    /// Makes <paramref name="self"/> its world's instance of <typeparamref name="T"/>; when another live one already
    /// is, destroys <paramref name="self"/>'s scene object instead.
    /// </summary>
    /// <returns>true when <paramref name="self"/> is the instance.</returns>
    public static bool Claim<T>(T self) where T : Component
    {
        if (self.World.Singles.Claim(self)) return true;
        self.World.Destroy(self.Owner);
        return false;
    }

    /// <summary>Whether <paramref name="self"/> is its world's instance (a copy that gave way is not).</summary>
    public static bool Holds<T>(T self) where T : Component => ReferenceEquals(self.World.Singles.Get<T>(), self);
}
