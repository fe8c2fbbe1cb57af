using Purrline.Platform.Animation;
using static Purrline.Game.Scenes.Models.Parts;

namespace Purrline.Game.Scenes.Models;

/// <summary>
/// The train and the things on the track, built from primitives at their on-screen size (scale 1). Every model faces
/// +z and stands on its origin (y = 0 is the ground). Visual only: the game adds volumes, tags and rules.
/// </summary>
public static class TrainModels
{
    /// <summary>The wagon colours, used by index (wrapping).</summary>
    public static IReadOnlyList<Color4> WagonColors { get; } =
    [
        Color4.FromHex(0x4FA3E8), // sky blue
        Color4.FromHex(0xFFC93C), // sunny yellow
        Color4.FromHex(0x5CC46A), // leaf green
        Color4.FromHex(0xFF7EB0), // bubblegum pink
        Color4.FromHex(0x9B6BE0), // lavender
        Color4.FromHex(0xFF9A3D), // tangerine
    ];

    private static readonly Color4 EngineRed = Color4.FromHex(0xE8463C);
    private static readonly Color4 Navy = Color4.FromHex(0x2E3A59);
    private static readonly Color4 RoofBlue = Color4.FromHex(0x3F6FB5);
    private static readonly Color4 Iron = Color4.FromHex(0x3A3440);
    private static readonly Color4 Brass = Color4.FromHex(0xFFC83A);
    private static readonly Color4 Steel = Color4.FromHex(0xC9CED6);
    private static readonly Color4 Glass = Color4.FromHex(0xBDE6FF);
    private static readonly Color4 Lamp = Color4.FromHex(0xFFF2A8);
    private static readonly Color4 Steam = Color4.FromHex(0xFFFFFF);
    private static readonly Color4 CoinGold = Color4.FromHex(0xFFC83A);
    private static readonly Color4 CoinDeep = Color4.FromHex(0xEDA21F);
    private static readonly Color4 CoinLight = Color4.FromHex(0xFFE680);

