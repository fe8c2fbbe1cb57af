using Purrline.Game.Rewards;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Ui;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Scenes;

/// <summary>
/// The chest room "chest": nine treasure chests in three rows on a rug over a plank floor, seen from above the
/// front row, with the coin total, the three keys, the more-keys video button and the no-thanks button on the
/// interface, and the <see cref="ChestManager"/> with every field bound.
/// </summary>
/// <remarks>
/// <code>
/// Main Camera, Sun, Floor (planks, rug), Chests (Model0..Model8, each with a coin burst)
/// ChestCanvas
///   Title                  "CHEST ROOM"
///   CoinsBar               coin icon and CoinsTotal
///   Keys                   Key0, Key1, Key2
///   Chest0..Chest8         a clear button over each model; child 0 Closed, child 1 Open (CoinsWon label, coin icon)
///   MoreKeysButton         video icon and "+3 " + world.Services.Localisation.Get("Keys").ToUpperInvariant(), hidden until the keys run out
///   ChestNoThanksButton    "No thanks", hidden until the offer has stood 3 s
/// ChestManager
/// </code>
/// The chest buttons sit where the camera shows the models: each one's anchor places it again whenever the window's
/// shape or the lens changes, and in windows narrower than 9:16 the lens widens so the whole room stays in view.
/// </remarks>
public static class ChestScene
{
    public const string Name = "chest";

    public static readonly ScreenUnit Unit = ScreenUnit.Scene(Name, 3, (w, _) => Build(w)) with { SceneBack = _ => ChestManager.Instance?.Back() };

    public const string CanvasName = "ChestCanvas";
    public const string ChestPrefix = "Chest";
    public const string KeyPrefix = "Key";
    public const string TotalName = "CoinsTotal";
    public const string VideoButtonName = "MoreKeysButton";
    public const string NoThanksButtonName = "ChestNoThanksButton";
    public const string CoinsWonName = "CoinsWon";

    public const int Rows = 3;
    public const int Columns = 3;

    private const float FieldOfView = 34f;
    private static readonly Vector3 CameraPosition = new(0f, 7.4f, -6.4f);
    private static readonly Vector3 LookAt = new(0f, 0f, 0.35f);
    private const float ChestScale = 1.3f;
    private const float SpacingX = 1.12f;
    private const float SpacingZ = 1.2f;
    /// <summary>Height of a chest's middle above the floor, where its button is centred.</summary>
    private const float ChestMiddle = 0.2f * ChestScale;
    private const float ButtonSize = 230f;

    // ---- the room's own colours
    private static readonly Color4 Wall = Color4.FromHex(0x3A2A4A);
    private static readonly Color4 Plank = Color4.FromHex(0xC98F5A);
    private static readonly Color4 PlankDark = Color4.FromHex(0xB37A48);
    private static readonly Color4 Rug = Color4.FromHex(0x7E4FA3);
    private static readonly Color4 RugBorder = Color4.FromHex(0xF2C14E);

    /// <summary>Clear over the chest the camera shows beneath; the face is there only to take the tap.</summary>
    private static readonly ButtonStyle ChestStyle = new(Color4.Clear, Color4.White, TypeScale.Body, Roundness: 0f);
    /// <summary>Everything the floor shows beneath the interface, planks and rug alike.</summary>
    internal static readonly Color4[] FloorColours = [Plank, PlankDark, Rug, RugBorder];
    // A bare caption was lost on the pale planks: a solid face of its own reads on whatever lies beneath.
    private static readonly ButtonStyle NoThanksStyle = ButtonStyle.Quiet with { Face = Palette.Ink, Text = Palette.Cream };

