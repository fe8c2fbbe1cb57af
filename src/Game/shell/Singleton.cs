using Purrline.Platform.Scene;

namespace Purrline.Game.Shell;

/// <summary>
/// Base of components that exist once: <see cref="Instance"/> finds the one component of type
/// <typeparamref name="T"/>, or makes an object named "(singleton) " + the type name that carries it.
/// </summary>
/// <remarks>
/// <para>The static state is one set per <typeparamref name="T"/> and belongs to one world: an instance or a
/// shutdown flag left by an earlier world is dropped as soon as another world asks. <see cref="Instance"/> looks in
/// <see cref="Singleton.World"/>, the world of the running game (set by the start scene, and by every singleton
/// when it is created); <see cref="InstanceIn"/> names the world outright.</para>
/// <para>The engine's "don't save" flags, which mark an object that lives until the app quits, are modelled by
/// <see cref="dontSave"/>: when an instance so marked is destroyed, the app is shutting down, and no instance is
/// made again for the rest of that world's life.</para>
/// </remarks>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;
    // The world the three fields above belong to.
    private static World? _world;

    /// <summary>Stands for the engine's don't-save flag combination on this instance's object.</summary>
    public bool dontSave;

    /// <summary>The instance in the running game's world; null when there is no world yet or after shutdown.</summary>
    public static T? Instance => Singleton.World is { } world ? InstanceIn(world) : _instance;

    public static T? InstanceIn(World world)
    {
        lock (_lock)
        {
            if (_world != world)
            {
                _world = world;
                _instance = null;
                applicationIsQuitting = false;
            }
            if (applicationIsQuitting)
            {
                world.Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            if (_instance is not null && !SingleInstance.IsLiveIn(_instance, world)) _instance = null;
            if (_instance is null)
            {
                var found = new List<T>();
                world.FindComponents(found);
                if (found.Count > 0)
                {
                    _instance = found[0];
                    if (found.Count > 1)
                        world.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                }
                else
                {
                    var holder = world.Create("(singleton) " + typeof(T).Name);
                    _instance = holder.AddComponent<T>();
                    world.Log.Log("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + holder + "' was created.");
                }
            }
            return _instance;
        }
    }

    protected override void OnCreated() => Singleton.World = World;

    protected override void OnDestroyed()
    {
        lock (_lock)
        {
            if (_world != World) return;
            if (_instance is { dontSave: true }) applicationIsQuitting = true;
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }
}

/// <summary>The world <see cref="Singleton{T}.Instance"/> looks in.</summary>
public static class Singleton
{
    /// <summary>The running game's world: the start scene sets it, and every singleton component when it is created.</summary>
    public static World? World { get; set; }
}
