using System.Numerics;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes.Models;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.Tweens;
using Purrline.Platform.UI;
using static Purrline.Game.Shell.UiBuild;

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
///   MoreKeysButton         video icon and "+3 KEYS", hidden until the keys run out
///   ChestNoThanksButton    "No thanks", hidden until the offer has stood 3 s
/// ChestManager
/// </code>
/// The chest buttons are placed where the camera shows the models. The canvas scales with the window height and the
/// camera's field of view is vertical, so a point's offset from the screen's centre, in canvas units, depends on the
/// height alone: the buttons stay over their chests in portrait and landscape alike.
/// </remarks>
public static class ChestScene
{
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

    private static readonly Color4 Wall = Color4.FromHex(0x3A2A4A);
    private static readonly Color4 Plank = Color4.FromHex(0xC98F5A);
    private static readonly Color4 PlankDark = Color4.FromHex(0xB37A48);
    private static readonly Color4 Rug = Color4.FromHex(0x7E4FA3);
    private static readonly Color4 RugBorder = Color4.FromHex(0xF2C14E);
    private static readonly Color4 Cream = Color4.FromHex(0xFFF8EE);
    private static readonly Color4 Ink = Color4.FromHex(0x3B3355);
    private static readonly Color4 Go = Color4.FromHex(0x4CC38A);
    private static readonly Color4 Sunny = Color4.FromHex(0xFFB43D);

    public static void Build(World world)
    {
        // ---- the 3D room
        var cameraObject = world.Create("Main Camera");
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.Rotation = Transform.LookRotation(LookAt - CameraPosition);
        var camera = cameraObject.AddComponent<Camera>(c => { c.FieldOfView = FieldOfView; c.Background = Wall; c.Near = 1f; c.Far = 60f; });

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0.35f, -1f, 0.55f));
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 0.85f; l.Ambient = new Color4(0.5f, 0.46f, 0.5f); });

        BuildFloor(world);

        var chestsRoot = world.Create("Chests");
        var models = new SceneObject[Rows * Columns];
        for (var i = 0; i < models.Length; i++) models[i] = BuildChestModel(world, chestsRoot, i);

        // ---- the interface
        var canvas = world.Create(CanvasName);
        canvas.AddComponent<Canvas>(c => c.ReferenceSize = new Vector2(1080, 1920));
        var area = Fill(world, "Area", canvas);

        Label(Rect(world, "Title", area, new(0.5f, 1f), new(0, -70), new(900, 110), new(0.5f, 1f)), "CHEST ROOM", 84, Cream, bold: true);

        var coinsBar = Rect(world, "CoinsBar", area, new(0.5f, 1f), new(0, -200), new(420, 120), new(0.5f, 1f));
        Image(coinsBar, Color4.Black.WithAlpha(0.35f), cornerRadius: 60, takesPointer: false);
        Image(Rect(world, "CoinIcon", coinsBar, new(0f, 0.5f), new(20, 0), new(96, 96), new(0f, 0.5f)), Color4.White, Icons.Coin, takesPointer: false);
        var total = Label(Rect(world, TotalName, coinsBar, new(1f, 0.5f), new(-30, 0), new(270, 100), new(1f, 0.5f)), "0", 72, Cream, bold: true, TextAlign.Right);

        var keysBar = Rect(world, "Keys", area, new(0.5f, 1f), new(0, -350), new(480, 150), new(0.5f, 1f));
        Image(keysBar, Cream.WithAlpha(0.92f), cornerRadius: 75, takesPointer: false);
        var keyIcons = new SceneObject[ChestManager.KeysPerRound];
        for (var i = 0; i < keyIcons.Length; i++)
        {
            keyIcons[i] = Rect(world, KeyPrefix + i, keysBar, Center, new((i - 1) * 140, 0), new(120, 120));
            Image(keyIcons[i], ChestManager.KeyReady, Icons.Key, takesPointer: false);
        }

        var chestButtons = new SceneObject[models.Length];
        for (var i = 0; i < models.Length; i++)
            chestButtons[i] = BuildChestButton(world, area, i, CanvasOffset(camera, ChestPosition(i) + new Vector3(0f, ChestMiddle, 0f)), models[i]);

        var video = Rect(world, VideoButtonName, area, new(0.5f, 0f), new(0, 260), new(600, 170), new(0.5f, 0f));
        Image(video, Go, cornerRadius: 52);
        Image(Rect(world, "VideoIcon", video, new(0f, 0.5f), new(50, 0), new(110, 110), new(0f, 0.5f)), Color4.White, Icons.Play, takesPointer: false);
        Label(Rect(world, "Text", video, new(1f, 0.5f), new(-40, 0), new(400, 130), new(1f, 0.5f)), "+3 KEYS", 76, Color4.White, bold: true);
        video.SetActive(false);

        var noThanks = Rect(world, NoThanksButtonName, area, new(0.5f, 0f), new(0, 110), new(440, 110), new(0.5f, 0f));
        Image(noThanks, Color4.Clear, cornerRadius: 40);
        Caption(world, "Text", noThanks, "No thanks", 52, Cream.WithAlpha(0.85f));
        noThanks.SetActive(false);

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
            Button(chest, () => manager.OpenChest(chest));
        }
        Button(video, manager.ShowRewardedVideo);
        Button(noThanks, manager.NoThanksButton);
    }

    /// <summary>Where chest <paramref name="index"/> stands on the floor: row by row from the back, left to right.</summary>
    public static Vector3 ChestPosition(int index)
    {
        var row = index / Columns;
        var column = index % Columns;
        return new Vector3((column - (Columns - 1) / 2f) * SpacingX, 0f, ((Rows - 1) / 2f - row) * SpacingZ);
    }

    /// <summary>The offset from the canvas centre, in reference units, at which <paramref name="camera"/> shows <paramref name="point"/>.</summary>
    private static Vector2 CanvasOffset(Camera camera, Vector3 point)
    {
        var t = camera.Transform;
        var d = point - t.Position;
        var depth = Vector3.Dot(d, t.Forward);
        var units = 1920f / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / depth;
        return new Vector2(Vector3.Dot(d, t.Right) * units, Vector3.Dot(d, t.Up) * units);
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

    private static SceneObject BuildChestButton(World world, SceneObject area, int index, Vector2 at, SceneObject model)
    {
        var chest = Rect(world, ChestPrefix + index, area, Center, at, new(ButtonSize, ButtonSize));
        // Clear: the player taps the chest the camera shows beneath.
        Image(chest, Color4.Clear);

        var closed = Fill(world, "Closed", chest);
        Image(Rect(world, "KeyHint", closed, new(0.5f, 0f), new(0, -50), new(60, 60), new(0.5f, 0f)), Color4.White.WithAlpha(0.8f), Icons.Key, takesPointer: false);

        // A pill over the chest's front with what it gave; the lid swings up behind it.
        var open = Rect(world, "Open", chest, new(0.5f, 0f), new(0, -30), new(220, 90), new(0.5f, 0f));
        Image(open, Ink.WithAlpha(0.8f), cornerRadius: 45, takesPointer: false);
        // The first child of the open state is the label for the coins, as the manager expects.
        Label(Rect(world, CoinsWonName, open, new(1f, 0.5f), new(-22, 0), new(120, 80), new(1f, 0.5f)), "", 64, Sunny, bold: true, TextAlign.Right);
        Image(Rect(world, "CoinIcon", open, new(0f, 0.5f), new(16, 0), new(66, 66), new(0f, 0.5f)), Color4.White, Icons.Coin, takesPointer: false);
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