    public static void Build(World world)
    {
        // ---- the 3D room
        var cameraObject = world.Create("Main Camera");
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.Rotation = Transform.LookRotation(LookAt - CameraPosition);
        var camera = cameraObject.AddComponent<Camera>(c => { c.FieldOfView = FieldOfView; c.Background = Wall; c.Near = 1f; c.Far = 60f; });
        cameraObject.AddComponent<NarrowWindowLens>(l => l.fieldOfView = FieldOfView);

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0.35f, -1f, 0.55f));
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 0.85f; l.Ambient = new Color4(0.5f, 0.46f, 0.5f); });

        BuildFloor(world);

        var chestsRoot = world.Create("Chests");
        var models = new SceneObject[Rows * Columns];
        for (var i = 0; i < models.Length; i++) models[i] = BuildChestModel(world, chestsRoot, i);

        // ---- the interface
        var canvas = Kit.Canvas(world, CanvasName);
        var area = Kit.Rect(canvas, "Area", At.Fill());
        Kit.KeyScope(area, modal: false);

        // Between the top corners, so it never runs under the shell's settings button.
        var titleWidth = Zones.ReferenceWidth - 2 * (Zones.CornerClearance + 20f);
        var title = world.Services.Localisation.Get("Chest Room").ToUpperInvariant();
        Kit.Label(area, "Title", At.Edge(At.Top, new(0, -70), new(titleWidth, 110)), title, Kit.FitSize(area, title, titleWidth, TypeScale.Title), Palette.Cream);

        // The same see-through glass as the corner buttons, over the planks.
        var coinsBar = Kit.Pill(area, "CoinsBar", At.Edge(At.Top, new(0, -200), new(420, 120)), Palette.CornerFace).Owner;
        Kit.Icon(coinsBar, "CoinIcon", At.Edge(At.Left, new(20, 0), new(96, 96)), Icons.Coin);
        var total = Kit.Label(coinsBar, TotalName, At.Edge(At.Right, new(-30, 0), new(270, 100)), "0", TypeScale.Action, Palette.Cream, align: TextAlign.Right);

        var keysBar = Kit.Pill(area, "Keys", At.Edge(At.Top, new(0, -350), new(480, 150)), Palette.Cream.WithAlpha(0.92f)).Owner;
        var keyIcons = new SceneObject[ChestManager.KeysPerRound];
        for (var i = 0; i < keyIcons.Length; i++)
            keyIcons[i] = Kit.Icon(keysBar, KeyPrefix + i, At.Middle(new((i - 1) * 140, 0), new(120, 120)), Icons.Key, ChestManager.KeyReady).Owner;

        var chestButtons = new SceneObject[models.Length];
        for (var i = 0; i < models.Length; i++)
            chestButtons[i] = BuildChestButton(area, i, camera, ChestPosition(i) + new Vector3(0f, ChestMiddle, 0f), models[i]);

        var video = Kit.ButtonFace(area, VideoButtonName, At.Edge(At.Bottom, new(0, 260), new(600, 170)), ButtonStyle.Primary);
        Kit.Icon(video, "VideoIcon", At.Edge(At.Left, new(50, 0), new(110, 110)), Icons.Play);
        Kit.Label(video, "Text", At.Edge(At.Right, new(-40, 0), new(400, 130)), "+3 " + world.Services.Localisation.Get("Keys").ToUpperInvariant(), TypeScale.Action, Color4.White);
        video.SetActive(false);

        var noThanks = Kit.Button(area, NoThanksButtonName, At.Edge(At.Bottom, new(0, 110), new(440, 110)), world.Services.Localisation.Get("No thanks"), NoThanksStyle);
        noThanks.SetActive(false);
        // The next closed chest while keys are left (an opened one cannot be pressed again); once they are spent, the
        // offer of more.
        foreach (var chest in chestButtons) Kit.FocusFirst(chest);
        Kit.FocusFirst(video);
        Kit.FocusFirst(noThanks);

        // ---- the manager and the bindings
        var manager = world.Create("ChestManager").AddComponent<ChestManager>(m =>
        {
            m.spriteKeys = keyIcons;
            m.videoButton = video;
            m.nothanksButton = noThanks;
            m.coinsUI = total;
        });
        for (var i = 0; i < chestButtons.Length; i++)
        {
            var chest = chestButtons[i];
            Kit.OnClick(chest, () => manager.OpenChest(chest));
        }
        Kit.OnClick(video, manager.ShowRewardedVideo);
        Kit.OnClick(noThanks, manager.NoThanksButton);
    }

    /// <summary>Where chest <paramref name="index"/> stands on the floor: row by row from the back, left to right.</summary>
    public static Vector3 ChestPosition(int index)
    {
        var row = index / Columns;
        var column = index % Columns;
        return new Vector3((column - (Columns - 1) / 2f) * SpacingX, 0f, ((Rows - 1) / 2f - row) * SpacingZ);
    }

    private static void BuildFloor(World world)
    {
        var floor = world.Create("Floor");
        // Planks run away from the camera, two shades in turn, wide enough that a landscape window sees no edge.
        const int planks = 24;
        const float plankWidth = 0.9f;
        for (var i = 0; i < planks; i++)
        {
            var x = (i - (planks - 1) / 2f) * plankWidth;
            Parts.Box(world, floor, "Plank" + i, i % 2 == 0 ? Plank : PlankDark, new Vector3(x, -0.02f, 4f), new Vector3(plankWidth - 0.03f, 0.04f, 30f), gloss: 0.15f);
        }
        Parts.Box(world, floor, "RugBorder", RugBorder, new Vector3(0f, 0.005f, 0f), new Vector3(4.1f, 0.01f, 4.1f), gloss: 0.05f);
        Parts.Box(world, floor, "Rug", Rug, new Vector3(0f, 0.012f, 0f), new Vector3(3.85f, 0.01f, 3.85f), gloss: 0.05f);
    }

    private static SceneObject BuildChestModel(World world, SceneObject parent, int index)
    {
        var model = TrainModels.BuildChest(world);
        model.Name = "Model" + index;
        model.Transform.SetParent(parent.Transform, keepWorld: false);
        model.Transform.LocalPosition = ChestPosition(index) + new Vector3(0f, 0.017f, 0f);
        // The model's front faces +z; the camera looks from -z.
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        model.Transform.LocalScale = new Vector3(ChestScale);

        var burst = world.Create("CoinBurst", model);
        burst.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        burst.AddComponent<ParticleBurst>(p => { p.Kind = BurstKind.Coins; p.Count = 24; p.Duration = 1.2f; p.Speed = 3f; p.Size = 0.1f; });
        burst.SetActive(false);
        return model;
    }

    private static SceneObject BuildChestButton(SceneObject area, int index, Camera camera, Vector3 middle, SceneObject model)
    {
        // Placed for the reference shape here, and kept over the chest in every window by its anchor.
        var at = WorldAnchor.OffsetPixels(camera, middle, Zones.ReferenceHeight);
        var chest = Kit.ButtonFace(area, ChestPrefix + index, At.Middle(at, new(ButtonSize, ButtonSize)), ChestStyle);
        chest.AddComponent<WorldAnchor>(a =>
        {
            a.camera = camera;
            a.point = middle;
            a.size = new Vector2(ButtonSize, ButtonSize);
            a.referenceLens = FieldOfView;
        });

        var closed = Kit.Rect(chest, "Closed", At.Fill());
        Kit.Icon(closed, "KeyHint", At.Edge(At.Bottom, new(0, -50), new(60, 60)), Icons.Key, Color4.White.WithAlpha(0.8f));

        // A pill over the chest's front with what it gave; the lid swings up behind it.
        var open = Kit.Pill(chest, "Open", At.Edge(At.Bottom, new(0, -30), new(220, 90)), Palette.Ink.WithAlpha(0.8f)).Owner;
        // The first child of the open state is the label for the coins, as the manager expects.
        Kit.Label(open, CoinsWonName, At.Edge(At.Right, new(-22, 0), new(120, 80)), "", TypeScale.Button, Palette.Sunny, align: TextAlign.Right);
        Kit.Icon(open, "CoinIcon", At.Edge(At.Left, new(16, 0), new(66, 66)), Icons.Coin);
        open.AddComponent<LidSwing>(s => s.model = model);
        open.SetActive(false);
        return chest;
    }

    /// <summary>Throws the model's lid open and bursts coins when the chest's open state first shows.</summary>
    private sealed class LidSwing : Component
    {
        public SceneObject? model;
        private bool _swung;

        protected override void OnActivated()
        {
            if (_swung || model is null) return;
            _swung = true;
            var chest = model;
            World.Tweens.Value(chest, 0f, 1f, 0.55f, v => TrainModels.SetChestOpen(chest, v)).SetEase(Ease.OutBack);
            chest.FindChild("CoinBurst")?.SetActive(true);
        }
    }
}
