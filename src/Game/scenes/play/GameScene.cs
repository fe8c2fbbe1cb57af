using System.Numerics;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes.Models;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.Tweens;
using Purrline.Platform.UI;

namespace Purrline.Game.Scenes;

/// <summary>
/// The play scene "game": camera and light, the levels, the train, the effects, the interface (status bar, menu
/// buttons, swipe hint, continue offer, coin collection, fade) and the game manager with every field bound.
/// Laid out for a 1080x1920 portrait reference canvas.
/// </summary>
public static class GameScene
{
    /// <summary>The level ground colours, used in turn from the second level on.</summary>
    public static readonly Color4[] LevelColors =
    [
        Color4.FromHex(0x9ED9B4), // mint
        Color4.FromHex(0xF6C89F), // peach
        Color4.FromHex(0xC3B5E8), // lavender
        Color4.FromHex(0x9CCBEF), // sky
        Color4.FromHex(0xF4E39A), // butter
        Color4.FromHex(0xF2A7B5), // rose
    ];

    private static readonly Color4 Ink = Color4.FromHex(0x3B3355);
    private static readonly Color4 Cream = Color4.FromHex(0xFFF8EE);
    private static readonly Color4 Go = Color4.FromHex(0x4CC38A);
    private static readonly Color4 Sunny = Color4.FromHex(0xFFB43D);
    private static readonly Color4 Berry = Color4.FromHex(0xEF5B6E);
    private static readonly Color4 Sky = Color4.FromHex(0x8FD0F5);

