
namespace Purrline.Game.Scenes.Models;

/// <summary>
/// The pictures of the gallery's pages and of the buttons around them, drawn by code in the house style of
/// <see cref="Icons"/> (dark outlines, soft gradients, a touch of shine): the locomotive and the wagons in their paints,
/// the scenery the levels are built from, the tile backgrounds of the item buttons, and the glyphs of the menu, share,
/// copy, mail and social buttons. Each drawing is a function of the pen, so <see cref="GalleryArt"/> can hand out
/// sprites that are drawn only when a screen first shows them.
/// </summary>
internal static class GalleryIcons
{
    private static readonly Color4 Ink = Icons.Ink;
    private static readonly Color4 Paper = Color4.White;
    private static readonly Color4 Shine = new(1f, 1f, 1f, 0.55f);
    private static readonly Color4 EngineRed = Color4.FromHex(0xE8463C);
    private static readonly Color4 Navy = Color4.FromHex(0x2E3A59);
    private static readonly Color4 Iron = Color4.FromHex(0x3A3440);
    private static readonly Color4 Steel = Color4.FromHex(0xC9CED6);
    private static readonly Color4 Brass = Color4.FromHex(0xFFC83A);
    private static readonly Color4 BrassLight = Color4.FromHex(0xFFE27A);
    private static readonly Color4 Glass = Color4.FromHex(0xBDE6FF);
    private static readonly Color4 Lamp = Color4.FromHex(0xFFF2A8);
    private static readonly Color4 Trunk = Color4.FromHex(0x7A5234);
    private static readonly Color4 Leaves = Color4.FromHex(0x4FA34A);
    private static readonly Color4 PineLeaves = Color4.FromHex(0x2E7D4F);
    private static readonly Color4 BushLeaves = Color4.FromHex(0x65B84E);
    private static readonly Color4 Stone = Color4.FromHex(0x9C9A94);
    private static readonly Color4 ChestWood = Color4.FromHex(0x9B5E2E);
    private static readonly Color4 Rail = Color4.FromHex(0x6E7681);
    private static readonly Color4 Sleeper = Color4.FromHex(0x8A5A3B);
    private static readonly Color4 Bed = Color4.FromHex(0x9C8A78);
    private static readonly Color4 Buffer = Color4.FromHex(0xE5484D);

    // ------------------------------------------------------------------ the train

    /// <summary>The locomotive from the side, nose to the right, a puff of steam over the chimney.</summary>
    public static void Locomotive(IconPen pen)
    {
        pen.Outlined(pen.Circle(0.7f, 0.14f, 0.06f).Or(pen.Circle(0.8f, 0.1f, 0.075f)).Or(pen.Circle(0.9f, 0.15f, 0.05f)), Paper, Parts.Shade(Paper, 0.12f));
        pen.Outlined(pen.Box(0.6f, 0.24f, 0.72f, 0.48f, 0.02f).Or(pen.Box(0.57f, 0.22f, 0.75f, 0.28f, 0.02f)), Navy, Parts.Shade(Navy, 0.25f));
        // Boiler, cab and roof, then the smokebox door at the front.
        pen.Outlined(pen.Box(0.3f, 0.44f, 0.86f, 0.76f, 0.1f), EngineRed, Parts.Shade(EngineRed, 0.25f));
        pen.Outlined(pen.Box(0.08f, 0.26f, 0.4f, 0.78f, 0.04f), EngineRed, Parts.Shade(EngineRed, 0.25f));
        pen.Outlined(pen.Box(0.04f, 0.2f, 0.44f, 0.28f, 0.03f), Navy);
        pen.Outlined(pen.Box(0.14f, 0.33f, 0.34f, 0.5f, 0.03f), Glass, Parts.Shade(Glass, 0.2f), 0.025f);
        pen.Fill(pen.Line(0.17f, 0.36f, 0.22f, 0.36f, 0.02f), Shine);
        pen.Fill(pen.Line(0.42f, 0.52f, 0.82f, 0.52f, 0.025f), Parts.Shade(EngineRed, -0.35f));
        pen.Fill(pen.Box(0.46f, 0.44f, 0.5f, 0.76f), Brass);
        pen.Fill(pen.Box(0.66f, 0.44f, 0.7f, 0.76f), Brass);
        pen.Outlined(pen.Circle(0.9f, 0.55f, 0.05f), Lamp, Brass, 0.025f);
        pen.Outlined(pen.Polygon(0.82f, 0.72f, 0.96f, 0.72f, 0.96f, 0.8f, 0.86f, 0.86f), Navy);
        pen.Fill(pen.Box(0.06f, 0.74f, 0.9f, 0.8f, 0.02f), Iron);
        foreach (var (x, r) in (ReadOnlySpan<(float, float)>)[(0.2f, 0.12f), (0.5f, 0.1f), (0.74f, 0.1f)])
        {
            pen.Outlined(pen.Circle(x, 0.84f, r), Color4.FromHex(0x5A5468), Iron);
            pen.Fill(pen.Circle(x, 0.84f, r * 0.38f), BrassLight, Brass);
        }
        pen.Fill(pen.Line(0.2f, 0.84f, 0.74f, 0.84f, 0.03f), Steel);
    }

