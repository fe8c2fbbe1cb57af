
namespace Purrline.Game.Shell;

/// <summary>
/// Base of components that exist once: <see cref="Instance"/> finds the one component of type
/// <typeparamref name="T"/>, or makes an object named "(singleton) " + the type name that carries it.
/// </summary>
/// <remarks>
/// <para>The instance and the shutdown flag are kept per world in <see cref="World.Singles"/>, the same place as every
/// other manager's, so a new world starts with neither. <see cref="Instance"/> looks in <see cref="World.Current"/>;
/// <see cref="InstanceIn"/> names the world outright.</para>
/// <para>The engine's "don't save" flags, which mark an object that lives until the app quits, are modelled by
/// <see cref="dontSave"/>: when an instance so marked is destroyed, the app is shutting down, and no instance is
/// made again for the rest of that world's life.</para>
/// </remarks>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    // Made once per T; guards the look-up-or-create below.
    private static readonly object _lock = new();

    /// <summary>Stands for the engine's don't-save flag combination on this instance's object.</summary>
    public bool dontSave;

    /// <summary>The instance in the current world; null when there is no world or after shutdown.</summary>
    public static T? Instance => World.Current is { } world ? InstanceIn(world) : null;

    public static T? InstanceIn(World world)
    {
        lock (_lock)
        {
            var singles = world.Singles;
            if (singles.IsClosed<T>())
            {
                world.Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            if (singles.Get<T>() is { } held) return held;

            var found = new List<T>();
            world.FindComponents(found);
            T instance;
            if (found.Count > 0)
            {
                instance = found[0];
                if (found.Count > 1)
                    world.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
            }
            else
            {
                var holder = world.Create("(singleton) " + typeof(T).Name);
                instance = holder.AddComponent<T>();
                world.Log.Log("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + holder + "' was created.");
            }
            singles.Set(instance);
            return instance;
        }
    }

    protected override void OnDestroyed()
    {
        lock (_lock)
        {
            if (World.Singles.Peek<T>() is { dontSave: true }) World.Singles.Close<T>();
            World.Singles.Release((T)this);
        }
    }
}
