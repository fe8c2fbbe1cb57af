namespace Purrline.Platform.Scene;

/// <summary>
/// The one live component of each type that a world keeps: the game's managers claim their place here when they are
/// created and give it up when destroyed. Every world has its own set, so worlds built side by side (tests on several
/// threads, a tool beside the game) never see each other's managers, and a new world starts with none.
/// </summary>
/// <remarks>Main thread only, like the rest of the world.</remarks>
public sealed class SingleInstances
{
    private readonly Dictionary<Type, Component> _held = new();
    private readonly HashSet<Type> _closed = new();

    /// <summary>The live instance of <typeparamref name="T"/>, or null (none yet, or it was destroyed or is about to be).</summary>
    public T? Get<T>() where T : Component
    {
        if (!_held.TryGetValue(typeof(T), out var held)) return null;
        if (IsLive(held)) return (T)held;
        _held.Remove(typeof(T));
        return null;
    }

    /// <summary>The instance of <typeparamref name="T"/> as last held, live or not (for its own destruction call).</summary>
    public T? Peek<T>() where T : Component => _held.TryGetValue(typeof(T), out var held) ? (T)held : null;

    /// <summary>
    /// Makes <paramref name="self"/> the instance of <typeparamref name="T"/> unless another live one already is.
    /// </summary>
    /// <returns>true when <paramref name="self"/> holds the place now; false when it must give way.</returns>
    public bool Claim<T>(T self) where T : Component
    {
        var current = Get<T>();
        if (current is not null && !ReferenceEquals(current, self)) return false;
        _held[typeof(T)] = self;
        return true;
    }

    /// <summary>Makes <paramref name="self"/> the instance of <typeparamref name="T"/>, in place of any other (the last one made wins).</summary>
    public void Set<T>(T self) where T : Component => _held[typeof(T)] = self;

    /// <summary>Frees the place of <typeparamref name="T"/> if <paramref name="self"/> holds it.</summary>
    public void Release<T>(T self) where T : Component
    {
        if (_held.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, self)) _held.Remove(typeof(T));
    }

    /// <summary>
    /// Marks <typeparamref name="T"/> as done for the rest of this world's life: components found or made on demand
    /// are not made again once the app is shutting down.
    /// </summary>
    public void Close<T>() where T : Component => _closed.Add(typeof(T));

    public bool IsClosed<T>() where T : Component => _closed.Contains(typeof(T));

    private static bool IsLive(Component c) =>
        c.LifecycleState != ComponentState.Destroyed && !c.Owner.IsDestroyed && !c.Owner.IsDestroyPending;
}
