/*
 * Casts rays into a small PhysicsScene and checks which volume is hit, how far away and where. No
 * frame is run between placing, hiding or turning a volume and the cast, so a raycast must see
 * such changes at once.
 */
namespace Purrline.Platform.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// The direction has length 2 on purpose: hit distances must still come out in world units, not
    /// in multiples of it.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 10, 0), new Vector3(0, -2, 0));

    [Fact]
    public void The_nearest_volume_is_hit_triggers_and_plain_colliders_alike()
    {
        var scene = new PhysicsScene();
        var ground = scene.Box("ground", Vector3.Zero, new Vector3(10, 0.2f, 10), moving: false, trigger: false);
        var point = scene.Sphere("point", new Vector3(0, 2, 0), radius: 0.5f, moving: false);
        // Would be hit first, at 4.5, if inactive objects counted.
        scene.Sphere("hidden", new Vector3(0, 5, 0)).Owner.SetActive(false);
        scene.Sphere("behind", new Vector3(0, 12, 0));

        Assert.True(scene.World.Physics.Raycast(Down, out var hit));
        Assert.Same(point, hit.Volume);
        // From y = 10 to the sphere's top at 2 + 0.5.
        Assert.Equal(7.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 2.5f, 0), hit.Point);

        point.Owner.SetActive(false);
        Assert.True(scene.World.Physics.Raycast(Down, out hit));
        Assert.Same(ground, hit.Volume);
        Assert.Equal(9.9f, hit.Distance, 4);

        // The ground's top lies at y = 0.1, 9.9 away, so a limit of 9.8 ends just short of it.
        Assert.False(scene.World.Physics.Raycast(Down, out _, maxDistance: 9.8f));
    }

    [Fact]
    public void A_turned_box_is_hit_on_its_own_faces_and_a_ray_from_inside_passes_through()
    {
        var scene = new PhysicsScene();
        // Long along x; turned 90 degrees it lies along z, so a ray down at z = 0.9 meets it only when turned.
        var beam = scene.Box("beam", Vector3.Zero, new Vector3(2, 0.2f, 0.2f), yawDegrees: 90, moving: false, trigger: false);
        var ray = new Ray(new Vector3(0, 5, 0.9f), -Vector3.UnitY);
        Assert.True(scene.World.Physics.Raycast(ray, out var hit));
        Assert.Same(beam, hit.Volume);
        Assert.Equal(4.9f, hit.Distance, 4);

        beam.Transform.Rotation = Quaternion.Identity;
        Assert.False(scene.World.Physics.Raycast(ray, out _));

        // Starts at the beam's centre; the faces it leaves through do not count.
        Assert.False(scene.World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
        // Starts right above the beam, so only the zero direction makes it miss.
        Assert.False(scene.World.Physics.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.Zero), out _));
    }
}