    /// <summary>
    /// The locomotive, about 0.45 wide and 0.6 long (z from -0.25 to 0.35, so a wagon 0.5 behind leaves a small gap),
    /// nose toward +z, wheels on y = 0. Everything visible is under the first child "Body", which the game hides at
    /// game over. The root carries an <see cref="Animator"/>; while its bool "walk" is true the wheels turn, the body
    /// bobs and the chimney puffs (<see cref="TrainMotion"/>).
    /// </summary>
    public static SceneObject BuildHead(World world) => world.Build(() =>
    {
        var root = world.Create("TrainHead");
        root.AddComponent<Animator>();
        var body = world.Create("Body", root);

        Box(world, body, "Chassis", Iron, new Vector3(0f, 0.1f, 0.05f), new Vector3(0.34f, 0.06f, 0.58f));
        var wheels = new Transform[6];
        ReadOnlySpan<float> wheelZ = [-0.15f, 0.07f, 0.24f];
        ReadOnlySpan<float> wheelSize = [0.17f, 0.13f, 0.13f];
        for (var i = 0; i < 6; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var d = wheelSize[i / 2];
            wheels[i] = Tube(world, body, $"Wheel{i}", Iron, new Vector3(0.19f * side, d / 2f, wheelZ[i / 2]), new Vector3(d, 0.04f, d), new Vector3(0f, 0f, 90f)).Transform;
        }
        Box(world, body, "RodL", Steel, new Vector3(-0.215f, 0.07f, 0.045f), new Vector3(0.015f, 0.02f, 0.4f), gloss: 0.8f);
        Box(world, body, "RodR", Steel, new Vector3(0.215f, 0.07f, 0.045f), new Vector3(0.015f, 0.02f, 0.4f), gloss: 0.8f);

        // Boiler along z, with brass bands, a dark smokebox door and the headlight on its face.
        Tube(world, body, "Boiler", EngineRed, new Vector3(0f, 0.25f, 0.15f), new Vector3(0.26f, 0.34f, 0.26f), new Vector3(90f, 0f, 0f), gloss: 0.6f);
        Tube(world, body, "BandFront", Brass, new Vector3(0f, 0.25f, 0.24f), new Vector3(0.275f, 0.022f, 0.275f), new Vector3(90f, 0f, 0f), gloss: 0.8f);
        Tube(world, body, "BandBack", Brass, new Vector3(0f, 0.25f, 0.05f), new Vector3(0.275f, 0.022f, 0.275f), new Vector3(90f, 0f, 0f), gloss: 0.8f);
        Tube(world, body, "Smokebox", Navy, new Vector3(0f, 0.25f, 0.325f), new Vector3(0.23f, 0.02f, 0.23f), new Vector3(90f, 0f, 0f));
        Ball(world, body, "Headlight", Lamp, new Vector3(0f, 0.26f, 0.338f), new Vector3(0.075f, 0.075f, 0.04f), gloss: 1f);
        Ball(world, body, "Dome", Brass, new Vector3(0f, 0.38f, 0.1f), new Vector3(0.1f, 0.08f, 0.1f), gloss: 0.8f);
        Tube(world, body, "Chimney", Iron, new Vector3(0f, 0.42f, 0.24f), new Vector3(0.08f, 0.1f, 0.08f));
        Tube(world, body, "ChimneyCap", Iron, new Vector3(0f, 0.475f, 0.24f), new Vector3(0.11f, 0.03f, 0.11f));

        // Cab at the back, with side windows and a back window the game camera looks into.
        Box(world, body, "Cab", EngineRed, new Vector3(0f, 0.25f, -0.13f), new Vector3(0.36f, 0.24f, 0.22f), gloss: 0.6f);
        Box(world, body, "Roof", RoofBlue, new Vector3(0f, 0.385f, -0.13f), new Vector3(0.42f, 0.035f, 0.28f));
        Box(world, body, "WindowL", Glass, new Vector3(-0.181f, 0.29f, -0.13f), new Vector3(0.01f, 0.09f, 0.11f), gloss: 1f);
        Box(world, body, "WindowR", Glass, new Vector3(0.181f, 0.29f, -0.13f), new Vector3(0.01f, 0.09f, 0.11f), gloss: 1f);
        Box(world, body, "WindowBack", Glass, new Vector3(0f, 0.29f, -0.241f), new Vector3(0.2f, 0.09f, 0.01f), gloss: 1f);

        Box(world, body, "Bumper", Navy, new Vector3(0f, 0.09f, 0.355f), new Vector3(0.4f, 0.05f, 0.035f));
        Tube(world, body, "BufferL", Steel, new Vector3(-0.13f, 0.09f, 0.378f), new Vector3(0.045f, 0.016f, 0.045f), new Vector3(90f, 0f, 0f), gloss: 0.8f);
        Tube(world, body, "BufferR", Steel, new Vector3(0.13f, 0.09f, 0.378f), new Vector3(0.045f, 0.016f, 0.045f), new Vector3(90f, 0f, 0f), gloss: 0.8f);

        var puffs = new MeshRenderer[3];
        for (var i = 0; i < puffs.Length; i++)
        {
            puffs[i] = Ball(world, body, $"Puff{i}", Steam, TrainMotion.ChimneyTop, new Vector3(0.001f), gloss: 0f);
            puffs[i].CastShadows = false;
            puffs[i].Visible = false;
        }

        root.AddComponent<TrainMotion>(m =>
        {
            m.Body = body.Transform;
            m.Wheels = wheels;
            m.Puffs = puffs;
        });
        return root;
    });

    /// <summary>
    /// An open wagon about 0.42 wide and 0.46 long, in <see cref="WagonColors"/>[<paramref name="colorIndex"/>] (wrapping).
    /// Its origin is both on the ground and at floor height: a cat parented at local (0, 0, 0) stands on the floor,
    /// inside the walls, facing +z like the wagon. The tow bar at +z points at the car in front.
    /// </summary>
    public static SceneObject BuildWagon(World world, int colorIndex = 0) => world.Build(() =>
    {
        var n = WagonColors.Count;
        var paint = WagonColors[((colorIndex % n) + n) % n];
        var trim = Shade(paint, -0.45f);
        var root = world.Create("Wagon");

        Box(world, root, "Floor", Shade(paint, 0.35f), new Vector3(0f, -0.01f, 0f), new Vector3(0.3f, 0.03f, 0.38f));
        Box(world, root, "SideL", paint, new Vector3(-0.155f, 0.075f, 0f), new Vector3(0.03f, 0.15f, 0.42f), gloss: 0.5f);
        Box(world, root, "SideR", paint, new Vector3(0.155f, 0.075f, 0f), new Vector3(0.03f, 0.15f, 0.42f), gloss: 0.5f);
        Box(world, root, "Front", paint, new Vector3(0f, 0.075f, 0.195f), new Vector3(0.28f, 0.15f, 0.03f), gloss: 0.5f);
        Box(world, root, "Back", paint, new Vector3(0f, 0.075f, -0.195f), new Vector3(0.28f, 0.15f, 0.03f), gloss: 0.5f);
        Box(world, root, "RimL", trim, new Vector3(-0.155f, 0.158f, 0f), new Vector3(0.045f, 0.022f, 0.44f));
        Box(world, root, "RimR", trim, new Vector3(0.155f, 0.158f, 0f), new Vector3(0.045f, 0.022f, 0.44f));
        for (var i = 0; i < 4; i++)
        {
            var x = i % 2 == 0 ? -0.19f : 0.19f;
            var z = i < 2 ? 0.12f : -0.12f;
            Tube(world, root, $"Wheel{i}", Iron, new Vector3(x, 0.055f, z), new Vector3(0.11f, 0.04f, 0.11f), new Vector3(0f, 0f, 90f));
        }
        Box(world, root, "TowBar", Iron, new Vector3(0f, 0.05f, 0.235f), new Vector3(0.05f, 0.03f, 0.05f));
        return root;
    });