    /// <summary>An open wagon from the side in <paramref name="paint"/>, a cat looking over its side.</summary>
    public static void Wagon(IconPen pen, Color4 paint, int cat)
    {
        var rider = new IconPen(pen.Canvas, 0.23f, 0.02f, 0.54f);
        Icons.DrawCatFace(rider, CatCoats.Get(cat));
        var body = pen.Box(0.08f, 0.46f, 0.92f, 0.78f, 0.06f);
        pen.Outlined(body, paint, Parts.Shade(paint, 0.22f));
        pen.Fill(pen.Box(0.08f, 0.46f, 0.92f, 0.53f, 0.04f), Parts.Shade(paint, -0.3f));
        pen.Fill(pen.Line(0.3f, 0.57f, 0.3f, 0.74f, 0.025f).Or(pen.Line(0.7f, 0.57f, 0.7f, 0.74f, 0.025f)), Parts.Shade(paint, 0.3f));
        pen.Fill(pen.Box(0.12f, 0.56f, 0.22f, 0.6f, 0.02f), Shine);
        pen.Fill(pen.Box(0.04f, 0.74f, 0.96f, 0.8f, 0.02f), Iron);
        foreach (var x in (ReadOnlySpan<float>)[0.27f, 0.73f])
        {
            pen.Outlined(pen.Circle(x, 0.84f, 0.1f), Color4.FromHex(0x5A5468), Iron);
            pen.Fill(pen.Circle(x, 0.84f, 0.038f), BrassLight, Brass);
        }
    }

    // ------------------------------------------------------------------ scenery

    public static void Tree(IconPen pen)
    {
        pen.Outlined(pen.Box(0.43f, 0.55f, 0.57f, 0.92f, 0.03f), Trunk, Parts.Shade(Trunk, 0.2f));
        var crown = pen.Circle(0.5f, 0.34f, 0.26f).Or(pen.Circle(0.3f, 0.5f, 0.17f)).Or(pen.Circle(0.7f, 0.5f, 0.17f));
        pen.Outlined(crown, Parts.Shade(Leaves, -0.2f), Parts.Shade(Leaves, 0.2f));
        pen.Fill(pen.Ellipse(0.4f, 0.22f, 0.08f, 0.04f, -30f), Shine);
        pen.Fill(pen.Circle(0.62f, 0.42f, 0.03f).Or(pen.Circle(0.36f, 0.5f, 0.025f)), Color4.FromHex(0xE8463C));
    }

    public static void Pine(IconPen pen)
    {
        pen.Outlined(pen.Box(0.44f, 0.72f, 0.56f, 0.94f, 0.02f), Trunk, Parts.Shade(Trunk, 0.2f));
        var tiers = pen.Polygon(0.5f, 0.06f, 0.7f, 0.36f, 0.3f, 0.36f)
            .Or(pen.Polygon(0.5f, 0.22f, 0.78f, 0.56f, 0.22f, 0.56f))
            .Or(pen.Polygon(0.5f, 0.38f, 0.86f, 0.78f, 0.14f, 0.78f));
        pen.Outlined(tiers, Parts.Shade(PineLeaves, -0.2f), Parts.Shade(PineLeaves, 0.2f));
        pen.Fill(pen.Line(0.45f, 0.2f, 0.38f, 0.3f, 0.025f), Shine);
    }

