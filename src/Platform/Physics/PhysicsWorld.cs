using Purrline.Platform.Scene;

namespace Purrline.Platform.Physics;

/// <summary>Trigger volumes and their contacts. (Being filled in: spatial hash broad phase, ray casts.)</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Off: no contact changes and no trigger calls.</summary>
    public bool AutoSimulation { get; set; } = true;

    internal void OnObjectActivated(SceneObject o) { }
    internal void OnObjectDeactivated(SceneObject o) { }
    internal void OnObjectDestroyed(SceneObject o) { }
    internal void Step() { _ = _world; }
}
