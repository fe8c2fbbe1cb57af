using System.Numerics;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Platform.UI;
using Camera = Purrline.Platform.Rendering.Camera;

namespace Purrline.Desktop.Showcase;

/// <summary>
/// "showcase": a small scene of everything the renderer draws, for eyeballing a quality level and for the window
/// tests. Four primitives on a ground plane (red cube front left, green sphere front right, blue cylinder back left,
/// yellow cone back right, seen from the front and above), a track line around them, the title label, a radial fill
/// at 0.75, a rounded card holding a button that turns a panel from grey to green, and a label showing the last drag.
/// C, H, S and O play confetti, hearts, sparkles and coins; Escape quits.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";
    public const string ButtonName = "ShowcaseButton";
    public const string PanelName = "ShowcasePanel";
    public const string DragLabelName = "ShowcaseDragLabel";
    public const string TitleName = "ShowcaseTitle";
    public const string RadialName = "ShowcaseRadial";
    public const string CardName = "ShowcaseCard";
    public const string SpriteName = "ShowcaseSprite";

    public static readonly Color4 Grey = new(0.55f, 0.55f, 0.58f);
    public static readonly Color4 Green = new(0.18f, 0.75f, 0.3f);
    public static readonly Color4 RadialColor = Color4.FromHex(0xFF8A1F);
    public static readonly Color4 TitleColor = Color4.FromHex(0x1B2340);

    /// <summary>The primitives: object name, shape, colour and where it stands.</summary>
    public static readonly (string Name, PrimitiveShape Shape, Color4 Color, Vector3 Position)[] Shapes =
    [
        ("RedCube", PrimitiveShape.Cube, new Color4(0.9f, 0.12f, 0.12f), new Vector3(-1.3f, 0.5f, 0f)),
        ("GreenSphere", PrimitiveShape.Sphere, new Color4(0.12f, 0.8f, 0.2f), new Vector3(1.3f, 0.5f, 0f)),
        ("BlueCylinder", PrimitiveShape.Cylinder, new Color4(0.12f, 0.3f, 0.95f), new Vector3(-1.3f, 0.5f, 2.6f)),
        ("YellowCone", PrimitiveShape.Cone, new Color4(0.98f, 0.85f, 0.1f), new Vector3(1.3f, 0.5f, 2.6f)),
    ];

    /// <summary>Registers the scene after the game's own, so their build indices stay as they are.</summary>
    public static void Register(World world)
    {
        if (world.Scenes.IndexOf(Name) < 0) world.Scenes.Register(Name, Build);
    }

    public static void Build(World world)
    {
        var camera = world.Create("Camera");
        camera.Position = new Vector3(0, 7.5f, -6.5f);
        camera.Transform.LookAt(new Vector3(0, 0, 1.5f));
        camera.AddComponent<Camera>(c => { c.FieldOfView = 45f; c.Background = new Color4(0.62f, 0.82f, 0.96f); });

        var sun = world.Create("Sun");
        sun.Transform.LookAt(new Vector3(0.45f, -1f, 0.55f));
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 0.75f; l.Ambient = new Color4(0.42f, 0.42f, 0.48f); });

        var ground = world.Create("Ground");
        ground.Position = new Vector3(0, 0, 0.5f);
        ground.Transform.LocalScale = new Vector3(9f, 1f, 13f);
        ground.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Plane; m.Color = new Color4(0.93f, 0.88f, 0.76f); m.Gloss = 0f; });

        foreach (var (name, shape, color, position) in Shapes)
        {
            var o = world.Create(name);
            o.Position = position;
            o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Color = color; m.Gloss = 0.45f; });
        }

        var track = world.Create("Track");
        track.AddComponent<LineRenderer>(l =>
        {
            l.Width = 0.12f;
            l.Color = new Color4(0.35f, 0.3f, 0.45f);
            l.Loop = true;
            l.Points.AddRange([new(-2.6f, 0.01f, -1.2f), new(2.6f, 0.01f, -1.2f), new(2.6f, 0.01f, 3.8f), new(-2.6f, 0.01f, 3.8f)]);
        });

        var bursts = new SceneObject[BurstKeys.Length];
        for (var i = 0; i < bursts.Length; i++)
        {
            var kind = BurstKeys[i].Kind;
            bursts[i] = world.Create(kind.ToString());
            bursts[i].Position = new Vector3(0, 0.5f, 1.3f);
            bursts[i].AddComponent<ParticleBurst>(p => { p.Kind = kind; p.Count = kind == BurstKind.Confetti ? 80 : 30; p.Duration = 2.5f; p.Speed = 6f; });
            bursts[i].SetActive(false);
        }

        BuildInterface(world, bursts);
    }

    /// <summary>The key that plays each kind of burst.</summary>
    public static readonly (Key Key, BurstKind Kind)[] BurstKeys =
        [(Key.C, BurstKind.Confetti), (Key.H, BurstKind.Hearts), (Key.S, BurstKind.Sparkles), (Key.O, BurstKind.Coins)];

    private static void BuildInterface(World world, SceneObject[] bursts)
    {
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();

        var title = Element(world, TitleName, canvas, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 170));
        title.AddComponent<Label>(l => { l.Text = "Purrline"; l.FontSize = 140; l.Bold = true; l.Color = TitleColor; });

        var radial = Element(world, RadialName, canvas, new Vector2(0f, 1f), new Vector2(70, -280), new Vector2(240, 240));
        radial.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillAmount = 0.75f;
            i.Color = RadialColor;
            i.RaycastTarget = false;
        });

        // A picture drawn by code, 2x2: red and green on the top row, blue and white below.
        var sprite = Element(world, SpriteName, canvas, new Vector2(1f, 1f), new Vector2(-70, -280), new Vector2(240, 240));
        sprite.AddComponent<Image>(i =>
        {
            i.Sprite = Sprite.FromPixels("quarters", 2, 2, [230, 30, 30, 255, 30, 200, 60, 255, 30, 70, 240, 255, 255, 255, 255, 255]);
            i.RaycastTarget = false;
        });

        var card = Element(world, CardName, canvas, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(980, 560));
        card.AddComponent<Image>(i => { i.Type = ImageType.Rounded; i.CornerRadius = 56; i.Color = new Color4(1f, 1f, 1f, 0.9f); });

        var panel = Element(world, PanelName, card, new Vector2(0.76f, 0.62f), Vector2.Zero, new Vector2(300, 220), centred: true);
        var panelImage = panel.AddComponent<Image>(i => { i.Type = ImageType.Rounded; i.CornerRadius = 28; i.Color = Grey; });

        var button = Element(world, ButtonName, card, new Vector2(0.3f, 0.62f), Vector2.Zero, new Vector2(400, 170), centred: true);
        button.AddComponent<Image>(i => { i.Type = ImageType.Rounded; i.CornerRadius = 40; i.Color = Color4.FromHex(0x3B7BE8); });
        button.AddComponent<Button>().AddListener(() => panelImage.Color = Green);
        var buttonText = Element(world, "Text", button, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 130));
        buttonText.AddComponent<Label>(l => { l.Text = "Click me"; l.FontSize = 64; l.Bold = true; l.Color = Color4.White; });

        var drag = Element(world, DragLabelName, card, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(900, 120), centred: true);
        var dragLabel = drag.AddComponent<Label>(l => { l.Text = "drag: none"; l.FontSize = 72; l.Color = TitleColor; });

        var controller = world.Create("ShowcaseController");
        controller.AddComponent<ShowcaseController>(c => { c.DragLabel = dragLabel; c.Bursts = bursts; });
    }

    /// <summary>An interface element anchored at a point of its parent, its pivot at that same point unless <paramref name="centred"/>.</summary>
    private static SceneObject Element(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, bool centred = false)
    {
        var o = world.Create(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = centred ? new Vector2(0.5f, 0.5f) : anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return o;
    }
}

