/*
 * Builds each model of the train in a fresh world and measures it from outside, by the world boxes
 * of ModelProbe, by colours and by the positions of named parts. The models stand unmoved at the
 * origin, so their world boxes can be read as their own dimensions. Names such as Body, Wheel0,
 * SideL, Front and Hasp are looked up here, so renaming a part breaks these tests. The moving
 * parts are tested by running frames for the locomotive and the gallery, and by calling
 * SetChestOpen for the chest.
 */
namespace Purrline.Game.Tests.Models;

/// <summary>The locomotive, the wagons with their riders, the coin, the slot marker and the chest.</summary>
public sealed class TrainModelTests
{
    [Fact]
    public void The_head_faces_forward_on_the_ground_with_everything_under_its_first_child()
    {
        var host = GameSteps.NewHost();
        var head = TrainModels.BuildHead(host.World);
        var (min, max) = ModelProbe.Bounds(head);

        Assert.InRange(max.X - min.X, 0.4f, 0.5f);
        Assert.InRange(max.Z - min.Z, 0.55f, 0.7f);
        Assert.InRange(min.Y, -0.005f, 0.005f);
        // The box must reach farther ahead of the origin than behind it: from -0.25 to 0.35 would
        // pass, since 0.35 > 0.25.
        Assert.True(max.Z > -min.Z, $"The nose should point to +z; the model runs from z {min.Z} to {max.Z}.");
        // A wagon's front sits 0.5 - 0.23 behind the head's origin: the head must end before it.
        Assert.True(min.Z > -0.27f, $"The head reaches back to z {min.Z}, into the first wagon.");

        // The game hides child 0 at game over: nothing may stay visible outside it.
        var body = head.GetChild(0);
        Assert.Equal("Body", body.Name);
        // The body's renderers are a subset of the head's, so equal counts prove that none lies
        // outside the body.
        Assert.Equal(ModelProbe.Renderers(head).Count, ModelProbe.Renderers(body).Count);
        Assert.NotNull(head.GetComponent<Animator>());
    }

    [Fact]
    public void A_running_head_turns_its_wheels_and_puffs_and_a_stopped_one_settles()
    {
        var host = GameSteps.NewHost();
        var head = TrainModels.BuildHead(host.World);
        var anim = head.GetComponent<Animator>()!;
        var wheel = head.FindDescendant("Wheel0")!.Transform;
        var body = head.GetChild(0).Transform;
        // Collected once, while the puffs are still hidden, and checked again later: the list
        // holds renderers whether they are visible or not.
        var puffs = ModelProbe.Renderers(head).Where(r => r.Owner.Name.StartsWith("Puff", StringComparison.Ordinal)).ToList();
        host.Frame();
        var restWheel = wheel.LocalRotation;
        Assert.All(puffs, p => Assert.False(p.Visible));

        anim.SetBool("walk", true);
        var sawPuff = false;
        // A puff comes and goes, so each of the 60 frames is looked at; a single check at the end
        // could fall between two puffs.
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            sawPuff |= puffs.Any(p => p.Visible);
        }
        Assert.True(sawPuff, "No puff rose from the chimney in a second of running.");
        Assert.NotEqual(restWheel, wheel.LocalRotation);

