/*
 * Checks when two volumes count as touching: first the geometry of single pairs against worked
 * answers, then the pairs found in a crowded, shifting field against a plain search through its
 * volumes. Vol describes a volume as data, and Place turns it into an object with a TriggerVolume
 * in a scene's world. Both tests place volumes, run a frame and only then ask AreTouching, because
 * contacts change in the physics step. The field test takes its expected answers from
 * FullSearchTouching, which reads the transforms as they stand, so nothing may move between the
 * frame and the comparison.
 */
namespace Purrline.Platform.Tests.Physics;

/// <summary>One volume of a case: its shape, where it stands and how it is turned (degrees) and scaled.</summary>
public sealed record Vol(VolumeShape Shape, Vector3 At, float Radius = 0.5f, Vector3 Size = default, float Yaw = 0, float Pitch = 0,
    Vector3 Scale = default, Vector3 Center = default)
{
    public static Vol Ball(float x, float y, float z, float radius = 0.5f) => new(VolumeShape.Sphere, new Vector3(x, y, z), radius);
    public static Vol Cube(float x, float y, float z, float yaw = 0, float pitch = 0) => new(VolumeShape.Box, new Vector3(x, y, z), Size: Vector3.One, Yaw: yaw, Pitch: pitch);

    internal TriggerVolume Place(World world, string name)
    {
        var o = world.Create(name);
        o.Transform.Position = At;
        // Yaw turns about Y and pitch about X, both converted from degrees. Yaw 90 carries an
        // offset of (0, 0, 1) to (1, 0, 0), which the two turned-centre cases count on.
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Yaw * MathF.PI / 180f, Pitch * MathF.PI / 180f, 0);
        // A scale left out arrives as zero, the record's default, and is read as one; Size below
        // is treated likewise. A Vol therefore can't describe a scale or size of exactly zero.
        o.Transform.LocalScale = Scale == default ? Vector3.One : Scale;
        return o.AddComponent<TriggerVolume>(v =>
        {
            v.Shape = Shape;
            v.Radius = Radius;
            v.Size = Size == default ? Vector3.One : Size;
            v.Center = Center;
            // A pair of two still volumes is not reported, so both sides start as moving; a caller
            // that wants a still one clears this afterwards.
            v.IsMoving = true;
        });
    }
}