/// <summary>
/// Reads the pointer the way the game does (a press, a drag, a release) and shows the drag's direction; also the
/// showcase's keys: the burst keys replay their bursts, Escape quits.
/// </summary>
public sealed class ShowcaseController : Component
{
    /// <summary>Drags shorter than this many pixels are taps.</summary>
    public const float MinimumDrag = 24f;
    private Vector2 _start;
    private bool _tracking;

    public Label? DragLabel { get; set; }
    /// <summary>The bursts, in the order of <see cref="ShowcaseScene.BurstKeys"/>.</summary>
    public SceneObject[] Bursts { get; set; } = [];

    /// <summary>The last direction read: "none", "left", "right", "up" or "down".</summary>
    public string LastDirection { get; private set; } = "none";

    protected override void OnStep()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape)) World.Services.Lifetime.Quit();
        for (var i = 0; i < Bursts.Length && i < ShowcaseScene.BurstKeys.Length; i++)
        {
            if (!input.GetKeyDown(ShowcaseScene.BurstKeys[i].Key)) continue;
            Bursts[i].SetActive(false);
            Bursts[i].SetActive(true);
        }
        if (input.PointerWentDown)
        {
            _start = input.PointerPosition;
            _tracking = true;
        }
        if (_tracking && input.PointerWentUp)
        {
            _tracking = false;
            var direction = DirectionOf(input.PointerPosition - _start);
            if (direction is not null)
            {
                LastDirection = direction;
                World.Log.Log($"Showcase: drag {direction}");
                if (DragLabel is not null) DragLabel.Text = direction switch
                {
                    "left" => "drag: left",
                    "right" => "drag: right",
                    "up" => "drag: up",
                    _ => "drag: down",
                };
            }
        }
    }

    /// <summary>The main axis of a drag (y up), or null for a tap.</summary>
    public static string? DirectionOf(Vector2 delta)
    {
        if (delta.Length() < MinimumDrag) return null;
        if (MathF.Abs(delta.X) >= MathF.Abs(delta.Y)) return delta.X > 0 ? "right" : "left";
        return delta.Y > 0 ? "up" : "down";
    }
}