    public static void Bush(IconPen pen)
    {
        var bush = pen.Circle(0.3f, 0.62f, 0.2f).Or(pen.Circle(0.52f, 0.5f, 0.24f)).Or(pen.Circle(0.72f, 0.64f, 0.18f))
            .Or(pen.Box(0.14f, 0.62f, 0.86f, 0.82f, 0.08f));
        pen.Outlined(bush, Parts.Shade(BushLeaves, -0.2f), Parts.Shade(BushLeaves, 0.2f));
        pen.Fill(pen.Ellipse(0.45f, 0.36f, 0.08f, 0.035f, -25f), Shine);
        var berries = pen.Circle(0.36f, 0.62f, 0.035f).Or(pen.Circle(0.58f, 0.56f, 0.035f)).Or(pen.Circle(0.7f, 0.7f, 0.03f));
        pen.Outlined(berries, Color4.FromHex(0xFF6FA5), 0.02f);
    }

    public static void Rock(IconPen pen)
    {
        var rock = pen.Polygon(0.12f, 0.82f, 0.2f, 0.5f, 0.42f, 0.3f, 0.66f, 0.34f, 0.86f, 0.56f, 0.9f, 0.82f);
        pen.Outlined(rock, Parts.Shade(Stone, -0.2f), Parts.Shade(Stone, 0.2f));
        pen.Fill(pen.Polygon(0.42f, 0.3f, 0.66f, 0.34f, 0.56f, 0.52f, 0.34f, 0.5f), Parts.Shade(Stone, -0.4f));
        pen.Fill(pen.Line(0.56f, 0.52f, 0.62f, 0.8f, 0.02f).Or(pen.Line(0.34f, 0.5f, 0.26f, 0.8f, 0.02f)), Parts.Shade(Stone, 0.25f));
        pen.Fill(pen.Ellipse(0.14f, 0.86f, 0.02f, 0.01f).Or(pen.Ellipse(0.5f, 0.87f, 0.38f, 0.025f)), Parts.Shade(Stone, 0.35f).WithAlpha(0.5f));
    }

    public static void Flowers(IconPen pen)
    {
        ReadOnlySpan<(float X, float Y, uint Petal)> heads = [(0.28f, 0.42f, 0xFF6FA5), (0.52f, 0.28f, 0xFFE15C), (0.74f, 0.46f, 0xB58CFF)];
        foreach (var h in heads) pen.Outlined(pen.Line(h.X, h.Y, 0.5f, 0.9f, 0.035f), Color4.FromHex(0x4FA34A), 0.02f);
        pen.Outlined(pen.Ellipse(0.4f, 0.7f, 0.1f, 0.04f, -35f).Or(pen.Ellipse(0.62f, 0.72f, 0.1f, 0.04f, 35f)), Color4.FromHex(0x65B84E), 0.02f);
        foreach (var h in heads)
        {
            var petals = pen.Circle(h.X, h.Y - 0.075f, 0.055f);
            for (var i = 1; i < 5; i++)
            {
                var a = -MathF.PI / 2f + i * MathF.Tau / 5f;
                petals = petals.Or(pen.Circle(h.X + MathF.Cos(a) * 0.075f, h.Y + MathF.Sin(a) * 0.075f, 0.055f));
            }
            var colour = Color4.FromHex(h.Petal);
            pen.Outlined(petals, Parts.Shade(colour, -0.25f), colour, 0.025f);
            pen.Fill(pen.Circle(h.X, h.Y, 0.035f), Color4.FromHex(0xFFB43D));
        }
    }