public sealed class VolumeShapeTests
{
    /// <summary>
    /// Many rows sit close to the limit. Spheres of radius 0.5 standing 1 apart touch, so equality
    /// counts. Scaled by (1, 3, 1), a radius of 0.5 becomes 1.5 and with the other's 0.1 reaches
    /// 1.6, past 1.55. A ball at (0.8, 0.8) is 0.42 from the box corner, more than its 0.25. The
    /// crossed cubes each reach 0.707 towards the other, 1.414 together, so 1.38 touches and 1.45
    /// does not.
    /// </summary>
    public static TheoryData<string, Vol, Vol, bool> Cases => new()
    {
        { "spheres just touching", Vol.Ball(0, 0, 0), Vol.Ball(1, 0, 0), true },
        { "spheres a hair apart", Vol.Ball(0, 0, 0), Vol.Ball(1.01f, 0, 0), false },
        { "tall scale grows the radius by the largest axis", Vol.Ball(0, 0, 0) with { Scale = new Vector3(1, 3, 1) }, Vol.Ball(1.55f, 0, 0, 0.1f), true },
        { "unscaled sphere falls short", Vol.Ball(0, 0, 0), Vol.Ball(1.55f, 0, 0, 0.1f), false },
        { "centre offset turns with the object", Vol.Ball(0, 0, 0, 0.2f) with { Center = new Vector3(0, 0, 1), Yaw = 90 }, Vol.Ball(1.3f, 0, 0, 0.2f), true },
        { "centre offset turned away", Vol.Ball(0, 0, 0, 0.2f) with { Center = new Vector3(0, 0, 1), Yaw = -90 }, Vol.Ball(1.3f, 0, 0, 0.2f), false },
        { "long box turned toward the sphere", new Vol(VolumeShape.Box, Vector3.Zero, Size: new Vector3(2, 0.2f, 0.2f), Yaw: 90), Vol.Ball(0, 0, 0.95f, 0.1f), true },
        { "long box lying across", new Vol(VolumeShape.Box, Vector3.Zero, Size: new Vector3(2, 0.2f, 0.2f)), Vol.Ball(0, 0, 0.95f, 0.1f), false },
        { "sphere beside a box corner", Vol.Cube(0, 0, 0), Vol.Ball(0.8f, 0.8f, 0, 0.25f), false },
        { "sphere on a box face", Vol.Cube(0, 0, 0), Vol.Ball(0.7f, 0, 0, 0.25f), true },
        { "sphere beside the corner of a turned box", Vol.Cube(0, 0, 0, yaw: 45), Vol.Ball(0.65f, 0, 0.65f, 0.2f), false },
        { "turned box reaches a box on the diagonal", Vol.Cube(0, 0, 0, yaw: 45), Vol.Cube(0.8f, 0, 0.8f), true },
        { "turned box short of a box on the diagonal", Vol.Cube(0, 0, 0, yaw: 45), Vol.Cube(0.9f, 0, 0.9f), false },
        { "crossed edges touching", Vol.Cube(0, 0, 0, yaw: 45), Vol.Cube(0, 0, 1.38f, pitch: 45), true },
        { "crossed edges apart (only an edge axis separates)", Vol.Cube(0, 0, 0, yaw: 45), Vol.Cube(0, 0, 1.45f, pitch: 45), false },
        { "flat box scaled wide", new Vol(VolumeShape.Box, Vector3.Zero, Size: new Vector3(1, 0.1f, 1), Scale: new Vector3(4, 1, 1)), Vol.Ball(2.05f, 0, 0, 0.1f), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Volumes_touch_by_their_world_shapes(string name, Vol a, Vol b, bool touching)
    {
        var scene = new PhysicsScene();
        var va = a.Place(scene.World, "a");
        var vb = b.Place(scene.World, "b");
        scene.Frame();
        Assert.True(touching == scene.World.Physics.AreTouching(va, vb), name);
    }

    public static TheoryData<string, int, bool> Fields => new()
    {
        // what the case is about, small volumes, outposts far out
        { "the tall dome stretches the box of cells covered, so cells are hashed", 400, false },
        { "crowded enough that every cell of the covered box has a bucket of its own", 900, false },
        { "outposts a whole wrap of cell names away, so cells are hashed and some share a name", 400, true },
    };

    /// <summary>
    /// Three rounds of step, compare and disturb: the first judges the field as placed, the other
    /// two judge it after one and two rounds of changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void The_broad_phase_finds_exactly_the_pairs_a_full_search_finds(string field, int count, bool outposts)
    {
        // A mixed field: many small spheres and boxes, a floor and a dome far larger than the rest, one broken transform.
        var scene = new PhysicsScene();
        var world = scene.World;
        // The fixed seed repeats the same field on each run. Layout and later changes draw from
        // this one sequence, so an extra draw anywhere alters everything after it.
        var rng = new Random(7);
        var volumes = new List<TriggerVolume>();
        for (var i = 0; i < count; i++)
        {
            var at = new Vector3(rng.NextSingle() * 30 - 15, rng.NextSingle() * 2 - 1, rng.NextSingle() * 30 - 15);
            var v = rng.Next(4) == 0
                ? new Vol(VolumeShape.Box, at, Size: new Vector3(0.3f + rng.NextSingle() * 1.2f, 0.3f + rng.NextSingle(), 0.3f + rng.NextSingle() * 1.2f),
                    Yaw: rng.NextSingle() * 360, Pitch: rng.NextSingle() * 90)
                : Vol.Ball(at.X, at.Y, at.Z, 0.2f + rng.NextSingle() * 0.4f);
            volumes.Add(v.Place(world, $"v{i}"));
            // Overrides what Place set: about one volume in three stands still.
            volumes[^1].IsMoving = rng.Next(3) != 0;
        }
        volumes.Add(new Vol(VolumeShape.Box, new Vector3(0, -1, 0), Size: new Vector3(60, 0.2f, 60)).Place(world, "floor"));
        volumes.Add(Vol.Ball(5, 0, 5, 12).Place(world, "dome"));
        volumes[^1].IsMoving = false;
        volumes.Add(Vol.Ball(float.NaN, 0, 0).Place(world, "broken"));
        // Two volumes of one object overlap but never touch each other.
        var twins = world.Create("twins");
        // The twins stay out of the list because FullSearchTouching does not look at owners and
        // would expect them to touch.
        var twinA = twins.AddComponent<TriggerVolume>(v => v.IsMoving = true);
        var twinB = twins.AddComponent<TriggerVolume>(v => v.IsMoving = true);
        if (outposts) PlaceOutposts(scene, volumes);

        for (var round = 0; round < 3; round++)
        {
            scene.Frame();
            var expected = 0;
            for (var i = 0; i < volumes.Count; i++)
                for (var j = i + 1; j < volumes.Count; j++)
                {
                    // Built from the same transforms the step has just used; moving this below the
                    // disturbances would compare two different moments.
                    var should = FullSearchTouching(volumes[i], volumes[j]);
                    if (should) expected++;
                    Assert.True(should == world.Physics.AreTouching(volumes[i], volumes[j]), $"{field}: {volumes[i].Owner.Name} and {volumes[j].Owner.Name} in round {round}");
                }
            // If hardly anything touched, a physics step that found nothing could still agree with
            // the search almost everywhere.
            Assert.True(expected > 100, $"the field should be crowded enough to mean something ({expected} pairs)");
            foreach (var v in volumes)
                if (v.IsMoving && v.Owner.Name != "broken")
                    v.Transform.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f);
            // Now and then a still one is moved too (a level laid out again), so their grid must be sorted again.
            foreach (var v in volumes)
                if (!v.IsMoving && v.Owner.Name != "broken" && rng.Next(8) == 0)
                    v.Transform.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f);
            // Some volumes leave and some come back, so the next step has gaps and newcomers among the ones it knew.
            foreach (var v in volumes)
                if (rng.Next(20) == 0) v.Owner.SetActive(!v.Owner.ActiveSelf);
        }
        Assert.False(world.Physics.AreTouching(twinA, twinB));
    }

