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
    /// <summary>First volume or plain collider hit by the ray, nearest first.</summary>
    public bool Raycast(Rendering.Ray ray, out RaycastHit hit, float maxDistance = 1000f) { _ = ray; _ = maxDistance; hit = default; return false; }

    /// <summary>Where the ray meets the horizontal plane y = <paramref name="height"/> (the editor's ground).</summary>
    public static bool RaycastGround(Rendering.Ray ray, float height, out System.Numerics.Vector3 point)
    {
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        var t = (height - ray.Origin.Y) / ray.Direction.Y;
        if (t < 0) return false;
        point = ray.GetPoint(t);
        return true;
    }

    internal void Step() { _ = _world; }
}