    private static readonly Lazy<PartsModel>[] InstancedWagons = MakeInstancedWagons();

    /// <summary>
    /// <see cref="BuildWagon"/>'s wagon as one object drawing the same parts from instanced primitives: what a train
    /// of hundreds of wagons is made of.
    /// </summary>
    public static SceneObject BuildWagonInstanced(World world, int colorIndex = 0)
    {
        var n = WagonColors.Count;
        var model = InstancedWagons[((colorIndex % n) + n) % n].Value;
        return world.Build(() =>
        {
            var root = world.Create("Wagon");
            root.AddComponent<PartsRenderer>(p => p.Model = model);
            return root;
        });
    }

    private static Lazy<PartsModel>[] MakeInstancedWagons()
    {
        var models = new Lazy<PartsModel>[WagonColors.Count];
        for (var i = 0; i < models.Length; i++)
        {
            var paint = i;
            models[i] = new Lazy<PartsModel>(() => ModelScratch.Flatten(world => BuildWagon(world, paint), []));
        }
        return models;
    }

    /// <summary>
    /// A gold coin about 0.3 across standing on its edge (its faces look along ±z), with a raised centre and a star
    /// on both faces. The origin is the coin's centre; the game floats it above the slot and spins it about y.
    /// </summary>
    public static SceneObject BuildCoin(World world) => world.Build(() =>
    {
        var root = world.Create("Coin");
        var face = new Vector3(90f, 0f, 0f);
        Tube(world, root, "Disc", CoinGold, Vector3.Zero, new Vector3(0.3f, 0.05f, 0.3f), face, gloss: 0.9f);
        Tube(world, root, "Boss", CoinDeep, Vector3.Zero, new Vector3(0.23f, 0.064f, 0.23f), face, gloss: 0.9f);
        Tube(world, root, "StarHeart", CoinLight, Vector3.Zero, new Vector3(0.07f, 0.076f, 0.07f), face, gloss: 0.9f);
        for (var i = 0; i < 5; i++)
        {
            // Each point is a square turned 45 degrees inside a pivot stretched along the point: a rhombus of even
            // depth, standing just proud of both faces.
            var a = i * 72f;
            var r = a * MathF.PI / 180f;
            var point = Pivot(world, root, $"StarPoint{i}", new Vector3(-MathF.Sin(r) * 0.045f, MathF.Cos(r) * 0.045f, 0f), new Vector3(0f, 0f, a));
            point.Transform.LocalScale = new Vector3(0.042f, 0.1f, 1f);
            Box(world, point, "Ray", CoinLight, Vector3.Zero, new Vector3(0.7071f, 0.7071f, 0.074f), new Vector3(0f, 0f, 45f), gloss: 0.9f);
        }
        return root;
    });