    /// <summary>
    /// Touching pairs of balls whole wraps of cell names (2048 cells) away from the field, so their cells share names
    /// with the field's; the cell size is taken from a first step of the field alone.
    /// </summary>
    private static void PlaceOutposts(PhysicsScene scene, List<TriggerVolume> volumes)
    {
        // CellSize is read after this step so that it comes from the field alone; the outposts are
        // then placed by it.
        scene.Frame();
        var wrap = 2048 * scene.World.Physics.CellSize;
        foreach (var far in new[] { new Vector3(wrap, 0, 0), new Vector3(-wrap, 0.5f, 2 * wrap), new Vector3(3 * wrap + 1, 0, -wrap - 2) })
        {
            volumes.Add(Vol.Ball(far.X, far.Y, far.Z).Place(scene.World, $"outpost at {far.X:F0}, {far.Z:F0}"));
            // The offset (0.6, 0, 0.3) is 0.67 long, less than the two radii's sum of 1, so the
            // pair touches when placed.
            volumes.Add(Vol.Ball(far.X + 0.6f, far.Y, far.Z + 0.3f).Place(scene.World, $"its neighbour at {far.X:F0}, {far.Z:F0}"));
        }
    }

    /// <summary>
    /// The reference answer, with no grid or other shortcut. The shape arithmetic is still
    /// WorldShape's, so this judges which pairs are found, while the Cases table judges the shapes.
    /// It asks nothing about Enabled, IsTrigger or a shared owner; a field that varied those would
    /// need further conditions here.
    /// </summary>
    private static bool FullSearchTouching(TriggerVolume a, TriggerVolume b)
    {
        if (!a.IsMoving && !b.IsMoving) return false;
        if (!a.Owner.ActiveInHierarchy || !b.Owner.ActiveInHierarchy) return false;
        var sa = default(WorldShape);
        var sb = default(WorldShape);
        sa.Build(a, a.Transform);
        sb.Build(b, b.Transform);
        return sa.Valid && sb.Valid && WorldShape.Touching(sa, sb);
    }
}