    public static void Chest(IconPen pen)
    {
        var lid = pen.Box(0.12f, 0.3f, 0.88f, 0.52f, 0.12f).And(pen.Box(0.12f, 0.3f, 0.88f, 0.5f));
        pen.Outlined(pen.Box(0.12f, 0.48f, 0.88f, 0.86f, 0.04f), ChestWood, Parts.Shade(ChestWood, 0.25f));
        pen.Outlined(lid, Parts.Shade(ChestWood, -0.15f), ChestWood);
        pen.Fill(pen.Box(0.12f, 0.48f, 0.88f, 0.54f), Brass);
        pen.Fill(pen.Box(0.24f, 0.3f, 0.3f, 0.86f).Or(pen.Box(0.7f, 0.3f, 0.76f, 0.86f)), Brass);
        pen.Outlined(pen.Box(0.42f, 0.46f, 0.58f, 0.64f, 0.03f), BrassLight, Brass, 0.025f);
        pen.Fill(pen.Circle(0.5f, 0.54f, 0.025f), Ink);
        pen.Fill(pen.Box(0.16f, 0.34f, 0.22f, 0.38f, 0.01f), Shine);
        // A glint of the treasure inside.
        pen.Fill(pen.Star(0.8f, 0.2f, 0.08f, 0.03f, 4), BrassLight);
    }

    /// <summary>A straight piece of track from above: sleepers across the bed, two rails along it.</summary>
    public static void Rails(IconPen pen)
    {
        pen.Fill(pen.Box(0.2f, 0.04f, 0.8f, 0.96f, 0.04f), Bed);
        for (var i = 0; i < 5; i++)
        {
            var y = 0.14f + i * 0.18f;
            pen.Outlined(pen.Box(0.12f, y - 0.04f, 0.88f, y + 0.04f, 0.02f), Sleeper, 0.025f);
        }
        pen.Outlined(pen.Box(0.3f, 0.02f, 0.36f, 0.98f).Or(pen.Box(0.64f, 0.02f, 0.7f, 0.98f)), Parts.Shade(Rail, -0.3f), Rail, 0.025f);
    }

    /// <summary>A junction from above: four ways meeting, each way out marked by the white arrow the game shows.</summary>
    public static void Junction(IconPen pen)
    {
        var bed = pen.Box(0.36f, 0.02f, 0.64f, 0.98f).Or(pen.Box(0.02f, 0.36f, 0.98f, 0.64f));
        pen.Fill(bed, Bed);
        pen.Outlined(pen.Box(0.46f, 0.02f, 0.54f, 0.98f).Or(pen.Box(0.02f, 0.46f, 0.98f, 0.54f)), Rail, 0.02f);
        pen.Outlined(pen.Circle(0.5f, 0.5f, 0.12f), Color4.FromHex(0xCFC1AC), 0.025f);
        var arrows = pen.Polygon(0.5f, 0.08f, 0.62f, 0.22f, 0.38f, 0.22f)
            .Or(pen.Polygon(0.08f, 0.5f, 0.22f, 0.38f, 0.22f, 0.62f))
            .Or(pen.Polygon(0.92f, 0.5f, 0.78f, 0.38f, 0.78f, 0.62f));
        pen.Outlined(arrows, Paper);
    }

    /// <summary>The red buffer stop at a dead end, on the last sleepers of its track.</summary>
    public static void BufferStop(IconPen pen)
    {
        pen.Fill(pen.Box(0.2f, 0.5f, 0.8f, 0.98f, 0.04f), Bed);
        pen.Outlined(pen.Box(0.3f, 0.5f, 0.36f, 0.98f).Or(pen.Box(0.64f, 0.5f, 0.7f, 0.98f)), Rail, 0.02f);
        pen.Outlined(pen.Box(0.14f, 0.28f, 0.86f, 0.56f, 0.05f), Buffer, Parts.Shade(Buffer, 0.2f));
        pen.Fill(pen.Polygon(0.28f, 0.3f, 0.38f, 0.3f, 0.3f, 0.54f, 0.2f, 0.54f).Or(pen.Polygon(0.52f, 0.3f, 0.62f, 0.3f, 0.54f, 0.54f, 0.44f, 0.54f))
            .Or(pen.Polygon(0.76f, 0.3f, 0.84f, 0.3f, 0.78f, 0.54f, 0.68f, 0.54f)), Paper);
        pen.Outlined(pen.Circle(0.3f, 0.42f, 0.05f).Or(pen.Circle(0.7f, 0.42f, 0.05f)), Iron, 0.02f);
        pen.Outlined(pen.Box(0.2f, 0.56f, 0.26f, 0.8f).Or(pen.Box(0.74f, 0.56f, 0.8f, 0.8f)), Parts.Shade(Buffer, 0.3f), 0.02f);
    }