    /// <summary>
    /// The marker of an empty passenger slot: a low round platform with a paw print, about 0.36 across. The root has
    /// scale 1, so whatever is parented to it keeps its size; hide the marker with SetActive(false).
    /// </summary>
    public static SceneObject BuildPassengerPlaceholder(World world) => world.Build(() =>
    {
        var root = world.Create("PassengerMarker");
        var stone = Color4.FromHex(0xF4EFE6);
        var paw = Color4.FromHex(0xF2A7B8);
        Tube(world, root, "Platform", stone, new Vector3(0f, 0.012f, 0f), new Vector3(0.36f, 0.024f, 0.36f), gloss: 0.2f);
        Tube(world, root, "Ring", Shade(stone, 0.12f), new Vector3(0f, 0.006f, 0f), new Vector3(0.4f, 0.012f, 0.4f), gloss: 0.1f);
        Ball(world, root, "Pad", paw, new Vector3(0f, 0.026f, -0.025f), new Vector3(0.11f, 0.014f, 0.09f), gloss: 0.1f);
        for (var i = 0; i < 4; i++)
        {
            var a = (-45f + i * 30f) * MathF.PI / 180f;
            Ball(world, root, $"Toe{i}", paw, new Vector3(MathF.Sin(a) * 0.085f, 0.026f, 0.015f + MathF.Cos(a) * 0.055f), new Vector3(0.045f, 0.014f, 0.05f), gloss: 0.1f);
        }
        return root;
    });

    /// <summary>
    /// A treasure chest about 0.5 wide, 0.34 deep and 0.4 tall, front toward +z, closed. Its lid is the child "Lid",
    /// hinged at the back top edge; <see cref="SetChestOpen"/> swings it. A heap of gold waits inside.
    /// </summary>
    public static SceneObject BuildChest(World world) => world.Build(() =>
    {
        var wood = Color4.FromHex(0xA0622D);
        var darkWood = Color4.FromHex(0x7A4620);
        var root = world.Create("Chest");

        var box = world.Create("Base", root);
        Box(world, box, "Crate", wood, new Vector3(0f, 0.12f, 0f), new Vector3(0.5f, 0.24f, 0.34f));
        Box(world, box, "Plinth", darkWood, new Vector3(0f, 0.015f, 0f), new Vector3(0.52f, 0.03f, 0.36f));
        Box(world, box, "BandL", Brass, new Vector3(-0.17f, 0.12f, 0f), new Vector3(0.045f, 0.245f, 0.345f), gloss: 0.8f);
        Box(world, box, "BandR", Brass, new Vector3(0.17f, 0.12f, 0f), new Vector3(0.045f, 0.245f, 0.345f), gloss: 0.8f);
        Box(world, box, "LockPlate", Brass, new Vector3(0f, 0.2f, 0.175f), new Vector3(0.08f, 0.09f, 0.02f), gloss: 0.9f);
        Box(world, box, "Keyhole", Iron, new Vector3(0f, 0.195f, 0.186f), new Vector3(0.016f, 0.035f, 0.004f));
        Ball(world, box, "Gold", CoinGold, new Vector3(0f, 0.23f, 0f), new Vector3(0.44f, 0.12f, 0.28f), gloss: 0.9f);

        var lid = world.Create("Lid", root);
        lid.Transform.LocalPosition = new Vector3(0f, 0.24f, -0.17f);
        Box(world, lid, "Board", wood, new Vector3(0f, 0.03f, 0.17f), new Vector3(0.5f, 0.06f, 0.34f));
        Tube(world, lid, "Arch", wood, new Vector3(0f, 0.06f, 0.17f), new Vector3(0.14f, 0.5f, 0.34f), new Vector3(0f, 0f, 90f));
        Tube(world, lid, "ArchBandL", Brass, new Vector3(-0.17f, 0.06f, 0.17f), new Vector3(0.15f, 0.045f, 0.35f), new Vector3(0f, 0f, 90f), gloss: 0.8f);
        Tube(world, lid, "ArchBandR", Brass, new Vector3(0.17f, 0.06f, 0.17f), new Vector3(0.15f, 0.045f, 0.35f), new Vector3(0f, 0f, 90f), gloss: 0.8f);
        Box(world, lid, "Hasp", Brass, new Vector3(0f, 0.02f, 0.345f), new Vector3(0.05f, 0.06f, 0.015f), gloss: 0.9f);
        return root;
    });

    /// <summary>Swings a chest's lid: 0 closed, 1 thrown open (about 105 degrees back).</summary>
    public static void SetChestOpen(SceneObject chest, float amount)
    {
        var lid = chest.FindChild("Lid") ?? throw new ArgumentException($"'{chest.Name}' has no lid; build it with {nameof(BuildChest)}.", nameof(chest));
        lid.Transform.LocalRotation = Euler(-105f * Math.Clamp(amount, 0f, 1f), 0f, 0f);
    }
}