    public static void Build(World world, GameContent content)
    {
        var art = PlayArt.Create(world.Settings.GetInt(ProgressKeys.CurrentCat, 0));

        // ---- the 3D world
        var cameraObject = world.Create("Main Camera");
        // A narrow lens from further back keeps near and far cats much the same size. The play camera moves the near
        // plane out to the board once it has framed a level.
        cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 26f; c.Background = Sky; c.Near = 1f; c.Far = 150f; });
        // The play camera frames each level and moves the anchor; the follow camera smooths the way there.
        var follow = cameraObject.AddComponent<FollowCamera>(f => { f.Smoothing = 0.9f; f.Offset = new Vector3(0, 16, -9); });
        cameraObject.AddComponent<PlayCamera>();

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.45f, -1f, 0.6f));
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 0.8f; l.Ambient = new Color4(0.45f, 0.45f, 0.52f); });

        // Every level is built inactive; the game manager's set-up shows the one in play.
        var levels = LevelBuilder.BuildAll(world, content.Levels, world.Create("Levels"));

        var wagon = TrainTemplates.Wagon(art.Wagon);
        var heart = TrainTemplates.Heart();
        var coin = TrainTemplates.Coin(art.Coin);
        var train = TrainTemplates.BuildHead(world, art.TrainHead, wagon, heart);
        follow.Target = train;

        var confetti = world.Create("Confetti");
        confetti.Transform.Position = new Vector3(0, 3, 0);
        confetti.AddComponent<ParticleBurst>(p => { p.Kind = BurstKind.Confetti; p.Count = 140; p.Duration = 2.6f; p.Speed = 6f; p.Size = 0.14f; });
        confetti.SetActive(false);

        // ---- the interface
        var canvasObject = world.Create("Interface");
        canvasObject.AddComponent<Canvas>(c => c.ReferenceSize = new Vector2(1080, 1920));
        var ui = canvasObject;

        var statusBar = BuildStatusBar(world, ui, art);

        var darkBG = Ui.Image(world, ui, "DarkBG", Ui.Stretch, Color4.Black.WithAlpha(0.45f));
        darkBG.Owner.AddComponent<TweenAnimation>(a => { a.Kind = TweenAnimationKind.Fade; a.From = new Vector3(0f); a.To = new Vector3(0.45f); a.Duration = 0.35f; });

        // The buttons share the band along the bottom that the play camera keeps free of the board, so none of them
        // hides the train or the track: cats on the left, play (or next level) in the middle, the chest (chest rooms
        // only) right of it, and the shell's menu button (132 wide, 40 in) in the corner.
        var playButton = Ui.Button(world, ui, "PlayButton", "PLAY", new Placement(new(0.5f, 0f), new(0, 125), new(380, 170)), Go, 80);
        var playNextButton = Ui.Button(world, ui, "PlayNextButton", "NEXT LEVEL", new Placement(new(0.5f, 0f), new(0, 125), new(440, 170)), Go, 60);
        playNextButton.SetActive(false);

        var catsButton = Ui.Button(world, ui, "CatsButton", "CATS", new Placement(new(0f, 0f), new(135, 130), new(190, 180)), Sunny, 46);
        Ui.Image(world, catsButton, "CatIcon", new Placement(new(0.5f, 0.5f), new(0, 22), new(100, 100)), Color4.White, art.CatIcon);
        var catNotification = Ui.Image(world, catsButton, "CatNotification", new Placement(new(1f, 1f), new(-18, -18), new(70, 70)), Berry, art.Disc).Owner;
        Ui.Label(world, catNotification, "Mark", "!", Ui.Stretch, Color4.White, 52, bold: true);
        catNotification.SetActive(false);

        var chestButton = Ui.Button(world, ui, "ChestButton", "CHEST", new Placement(new(1f, 0f), new(-245, 120), new(130, 160)), Berry, 32);
        Ui.Image(world, chestButton, "ChestIcon", new Placement(new(0.5f, 0.5f), new(0, 20), new(76, 76)), Color4.White, Icons.Key);
        chestButton.SetActive(false);

        var tutorial = BuildSwipeHint(world, ui, art);
        tutorial.SetActive(false);

        // After the play-next button, so the panel's shade covers it while the coins are counted.
        var collectCoins = CollectCoinsPanel.Build(world, ui);

        var (offer, continueButton, noThanks) = BuildContinueOffer(world, ui, art);
        offer.Owner.SetActive(false);

        var fadeCanvas = world.Create("FadeCanvas");
        fadeCanvas.AddComponent<Canvas>(c => { c.ReferenceSize = new Vector2(1080, 1920); c.SortOrder = 50; });
        var fadeImage = Ui.Image(world, fadeCanvas, "Fade", Ui.Stretch, Color4.Black.WithAlpha(0f));
        fadeImage.RaycastTarget = false;
        var fade = fadeImage.Owner;
        fade.AddComponent<FadeScreen>(f => f.FadeRate = 5f);

        // ---- the game manager, the swipe reader and the bindings
        var managerObject = world.Create("GameManager");
        var manager = managerObject.AddComponent<APPManager>(m =>
        {
            m.train = train;
            m.fxConfetti = confetti;
            m.playNextButton = playNextButton;
            m.coinTemplate = coin;
            m.RewardedContinue = offer.Owner;
            m.CollectCoins = collectCoins;
            m.PlayButton = playButton;
            m.Tutorial = tutorial;
            m.Fade = fade;
            m.darkBG = darkBG.Owner;
            m.CatsButton = catsButton;
            m.chestButton = chestButton;
            m.catNotification = catNotification;
            m.vcam = follow;
            m.levels.AddRange(levels);
            for (var i = 0; i < art.Cats.Count; i++) m.cats.Add(TrainTemplates.Cat(i, art.Cats[i]));
            m.statusBar = statusBar;
            m.statusIconCat = art.CatIcon;
            m.statusIconCoin = art.CoinIcon;
            m.colors = (Color4[])LevelColors.Clone();
        });

        world.Create("SwipeInput").AddComponent<SwipeControl>(s => s.train = train.GetComponent<TrainController>());

        Bind(playButton, manager.PlayGame);
        Bind(playNextButton, manager.PlayNext);
        Bind(catsButton, manager.CatSelection);
        Bind(chestButton, manager.LoadChesRoom);
        Bind(continueButton, offer.WatchVideoAd);
        Bind(noThanks, offer.CloseRewardContinue);
    }

    private static void Bind(SceneObject buttonObject, Action handler) =>
        buttonObject.GetComponent<Button>()!.AddListener(handler);

    private static StatusBar BuildStatusBar(World world, SceneObject ui, PlayArt art)
    {
        // The bar stops short of the shell's settings button in the top right corner (132 wide, 40 in) on a 9:16
        // screen; the cat's face sits over its left end like a badge.
        var root = Ui.Rect(world, ui, "StatusBar", new Placement(new(0.5f, 1f), new(0, -150), new(920, 210)));
        var levelText = Ui.Label(world, root, "LevelText", "", new Placement(new(0.5f, 1f), new(0, -40), new(900, 80)), Ink, 64, bold: true);

        var track = Ui.Image(world, root, "Bar", new Placement(new(0.5f, 0f), new(20, 70), new(620, 64)), Color4.White.WithAlpha(0.9f));
        track.Type = ImageType.Rounded;
        track.CornerRadius = 32;
        var fill = Ui.Image(world, track.Owner, "Fill", new Placement(new(0.5f, 0.5f), Vector2.Zero, new(604, 48)), Go);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.CornerRadius = 24;
        var count = Ui.Label(world, track.Owner, "Count", "0/0", Ui.Stretch, Ink, 40, bold: true);

        var icon = Ui.Image(world, root, "Icon", new Placement(new(0.5f, 0f), new(-320, 70), new(130, 130)), Color4.White, art.CatIcon);
        icon.PreserveAspect = true;

        return root.AddComponent<StatusBar>(s =>
        {
            s.barProgress = fill.Owner;
            s.icon = icon.Owner;
            s.text = count;
            s.LevelText = levelText;
        });
    }

    private static SceneObject BuildSwipeHint(World world, SceneObject ui, PlayArt art)
    {
        // A pill in the band at the bottom of the screen that the play camera keeps free of the board, so the hint
        // never hides the track: the hand swings on the left, the words on the right. It sits a little left of centre,
        // clear of a chest room's chest button and the shell's menu button on the right.
        var root = Ui.Rect(world, ui, "Tutorial", new Placement(new(0.5f, 0f), new(-60, 120), new(560, 160)));
        var pill = Ui.Image(world, root, "Backing", Ui.Stretch, Cream.WithAlpha(0.94f));
        pill.Type = ImageType.Rounded;
        pill.CornerRadius = 80;
        pill.RaycastTarget = false;
        var hand = Ui.Image(world, root, "Hand", new Placement(new(0.5f, 0.5f), new(-185, 0), new(120, 120)), Color4.White, art.Hand);
        hand.RaycastTarget = false;
        hand.Owner.AddComponent<TweenAnimation>(a =>
        {
            a.Kind = TweenAnimationKind.AnchoredMove;
            a.From = new Vector3(-220, 0, 0);
            a.To = new Vector3(-150, 0, 0);
            a.Duration = 0.8f;
            a.Loops = -1;
            a.LoopType = LoopType.Yoyo;
            a.Ease = Ease.InOutSine;
            a.AutoPlay = true;
        });
        Ui.Label(world, root, "HintText", "Swipe to steer", new Placement(new(0.5f, 0.5f), new(65, 0), new(380, 90)), Ink, 52, bold: true);
        return root;
    }

    private static (RewardedContinue Offer, SceneObject Continue, SceneObject NoThanks) BuildContinueOffer(World world, SceneObject ui, PlayArt art)
    {
        var shade = Ui.Image(world, ui, "RewardedContinue", Ui.Stretch, Color4.Black.WithAlpha(0.55f));
        var panel = Ui.Image(world, shade.Owner, "Panel", new Placement(new(0.5f, 0.5f), new(0, 40), new(860, 1060)), Cream);
        panel.Type = ImageType.Rounded;
        panel.CornerRadius = 56;
        Ui.Label(world, panel.Owner, "Title", "CONTINUE?", new Placement(new(0.5f, 1f), new(0, -110), new(780, 110)), Ink, 88, bold: true);

        var ring = Ui.Image(world, panel.Owner, "GaugeBack", new Placement(new(0.5f, 0.5f), new(0, 90), new(420, 420)), Ink.WithAlpha(0.12f), art.Ring);
        ring.RaycastTarget = false;
        var gauge = Ui.Image(world, panel.Owner, "Gauge", new Placement(new(0.5f, 0.5f), new(0, 90), new(420, 420)), Sunny);
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillClockwise = false;
        gauge.RaycastTarget = false;
        // A radial fill sweeps its whole rect; a panel-coloured cut-out over it leaves only the ring showing.
        Ui.Image(world, panel.Owner, "GaugeMask", new Placement(new(0.5f, 0.5f), new(0, 90), new(424, 424)), Color4.White,
            Glyphs.RingWindow("gauge-mask", Cream, 0.72f)).RaycastTarget = false;
        Ui.Image(world, panel.Owner, "TrainIcon", new Placement(new(0.5f, 0.5f), new(0, 90), new(200, 200)), Color4.White, art.CatIcon).RaycastTarget = false;

        var watch = Ui.Button(world, panel.Owner, "ContinueButton", "WATCH VIDEO", new Placement(new(0.5f, 0f), new(0, 250), new(640, 170)), Go, 64);
        var noThanks = Ui.Button(world, panel.Owner, "NoThanksButton", "No thanks", new Placement(new(0.5f, 0f), new(0, 100), new(420, 100)), Color4.Clear, 48, labelColor: Ink.WithAlpha(0.7f));

        var offer = shade.Owner.AddComponent<RewardedContinue>(r =>
        {
            r.time = 0.1f;
            r.circle = gauge;
            r.NoThanksButton = noThanks;
        });
        return (offer, watch, noThanks);
    }

    /// <summary>Where an interface element sits: an anchor point of its parent, the offset from it and the size.</summary>
    private readonly record struct Placement(Vector2 Anchor, Vector2 Position, Vector2 Size, bool Stretch = false);

    /// <summary>The few interface builders the scene needs, all in reference units.</summary>
    private static class Ui
    {
        public static readonly Placement Stretch = new(Vector2.Zero, Vector2.Zero, Vector2.Zero, Stretch: true);

        public static SceneObject Rect(World world, SceneObject parent, string name, Placement at)
        {
            var o = world.Create(name, parent);
            o.AddComponent<RectTransform>(r =>
            {
                if (at.Stretch)
                {
                    r.AnchorMin = Vector2.Zero;
                    r.AnchorMax = Vector2.One;
                    r.SizeDelta = Vector2.Zero;
                    return;
                }
                r.AnchorMin = r.AnchorMax = at.Anchor;
                r.AnchoredPosition = at.Position;
                r.SizeDelta = at.Size;
            });
            return o;
        }

        public static Image Image(World world, SceneObject parent, string name, Placement at, Color4 color, Sprite? sprite = null)
        {
            var o = Rect(world, parent, name, at);
            return o.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; });
        }

        public static Label Label(World world, SceneObject parent, string name, string text, Placement at, Color4 color, float size, bool bold = false)
        {
            var o = Rect(world, parent, name, at);
            return o.AddComponent<Label>(l => { l.Text = text; l.Color = color; l.FontSize = size; l.Bold = bold; });
        }

        public static SceneObject Button(World world, SceneObject parent, string name, string text, Placement at, Color4 color, float textSize, Color4? labelColor = null)
        {
            var face = Image(world, parent, name, at, color);
            face.Type = ImageType.Rounded;
            face.CornerRadius = MathF.Min(at.Size.X, at.Size.Y) * 0.3f;
            face.Owner.AddComponent<Button>();
            // The square buttons carry an icon above a caption in their lower part.
            var labelAt = name is "CatsButton" or "ChestButton"
                ? new Placement(new(0.5f, 0f), new(0, at.Size.Y * 0.2f), new(at.Size.X - 20, at.Size.Y * 0.3f))
                : Stretch;
            Label(world, face.Owner, "Text", text, labelAt, labelColor ?? Color4.White, textSize, bold: true);
            return face.Owner;
        }
    }

    /// <summary>The art builders and icons the scene puts its rules around.</summary>
    private sealed class PlayArt
    {
        public required Func<World, SceneObject> TrainHead { get; init; }
        public required Func<World, SceneObject> Wagon { get; init; }
        public required Func<World, SceneObject> Coin { get; init; }
        public required IReadOnlyList<Func<World, SceneObject>> Cats { get; init; }
        public required Sprite CatIcon { get; init; }
        public required Sprite CoinIcon { get; init; }
        public required Sprite Hand { get; init; }
        public required Sprite Ring { get; init; }
        public required Sprite Disc { get; init; }

        /// <param name="riderCat">The cat that rides the train; the status bar shows its face.</param>
        public static PlayArt Create(int riderCat)
        {
            var cats = new List<Func<World, SceneObject>>(CatModels.Count);
            for (var i = 0; i < CatModels.Count; i++)
            {
                var index = i;
                cats.Add(w => CatModels.Build(w, index));
            }
            // Each new wagon takes the next paint, so a long train reads car by car.
            var wagonPaint = 0;
            return new PlayArt
            {
                TrainHead = TrainModels.BuildHead,
                Wagon = w => TrainModels.BuildWagon(w, wagonPaint++),
                Coin = TrainModels.BuildCoin,
                Cats = cats,
                CatIcon = Icons.Cat(Math.Clamp(riderCat, 0, CatModels.Count - 1)),
                CoinIcon = Icons.Coin,
                Hand = Icons.Swipe,
                Ring = Glyphs.Ring("ring", 0.72f),
                Disc = Glyphs.Ring("disc", 0f),
            };
        }
    }

    /// <summary>The plain shapes the panels need (the gauge's ring, the badge's disc), drawn as soft-edged pixels.</summary>
    private static class Glyphs
    {
        private const int Size = 128;

        /// <summary>A white ring whose hole is <paramref name="hole"/> of its radius (0: a disc).</summary>
        public static Sprite Ring(string name, float hole)
        {
            var pixels = new byte[Size * Size * 4];
            for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                var x = (px + 0.5f) / Size * 2f - 1f;
                var y = 1f - (py + 0.5f) / Size * 2f;
                var r = MathF.Sqrt(x * x + y * y);
                // One pixel of soft edge outside and, for a ring, inside.
                var a = Math.Clamp((1f - r) * Size * 0.5f + 0.5f, 0f, 1f) * Math.Clamp((r - hole) * Size * 0.5f + 0.5f, 0f, 1f);
                var i = (py * Size + px) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f + 0.5f);
            }
            return Sprite.FromPixels(name, Size, Size, pixels);
        }

        /// <summary>
        /// The opposite of <see cref="Ring"/> in a solid colour: <paramref name="color"/> everywhere but a clear ring, so
        /// whatever lies under it shows only through the ring.
        /// </summary>
        public static Sprite RingWindow(string name, Color4 color, float hole)
        {
            var pixels = new byte[Size * Size * 4];
            for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                var x = (px + 0.5f) / Size * 2f - 1f;
                var y = 1f - (py + 0.5f) / Size * 2f;
                var r = MathF.Sqrt(x * x + y * y);
                var band = Math.Clamp((0.98f - r) * Size * 0.5f + 0.5f, 0f, 1f) * Math.Clamp((r - hole) * Size * 0.5f + 0.5f, 0f, 1f);
                var i = (py * Size + px) * 4;
                pixels[i] = (byte)(color.R * 255f + 0.5f);
                pixels[i + 1] = (byte)(color.G * 255f + 0.5f);
                pixels[i + 2] = (byte)(color.B * 255f + 0.5f);
                pixels[i + 3] = (byte)((1f - band) * 255f + 0.5f);
            }
            return Sprite.FromPixels(name, Size, Size, pixels);
        }
    }
}