    /// <summary>The cream disc a cat waits on.</summary>
    public static void Slot(IconPen pen)
    {
        pen.Fill(pen.Ellipse(0.5f, 0.66f, 0.38f, 0.16f), Color4.FromHex(0x000000, 0.12f));
        pen.Outlined(pen.Ellipse(0.5f, 0.6f, 0.36f, 0.16f), Color4.FromHex(0xFFF1C9), Color4.FromHex(0xE8D9A8));
        // A paw print on it.
        pen.Fill(pen.Ellipse(0.5f, 0.63f, 0.07f, 0.045f).Or(pen.Circle(0.4f, 0.55f, 0.025f)).Or(pen.Circle(0.47f, 0.52f, 0.025f))
            .Or(pen.Circle(0.54f, 0.52f, 0.025f)).Or(pen.Circle(0.61f, 0.55f, 0.025f)), Color4.FromHex(0xCFC1AC));
    }

    /// <summary>A patch of the ground of a level in its colour: grass blades and a few pebbles.</summary>
    public static void Meadow(IconPen pen, Color4 ground)
    {
        var patch = pen.Box(0.08f, 0.08f, 0.92f, 0.92f, 0.14f);
        pen.Outlined(patch, Parts.Shade(ground, -0.15f), Parts.Shade(ground, 0.12f));
        var blades = Parts.Shade(ground, 0.3f);
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(0.26f, 0.3f), (0.62f, 0.24f), (0.42f, 0.56f), (0.74f, 0.62f), (0.24f, 0.74f)])
            pen.Fill(pen.Line(x, y, x - 0.03f, y - 0.08f, 0.02f).Or(pen.Line(x + 0.03f, y, x + 0.05f, y - 0.09f, 0.02f)), blades);
        pen.Fill(pen.Circle(0.58f, 0.78f, 0.03f).Or(pen.Circle(0.82f, 0.36f, 0.025f)), Parts.Shade(ground, -0.45f));
    }

    // ------------------------------------------------------------------ button backgrounds

    /// <summary>An item button's tile: a rounded square, lighter at the top, with a soft rim; it is stretched to the cell.</summary>
    public static void Tile(IconPen pen, Color4 colour)
    {
        var tile = pen.Box(0.02f, 0.02f, 0.98f, 0.98f, 0.16f);
        pen.Fill(tile, Parts.Shade(colour, -0.35f), colour);
        pen.Fill(pen.Box(0.02f, 0.02f, 0.98f, 0.98f, 0.16f).Minus(pen.Box(0.06f, 0.06f, 0.94f, 0.94f, 0.13f)), Parts.Shade(colour, 0.12f));
        pen.Fill(pen.Ellipse(0.3f, 0.14f, 0.16f, 0.035f), Color4.White.WithAlpha(0.45f));
    }

    // ------------------------------------------------------------------ button glyphs (white with a dark outline, so a tint colours them)

    /// <summary>The menu: a framed picture with hills and a sun.</summary>
    public static void Gallery(IconPen pen)
    {
        var frame = pen.Box(0.12f, 0.18f, 0.88f, 0.82f, 0.08f).Minus(pen.Box(0.22f, 0.28f, 0.78f, 0.72f, 0.03f));
        var picture = pen.Polygon(0.24f, 0.7f, 0.42f, 0.44f, 0.54f, 0.58f, 0.62f, 0.5f, 0.76f, 0.7f).Or(pen.Circle(0.64f, 0.38f, 0.06f));
        var all = frame.Or(picture);
        pen.Fill(all, Ink, Icons.OutlineWidth + 0.02f);
        pen.Fill(all, Paper, 0.02f);
    }

    /// <summary>Sharing: three dots joined by two lines.</summary>
    public static void Share(IconPen pen)
    {
        var glyph = pen.Line(0.3f, 0.5f, 0.7f, 0.27f, 0.07f).Or(pen.Line(0.3f, 0.5f, 0.7f, 0.73f, 0.07f))
            .Or(pen.Circle(0.3f, 0.5f, 0.13f)).Or(pen.Circle(0.7f, 0.26f, 0.13f)).Or(pen.Circle(0.7f, 0.74f, 0.13f));
        pen.Fill(glyph, Ink, Icons.OutlineWidth + 0.02f);
        pen.Fill(glyph, Paper, 0.02f);
    }

    /// <summary>Copying: two sheets, one over the other.</summary>
    public static void Copy(IconPen pen)
    {
        var back = pen.Box(0.18f, 0.14f, 0.62f, 0.66f, 0.06f);
        var front = pen.Box(0.38f, 0.34f, 0.82f, 0.86f, 0.06f);
        pen.Fill(back.Or(front), Ink, Icons.OutlineWidth + 0.02f);
        pen.Fill(back, Parts.Shade(Paper, 0.2f), 0.02f);
        pen.Fill(front, Ink, 0.03f);
        pen.Fill(front, Paper, 0.02f);
        pen.Fill(pen.Line(0.48f, 0.5f, 0.72f, 0.5f, 0.035f).Or(pen.Line(0.48f, 0.6f, 0.72f, 0.6f, 0.035f)).Or(pen.Line(0.48f, 0.7f, 0.64f, 0.7f, 0.035f)),
            Parts.Shade(Paper, 0.45f));
    }

    /// <summary>Mail: an envelope.</summary>
    public static void Mail(IconPen pen)
    {
        var envelope = pen.Box(0.12f, 0.24f, 0.88f, 0.76f, 0.06f);
        pen.Fill(envelope, Ink, Icons.OutlineWidth + 0.02f);
        pen.Fill(envelope, Paper, 0.02f);
        pen.Fill(pen.Line(0.16f, 0.3f, 0.5f, 0.54f, 0.045f).Or(pen.Line(0.84f, 0.3f, 0.5f, 0.54f, 0.045f)), Ink);
    }

    /// <summary>A camera, for the picture page of the makers.</summary>
    public static void Camera(IconPen pen)
    {
        var body = pen.Box(0.12f, 0.3f, 0.88f, 0.8f, 0.12f).Or(pen.Box(0.34f, 0.2f, 0.62f, 0.36f, 0.05f));
        var glyph = body.Minus(pen.Circle(0.5f, 0.55f, 0.17f)).Or(pen.Circle(0.5f, 0.55f, 0.1f));
        pen.Fill(glyph, Ink, Icons.OutlineWidth + 0.02f);
        pen.Fill(glyph, Paper, 0.02f);
        pen.Fill(pen.Circle(0.76f, 0.4f, 0.035f), Ink);
    }

    /// <summary>A thumb up, for the page where players like the makers.</summary>
    public static void ThumbUp(IconPen pen)
    {
        var hand = pen.Box(0.36f, 0.44f, 0.8f, 0.86f, 0.08f)
            .Or(pen.Polygon(0.36f, 0.5f, 0.46f, 0.14f, 0.58f, 0.16f, 0.56f, 0.46f))
            .Or(pen.Box(0.14f, 0.46f, 0.3f, 0.86f, 0.04f));
        pen.Fill(hand, Ink, Icons.OutlineWidth + 0.02f);
        pen.Fill(hand, Paper, 0.02f);
        pen.Fill(pen.Line(0.6f, 0.58f, 0.78f, 0.58f, 0.025f).Or(pen.Line(0.6f, 0.7f, 0.78f, 0.7f, 0.025f)), Parts.Shade(Paper, 0.4f));
    }
}