        anim.SetBool("walk", false);
        // Gives the wheels time to run down. The two readings 0.2 s apart must then be equal,
        // which a wheel still creeping would fail, and the body must be back at exactly zero.
        host.RunFor(1.2f);
        var stopped = wheel.LocalRotation;
        host.RunFor(0.2f);
        Assert.Equal(stopped, wheel.LocalRotation);
        Assert.All(puffs, p => Assert.False(p.Visible));
        Assert.Equal(Vector3.Zero, body.LocalPosition);
    }

    [Fact]
    public void A_cat_at_the_wagon_origin_stands_on_its_floor_inside_its_walls()
    {
        var host = GameSteps.NewHost();
        var wagon = TrainModels.BuildWagon(host.World, 2);
        var (wMin, wMax) = ModelProbe.Bounds(wagon);
        Assert.InRange(wMax.X - wMin.X, 0.38f, 0.46f);
        Assert.InRange(wMax.Z - wMin.Z, 0.4f, 0.5f);
        var floorTop = ModelProbe.Bounds(wagon.FindChild("Floor")!).Max.Y;
        var rim = ModelProbe.Bounds(wagon.FindChild("SideL")!).Max.Y;
        // The smallest x of the right wall is its inner face. The left wall is taken as its mirror
        // image, at -innerX, and the end walls are treated the same way through innerZ.
        var innerX = ModelProbe.Bounds(wagon.FindChild("SideR")!).Min.X;
        var innerZ = ModelProbe.Bounds(wagon.FindChild("Front")!).Min.Z;

        for (var i = 0; i < CatModels.Count; i++)
        {
            var cat = CatModels.Build(host.World, i);
            // With keepWorld false the cat's local values are kept, which puts it at the wagon's
            // origin, as the test needs.
            cat.Transform.SetParent(wagon.Transform, keepWorld: false);
            cat.Transform.LocalScale = new Vector3(CatModels.PlacedScale);
            var (cMin, _) = ModelProbe.Bounds(cat);
            Assert.InRange(cMin.Y, floorTop - 0.01f, floorTop + 0.01f);
            // Whatever of the cat is below the rim must be inside the walls, or it pokes through them.
            var (lowMin, lowMax) = ModelProbe.Bounds(cat, r => ModelProbe.Bounds(r.Owner).Max.Y < rim);
            // A part counts as low only if its whole box lies under the rim; one that rises past
            // the rim is left out. The room is measured at the walls' inner faces, so touching a
            // wall already fails.
            Assert.True(lowMax.X < innerX && lowMin.X > -innerX, $"Cat {i} pokes through the side walls ({lowMin.X} to {lowMax.X}).");
            Assert.True(lowMax.Z < innerZ && lowMin.Z > -innerZ, $"Cat {i} pokes through the end walls ({lowMin.Z} to {lowMax.Z}).");
            // Removed, with a frame after it, before the next cat is built, so that the cats do
            // not pile up in the one wagon.
            host.World.Destroy(cat);
            host.Frame();
        }
    }

    /// <summary>
    /// The palette has six entries: 13 is two rounds plus 1, and -1 must give 5. The % operator
    /// alone would leave -1 negative, which is no valid index.
    /// </summary>
    public static TheoryData<int, int> PaletteIndices => new()
    {
        { 0, 0 },
        { 3, 3 },
        { 6, 0 },   // wraps past the end
        { 13, 1 },
        { -1, 5 },  // and from below
    };

    [Theory]
    [MemberData(nameof(PaletteIndices))]
    public void A_wagon_takes_its_colour_from_the_palette_by_index(int index, int paletteEntry)
    {
        var host = GameSteps.NewHost();
        var wagon = TrainModels.BuildWagon(host.World, index);
        // One side wall stands for the paint of the wagon.
        Assert.Equal(TrainModels.WagonColors[paletteEntry], wagon.FindChild("SideL")!.GetComponent<MeshRenderer>()!.Color);
    }

    [Fact]
    public void The_coin_is_about_three_tenths_across_standing_on_its_edge_round_its_centre()
    {
        var host = GameSteps.NewHost();
        var (min, max) = ModelProbe.Bounds(TrainModels.BuildCoin(host.World));
        Assert.InRange(max.X - min.X, 0.28f, 0.32f);
        Assert.InRange(max.Y - min.Y, 0.28f, 0.32f);
        Assert.InRange(max.Z - min.Z, 0.04f, 0.1f);
        // The middle of the box must be at zero to three decimals in x and y, so that a coin
        // turned about its origin does not wobble.
        Assert.Equal(0f, (min + max).X / 2f, 3);
        Assert.Equal(0f, (min + max).Y / 2f, 3);
    }

    [Fact]
    public void The_slot_marker_is_a_low_platform_that_leaves_its_children_their_size()
    {
        var host = GameSteps.NewHost();
        var marker = TrainModels.BuildPassengerPlaceholder(host.World);
        var (min, max) = ModelProbe.Bounds(marker);
        // Children inherit the scale of their parent, so the flat shape must come from the
        // marker's parts while the root stays at one.
        Assert.Equal(Vector3.One, marker.Transform.LocalScale);
        Assert.InRange(max.X - min.X, 0.3f, 0.45f);
        Assert.InRange(max.Y, 0.01f, 0.05f);
    }

    [Fact]
    public void Opening_the_chest_swings_its_lid_up_and_back_over_the_hinge()
    {
        var host = GameSteps.NewHost();
        var chest = TrainModels.BuildChest(host.World);
        // The hasp sits on the front of the lid, far from the hinge, so it shows the swing
        // clearly.
        var hasp = chest.FindDescendant("Hasp")!.Transform;
        var closed = hasp.Position;

        TrainModels.SetChestOpen(chest, 1f);
        // Both conditions are needed: a lid that only rose, or that swung towards the front, would
        // meet just one of them.
        Assert.True(hasp.Position.Y > closed.Y + 0.2f && hasp.Position.Z < closed.Z - 0.2f, $"The lid's front went from {closed} to {hasp.Position}.");
        TrainModels.SetChestOpen(chest, 0f);
        Assert.Equal(closed.Y, hasp.Position.Y, 4);

        var notAChest = host.World.Create("Crate");
        // An object without a lid must be refused with a message that says so, not passed over
        // silently.
        Assert.Contains("no lid", Assert.Throws<ArgumentException>(() => TrainModels.SetChestOpen(notAChest, 1f)).Message);
    }

    [Fact]
    public void The_model_gallery_builds_and_plays_without_a_fault()
    {
        var host = GameSteps.NewHost();
        ModelGallery.Build(host.World);
        host.RunFor(3f);
        Assert.NotNull(host.World.FindComponent<Camera>());
        // The pattern fails on null as well, so the gallery must contain a cat motion and that
        // motion must have got as far as Started.
        Assert.True(host.World.FindComponent<CatMotion>() is { } m && m.LifecycleState == ComponentState.Started);
    }
}
