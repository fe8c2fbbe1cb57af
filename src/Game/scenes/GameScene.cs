/*
 * Builds the play scene in one pass of Build and leaves it ready to run. The order follows the
 * dependencies: art first, then camera, levels and train, then the interface, and last the game
 * manager, whose initializer takes references to objects made before it, followed by the button
 * bindings. Panels for later moments are created here but left inactive, so that showing one only
 * means activating it. Ui turns a Placement into interface objects, PlayArt supplies model
 * factories and sprites, and Icons computes those sprites pixel by pixel.
 */
using System.Numerics;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Game.Rewards;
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

    /// <summary>
    /// The nested art and icon classes read this palette too: changing Berry recolours the chest
    /// button, the notification disc, the locomotive body and the nose of the cat icon together.
    /// </summary>
    private static readonly Color4 Ink = Color4.FromHex(0x3B3355);
    private static readonly Color4 Cream = Color4.FromHex(0xFFF8EE);
    private static readonly Color4 Go = Color4.FromHex(0x4CC38A);
    private static readonly Color4 Sunny = Color4.FromHex(0xFFB43D);
    private static readonly Color4 Berry = Color4.FromHex(0xEF5B6E);
    private static readonly Color4 Sky = Color4.FromHex(0x8FD0F5);

    /// <summary>
    /// Reads only the levels from the content; models and icons come from PlayArt. Statements may
    /// not be moved freely, since later steps capture the locals of earlier ones.
    /// </summary>
    public static void Build(World world, GameContent content)
    {
        // Draws the sprites at once but creates no scene objects: the models are only factories
        // until a template calls them.
        var art = PlayArt.Create();

        // ---- the 3D world
        var cameraObject = world.Create("Main Camera");
        cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 40f; c.Background = Sky; c.Far = 300f; });
        // The offset is 16 up and 9 toward -z, a line about 18.4 units long that rises 61 degrees
        // from the ground. The target is still missing here because the train is built later.
        var follow = cameraObject.AddComponent<FollowCamera>(f => { f.Smoothing = 0.9f; f.Follow = 0.3f; f.Offset = new Vector3(0, 16, -9); });
        cameraObject.AddComponent<PlayCamera>();

        var sun = world.Create("Sun");
        // The light travels downward, toward -x and +z. Its horizontal part is 0.75 against a drop
        // of 1, so it falls at about 53 degrees to the ground.
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.45f, -1f, 0.6f));
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 1.05f; l.Ambient = new Color4(0.5f, 0.5f, 0.58f); });

        var levelsRoot = world.Create("Levels");
        // Keeps the order of the content, so index i here is content level i; the manager receives
        // the levels in that order.
        var levels = new List<SceneObject>(content.Levels.Count);
        foreach (var data in content.Levels)
        {
            var level = LevelBuilder.Build(world, data, levelsRoot);
            // All levels are built up front and hidden. None is active when Build returns, so one
            // has to be activated before there is ground to play on.
            level.SetActive(false);
            levels.Add(level);
        }

        var wagon = TrainTemplates.Wagon(art.Wagon);
        var heart = TrainTemplates.Heart(art.Heart);
        var coin = TrainTemplates.Coin(art.Coin);
        // Wagon and heart are templates the head needs for itself, so they must be made before it.
        var train = TrainTemplates.BuildHead(world, art.TrainHead, wagon, heart);
        // Completes the camera set up above, which could not name its target before the train
        // existed.
        follow.Target = train;

        var confetti = world.Create("Confetti");
        confetti.Transform.Position = new Vector3(0, 3, 0);
        confetti.AddComponent<ParticleBurst>(p => { p.Kind = BurstKind.Confetti; p.Count = 140; p.Duration = 2.6f; p.Speed = 6f; p.Size = 0.14f; });
        // Stays hidden until the manager, which holds it as fxConfetti, has a use for it.
        confetti.SetActive(false);

        // ---- the interface
        var canvasObject = world.Create("Interface");
        canvasObject.AddComponent<Canvas>(c => c.ReferenceSize = new Vector2(1080, 1920));
        var ui = canvasObject;

        var statusBar = BuildStatusBar(world, ui, art);

        // The alpha of 0.45 is repeated as the end value of the fade below. Change both together,
        // or the shade will rest at a different darkness than it was created with.
        var darkBG = Ui.Image(world, ui, "DarkBG", Ui.Stretch, Color4.Black.WithAlpha(0.45f));
        darkBG.Owner.AddComponent<TweenAnimation>(a => { a.Kind = TweenAnimationKind.Fade; a.From = new Vector3(0f); a.To = new Vector3(0.45f); a.Duration = 0.35f; });

        var playButton = Ui.Button(world, ui, "PlayButton", "PLAY", new Placement(new(0.5f, 0f), new(0, 430), new(560, 180)), Go, 84);
        var playNextButton = Ui.Button(world, ui, "PlayNextButton", "NEXT LEVEL", new Placement(new(0.5f, 0f), new(0, 430), new(640, 180)), Go, 72);
        // Shares its anchor and offset with the play button, so the two would cover each other if
        // both were shown; the scene starts with PLAY.
        playNextButton.SetActive(false);

        // The object name matters: Ui.Button tests for it and moves the caption to the lower edge,
        // which leaves the middle free for the cat icon.
        var catsButton = Ui.Button(world, ui, "CatsButton", "CATS", new Placement(new(0f, 0f), new(190, 190), new(230, 230)), Sunny, 56);
        Ui.Image(world, catsButton, "CatIcon", new Placement(new(0.5f, 0.5f), new(0, 28), new(120, 120)), Color4.White, art.CatIcon);
        var catNotification = Ui.Image(world, catsButton, "CatNotification", new Placement(new(1f, 1f), new(-18, -18), new(70, 70)), Berry, art.Disc).Owner;
        Ui.Label(world, catNotification, "Mark", "!", Ui.Stretch, Color4.White, 52, bold: true);
        catNotification.SetActive(false);

        // Mirrors the cats button in the opposite bottom corner, and its name selects the same low
        // caption in Ui.Button.
        var chestButton = Ui.Button(world, ui, "ChestButton", "CHEST", new Placement(new(1f, 0f), new(-190, 190), new(230, 230)), Berry, 56);
        chestButton.SetActive(false);

        var tutorial = BuildSwipeHint(world, ui, art);
        tutorial.SetActive(false);

        var collectCoins = BuildCollectCoins(world, ui, art);
        collectCoins.SetActive(false);

        var (offer, continueButton, noThanks) = BuildContinueOffer(world, ui, art);
        // Activation is what starts the offer: RewardedContinue then plays its sound, refills the
        // gauge and begins a count-down that ends in a restart. It must therefore stay inactive
        // during normal play.
        offer.Owner.SetActive(false);

        // The fade has its own canvas with an explicit sort order, so it is layered independently
        // of the interface canvas.
        var fadeCanvas = world.Create("FadeCanvas");
        fadeCanvas.AddComponent<Canvas>(c => { c.ReferenceSize = new Vector2(1080, 1920); c.SortOrder = 50; });
        var fadeImage = Ui.Image(world, fadeCanvas, "Fade", Ui.Stretch, Color4.Black.WithAlpha(0f));
        // The image spans the whole screen even while its alpha is 0. If it took the pointer, it
        // would swallow taps meant for the buttons.
        fadeImage.RaycastTarget = false;
        var fade = fadeImage.Owner;
        fade.AddComponent<FadeScreen>(f => f.FadeRate = 5f);

        // ---- the game manager, the swipe reader and the bindings
        var managerObject = world.Create("GameManager");
        // Created after the objects it refers to, because the initializer stores them directly
        // instead of looking them up by name.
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
            // A cat's id is its position in the list, so the number passed to the template and the
            // index of the model must stay the same.
            for (var i = 0; i < art.Cats.Count; i++) m.cats.Add(TrainTemplates.Cat(i, art.Cats[i]));
            m.statusBar = statusBar;
            m.statusIconCat = art.CatIcon;
            m.statusIconCoin = art.CoinIcon;
            // A copy, because LevelColors is static and outlives this world: a change made through
            // the manager would otherwise show up in the next scene built.
            m.colors = (Color4[])LevelColors.Clone();
        });

        // Takes the controller from the finished train, so it has to follow BuildHead.
        world.Create("SwipeInput").AddComponent<SwipeControl>(s => s.train = train.GetComponent<TrainController>());

        Bind(playButton, manager.PlayGame);
        Bind(playNextButton, manager.PlayNext);
        Bind(catsButton, manager.CatSelection);
        Bind(chestButton, manager.LoadChesRoom);
        // The two offer buttons go to the offer itself, not to the manager. Declining calls the
        // same method as an empty gauge, so both lead to the same restart.
        Bind(continueButton, offer.WatchVideoAd);
        Bind(noThanks, offer.CloseRewardContinue);
    }

    /// <summary>
    /// Expects an object made by Ui.Button. One without a Button component fails here, while the
    /// scene is built, and not later on a tap.
    /// </summary>
    private static void Bind(SceneObject buttonObject, Action handler) =>
        buttonObject.GetComponent<Button>()!.AddListener(handler);

    private static StatusBar BuildStatusBar(World world, SceneObject ui, PlayArt art)
    {
        var root = Ui.Rect(world, ui, "StatusBar", new Placement(new(0.5f, 1f), new(0, -150), new(920, 210)));
        var levelText = Ui.Label(world, root, "LevelText", "", new Placement(new(0.5f, 1f), new(0, -40), new(900, 80)), Ink, 64, bold: true);

        // The corner radius is half the height, which makes the ends round. The fill inside is 16
        // smaller in both directions, leaving a rim of 8, and its radius of 24 is again half its
        // height; resize the two together.
        var track = Ui.Image(world, root, "Bar", new Placement(new(0.5f, 0f), new(40, 70), new(700, 64)), Color4.White.WithAlpha(0.85f));
        track.Type = ImageType.Rounded;
        track.CornerRadius = 32;
        var fill = Ui.Image(world, track.Owner, "Fill", new Placement(new(0.5f, 0.5f), Vector2.Zero, new(684, 48)), Go);
        // Progress is shown by FillAmount, from 0 to 1, and not by changing the width, so the
        // rectangle keeps its full size even when the bar is empty.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.CornerRadius = 24;
        var count = Ui.Label(world, track.Owner, "Count", "0/0", Ui.Stretch, Ink, 40, bold: true);

        var icon = Ui.Image(world, root, "Icon", new Placement(new(0.5f, 0f), new(-340, 70), new(130, 130)), Color4.White, art.CatIcon);
        icon.PreserveAspect = true;

        // Added last because it needs the finished parts. It takes the fill and the icon as scene
        // objects but the two texts as labels.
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
        var root = Ui.Rect(world, ui, "Tutorial", new Placement(new(0.5f, 0f), new(0, 620), new(760, 330)));
        var hand = Ui.Image(world, root, "Hand", new Placement(new(0.5f, 1f), new(0, -90), new(170, 170)), Color4.White, art.Hand);
        hand.RaycastTarget = false;
        hand.Owner.AddComponent<TweenAnimation>(a =>
        {
            a.Kind = TweenAnimationKind.AnchoredMove;
            // Both ends keep the y of -90 from the hand's placement, so the hand only slides
            // sideways, 320 units in 1.1 s, and then back. To move it up or down, change all three
            // values.
            a.From = new Vector3(-160, -90, 0);
            a.To = new Vector3(160, -90, 0);
            a.Duration = 1.1f;
            a.Loops = -1;
            a.LoopType = LoopType.Yoyo;
            a.Ease = Ease.InOutSine;
            a.AutoPlay = true;
        });
        Ui.Label(world, root, "HintText", "Swipe to steer", new Placement(new(0.5f, 0f), new(0, 50), new(740, 90)), Ink, 64, bold: true);
        return root;
    }

    /// <summary>
    /// Returns the component and both buttons, because Build binds the buttons only after the
    /// manager exists.
    /// </summary>
    private static (RewardedContinue Offer, SceneObject Continue, SceneObject NoThanks) BuildContinueOffer(World world, SceneObject ui, PlayArt art)
    {
        var shade = Ui.Image(world, ui, "RewardedContinue", Ui.Stretch, Color4.Black.WithAlpha(0.55f));
        var panel = Ui.Image(world, shade.Owner, "Panel", new Placement(new(0.5f, 0.5f), new(0, 40), new(860, 1060)), Cream);
        panel.Type = ImageType.Rounded;
        panel.CornerRadius = 56;
        Ui.Label(world, panel.Owner, "Title", "CONTINUE?", new Placement(new(0.5f, 1f), new(0, -110), new(780, 110)), Ink, 88, bold: true);

        // A faint copy of the gauge at the same place and size; it comes into view where the gauge
        // above it has drained, so move or resize both together.
        var ring = Ui.Image(world, panel.Owner, "GaugeBack", new Placement(new(0.5f, 0.5f), new(0, 90), new(420, 420)), Ink.WithAlpha(0.12f), art.Ring);
        ring.RaycastTarget = false;
        var gauge = Ui.Image(world, panel.Owner, "Gauge", new Placement(new(0.5f, 0.5f), new(0, 90), new(420, 420)), Sunny, art.Ring);
        // RewardedContinue only lowers FillAmount; the filled type with a radial method turns that
        // number into a shrinking ring.
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillClockwise = false;
        gauge.RaycastTarget = false;
        Ui.Image(world, panel.Owner, "TrainIcon", new Placement(new(0.5f, 0.5f), new(0, 90), new(200, 200)), Color4.White, art.CatIcon).RaycastTarget = false;

        var watch = Ui.Button(world, panel.Owner, "ContinueButton", "WATCH VIDEO", new Placement(new(0.5f, 0f), new(0, 250), new(640, 170)), Go, 64);
        // The face is clear, so only the text shows. It needs a dark label colour, as the default
        // white would be lost on the cream panel.
        var noThanks = Ui.Button(world, panel.Owner, "NoThanksButton", "No thanks", new Placement(new(0.5f, 0f), new(0, 100), new(420, 100)), Color4.Clear, 48, labelColor: Ink.WithAlpha(0.7f));

        // Sits on the full-screen shade and not on the panel, so when the component deactivates
        // its owner, the shade, panel and buttons disappear together.
        var offer = shade.Owner.AddComponent<RewardedContinue>(r =>
        {
            // Each step takes 0.1 / 6 off the gauge, so it empties in about 60 steps or 6 s. The
            // no-thanks button, which the component hides on activation, returns below 0.6, after
            // roughly 2.4 s.
            r.time = 0.1f;
            r.circle = gauge;
            r.NoThanksButton = noThanks;
        });
        return (offer, watch, noThanks);
    }

    // The coin collection screen's own behaviour is built with the coin counting; the play scene owns its panel.
    private static SceneObject BuildCollectCoins(World world, SceneObject ui, PlayArt art)
    {
        var root = Ui.Image(world, ui, "CollectCoins", new Placement(new(0.5f, 0.5f), new(0, 120), new(820, 640)), Cream);
        root.Type = ImageType.Rounded;
        root.CornerRadius = 56;
        Ui.Label(world, root.Owner, "Title", "BONUS!", new Placement(new(0.5f, 1f), new(0, -90), new(760, 110)), Ink, 88, bold: true);
        Ui.Image(world, root.Owner, "CoinIcon", new Placement(new(0.5f, 0.5f), new(-130, -10), new(150, 150)), Color4.White, art.CoinIcon);
        Ui.Label(world, root.Owner, "CoinCount", "0", new Placement(new(0.5f, 0.5f), new(90, -10), new(300, 130)), Ink, 96, bold: true);
        return root.Owner;
    }

    /// <summary>Where an interface element sits: an anchor point of its parent, the offset from it and the size.</summary>
    private readonly record struct Placement(Vector2 Anchor, Vector2 Position, Vector2 Size, bool Stretch = false);

    /// <summary>The few interface builders the scene needs, all in reference units.</summary>
    private static class Ui
    {
        /// <summary>
        /// Rect ignores anchor, position and size when the flag is set, so the zeros carry no
        /// meaning.
        /// </summary>
        public static readonly Placement Stretch = new(Vector2.Zero, Vector2.Zero, Vector2.Zero, Stretch: true);

        /// <summary>
        /// Base of the other builders: the RectTransform is in place before an image, label or
        /// button is added. The pivot is left as it is.
        /// </summary>
        public static SceneObject Rect(World world, SceneObject parent, string name, Placement at)
        {
            var o = world.Create(name, parent);
            o.AddComponent<RectTransform>(r =>
            {
                if (at.Stretch)
                {
                    // Anchors in opposite corners with no extra size make the element follow its
                    // parent's size, whatever that is.
                    r.AnchorMin = Vector2.Zero;
                    r.AnchorMax = Vector2.One;
                    r.SizeDelta = Vector2.Zero;
                    return;
                }
                // With both anchors on one point, the size delta is the element's own size and the
                // position is its offset from that point.
                r.AnchorMin = r.AnchorMax = at.Anchor;
                r.AnchoredPosition = at.Position;
                r.SizeDelta = at.Size;
            });
            return o;
        }

        /// <summary>
        /// The colour tints the sprite: coloured icons are passed white to keep their own colours,
        /// while the white ring and disc get theirs here. Returns the image so that callers can go
        /// on to set its type or fill.
        /// </summary>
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
            // The radius is 30% of the shorter side: 54 for the 560 x 180 play button, 69 for a
            // 230 x 230 one. A stretched placement has size zero and would get square corners.
            face.CornerRadius = MathF.Min(at.Size.X, at.Size.Y) * 0.3f;
            face.Owner.AddComponent<Button>();
            // Buttons with these two names get a strip 60 high near the bottom edge, 210 wide on a
            // 230 button; other captions fill the whole face.
            var labelAt = name is "CatsButton" or "ChestButton"
                ? new Placement(new(0.5f, 0f), new(0, 40), new(at.Size.X - 20, 60))
                : Stretch;
            Label(world, face.Owner, "Text", text, labelAt, labelColor ?? Color4.White, textSize, bold: true);
            return face.Owner;
        }
    }

    /// <summary>
    /// The models and icons the scene puts its rules around. Until the art builders cover them, simple primitives
    /// and code-drawn icons stand in, in the game's palette.
    /// </summary>
    private sealed class PlayArt
    {
        /// <summary>
        /// Factories, not finished models: each call builds a new object in the world it is given,
        /// so one entry can serve many spawned copies.
        /// </summary>
        public required Func<World, SceneObject> TrainHead { get; init; }
        public required Func<World, SceneObject> Wagon { get; init; }
        public required Func<World, SceneObject> Coin { get; init; }
        public required Func<World, SceneObject> Heart { get; init; }
        public required IReadOnlyList<Func<World, SceneObject>> Cats { get; init; }
        public required Sprite CatIcon { get; init; }
        public required Sprite CoinIcon { get; init; }
        public required Sprite Hand { get; init; }
        public required Sprite Ring { get; init; }
        public required Sprite Disc { get; init; }

        /// <summary>
        /// Ids run from 0 to 15, the range the cat collection lays out on its pages. The colour
        /// blend divides by this count less one, so it must be at least 2.
        /// </summary>
        public const int CatCount = 16;

        public static PlayArt Create()
        {
            var cats = new List<Func<World, SceneObject>>(CatCount);
            for (var i = 0; i < CatCount; i++)
            {
                // Blends from orange for cat 0 to grey for cat 15; cat 5 is a third of the way.
                // Declared inside the loop so that each factory captures its own colour; outside
                // it, all cats would end up with the last one.
                var fur = Color4.Lerp(Color4.FromHex(0xF5A65B), Color4.FromHex(0x6B6F80), i / (float)(CatCount - 1));
                cats.Add(w => SimpleCat(w, fur));
            }
            return new PlayArt
            {
                TrainHead = SimpleHead,
                Wagon = SimpleWagon,
                Coin = SimpleCoin,
                Heart = w => w.Create("Heart"),
                Cats = cats,
                CatIcon = Icons.CatFace("cat-icon", Color4.FromHex(0xF5A65B)),
                CoinIcon = Icons.Coin("coin-icon"),
                Hand = Icons.Pointer("hand"),
                Ring = Icons.Ring("ring", 0.36f),
                Disc = Icons.Ring("disc", 0f),
            };
        }

        private static SceneObject Prim(World w, SceneObject parent, string name, PrimitiveShape shape, Color4 color, Vector3 at, Vector3 scale)
        {
            var o = w.Create(name, parent);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = scale;
            o.AddComponent<MeshRenderer>(r => { r.Shape = shape; r.Color = color; });
            return o;
        }

        /// <summary>
        /// The model faces +z, with the chimney ahead of the cab; the cat's head is likewise set
        /// toward +z.
        /// </summary>
        private static SceneObject SimpleHead(World w)
        {
            var root = w.Create("Model");
            Prim(w, root, "Body", PrimitiveShape.Cube, Berry, new Vector3(0, 0.2f, -0.02f), new Vector3(0.34f, 0.26f, 0.42f));
            Prim(w, root, "Cab", PrimitiveShape.Cube, Cream, new Vector3(0, 0.4f, -0.1f), new Vector3(0.28f, 0.16f, 0.2f));
            Prim(w, root, "Chimney", PrimitiveShape.Cylinder, Ink, new Vector3(0, 0.42f, 0.12f), new Vector3(0.08f, 0.16f, 0.08f));
            return root;
        }

        private static SceneObject SimpleWagon(World w)
        {
            var root = w.Create("Model");
            Prim(w, root, "Body", PrimitiveShape.Cube, Sunny, new Vector3(0, 0.14f, 0), new Vector3(0.32f, 0.16f, 0.36f));
            return root;
        }

        private static SceneObject SimpleCoin(World w)
        {
            var root = w.Create("Coin");
            var face = Prim(w, root, "Face", PrimitiveShape.Cylinder, Color4.FromHex(0xFFC93C), Vector3.Zero, new Vector3(0.3f, 0.05f, 0.3f));
            // Tips the cylinder's axis from y to z, so the coin stands on its edge. The turn is on
            // the child, leaving the root's rotation free for whoever places the coin.
            face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            return root;
        }

        private static SceneObject SimpleCat(World w, Color4 fur)
        {
            var root = w.Create("Model");
            Prim(w, root, "Body", PrimitiveShape.Sphere, fur, new Vector3(0, 0.12f, 0), new Vector3(0.22f, 0.2f, 0.26f));
            Prim(w, root, "Head", PrimitiveShape.Sphere, fur, new Vector3(0, 0.28f, 0.06f), new Vector3(0.18f));
            Prim(w, root, "EarL", PrimitiveShape.Cone, fur, new Vector3(-0.05f, 0.37f, 0.06f), new Vector3(0.06f));
            Prim(w, root, "EarR", PrimitiveShape.Cone, fur, new Vector3(0.05f, 0.37f, 0.06f), new Vector3(0.06f));
            root.AddComponent<Platform.Animation.Animator>();
            return root;
        }
    }

    /// <summary>Small icons drawn as pixels, soft-edged so they scale well.</summary>
    private static class Icons
    {
        /// <summary>
        /// Pixels per side. Edge multiplies by it, so the soft border stays one pixel wide if the
        /// resolution changes.
        /// </summary>
        private const int Size = 128;

        /// <summary>
        /// Coordinates run from -1 to 1, so the ring spans radius hole to 1. With hole 0 it is a
        /// solid disc: even the pixels nearest the centre, at radius 0.011, reach 0.011 * 64 + 0.5,
        /// which clamps to full alpha.
        /// </summary>
        public static Sprite Ring(string name, float hole) => Draw(name, (x, y) =>
        {
            var r = MathF.Sqrt(x * x + y * y);
            return Edge(1f - r) * Edge(r - hole) is var a && a > 0 ? Color4.White.WithAlpha(a) : Color4.Clear;
        });

        public static Sprite Coin(string name) => Draw(name, (x, y) =>
        {
            var r = MathF.Sqrt(x * x + y * y);
            if (r > 1f) return Color4.Clear;
            var c = r > 0.72f ? Color4.FromHex(0xF0A81E) : Color4.FromHex(0xFFD24A);
            return c.WithAlpha(Edge(1f - r));
        });

        public static Sprite CatFace(string name, Color4 fur) => Draw(name, (x, y) =>
        {
            // Shapes are signed distances, positive inside, and the largest one wins, which merges
            // them into one outline. The head is a circle of radius 0.78 around (0, -0.12); the
            // right ear reuses the left one's formula with x negated.
            var head = 0.78f - MathF.Sqrt(x * x + (y + 0.12f) * (y + 0.12f));
            var earL = Ear(x + 0.45f, y - 0.42f);
            var earR = Ear(-x + 0.45f, y - 0.42f);
            var a = Edge(MathF.Max(head, MathF.Max(earL, earR)));
            if (a <= 0f) return Color4.Clear;
            // The distance to the nearer eye, so one test covers both. Eyes and nose only choose
            // the colour; the alpha comes from the outline alone.
            var eye = MathF.Min(Dist(x - 0.28f, y + 0.05f), Dist(x + 0.28f, y + 0.05f));
            var nose = Dist(x, y + 0.3f);
            var c = eye < 0.09f ? Ink : nose < 0.06f ? Berry : fur;
            return c.WithAlpha(a);
        });

        public static Sprite Pointer(string name) => Draw(name, (x, y) =>
        {
            // A round fingertip over a rounded palm: a hand that reads at any size.
            var tip = 0.2f - Dist((x + 0.05f) * 1.4f, (y - 0.35f) * 0.55f);
            // Multiplying a coordinate by less than 1 stretches the circle along it, by more than
            // 1 squeezes it. The finger reaches down to about y = -0.01 and the palm up to 0.03,
            // so they just join; moving either can split the hand.
            var palm = 0.42f - Dist(x * 0.95f, (y + 0.35f) * 1.1f);
            // Doubling sharpens the border. Along the stretched finger the value changes by only
            // 0.55 per unit of height, which would blur the tip over 1.8 pixels; doubled, it is
            // about 0.9.
            var a = Edge(MathF.Max(tip, palm) * 2f);
            return a > 0f ? Color4.White.WithAlpha(a) : Color4.Clear;
        });

        /// <summary>
        /// A triangle, positive inside: base at y = -0.25, tip at y = 0.5, and 0.375 to either side
        /// at the base. CatFace shifts it up by 0.42, so the tip reaches 0.92, well above the head.
        /// </summary>
        private static float Ear(float x, float y) => MathF.Min(MathF.Min(y + 0.25f, 0.3f - y * 0.6f - MathF.Abs(x) * 1.2f), 0.3f);

        private static float Dist(float x, float y) => MathF.Sqrt(x * x + y * y);

        // Signed distance (positive inside) to an alpha with a one-pixel soft edge.
        private static float Edge(float inside) => Math.Clamp(inside * Size * 0.5f + 0.5f, 0f, 1f);

        /// <summary>
        /// Calls the shader once per pixel and stores the results row by row as four bytes: red,
        /// green, blue, alpha.
        /// </summary>
        private static Sprite Draw(string name, Func<float, float, Color4> shade)
        {
            var pixels = new byte[Size * Size * 4];
            for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                // Samples pixel centres, from -0.992 to 0.992, so that mirrored shapes come out
                // symmetric.
                var x = (px + 0.5f) / Size * 2f - 1f;
                // Flipped so that y points up for the shaders while the first row stored is the
                // top one.
                var y = 1f - (py + 0.5f) / Size * 2f;
                var c = shade(x, y);
                var i = (py * Size + px) * 4;
                // Adding a half rounds to the nearest byte: 0.5 becomes 128 and 1 stays 255. The
                // cast does not clamp, so shaders must return channels from 0 to 1.
                pixels[i] = (byte)(c.R * 255f + 0.5f);
                pixels[i + 1] = (byte)(c.G * 255f + 0.5f);
                pixels[i + 2] = (byte)(c.B * 255f + 0.5f);
                pixels[i + 3] = (byte)(c.A * 255f + 0.5f);
            }
            return Sprite.FromPixels(name, Size, Size, pixels);
        }
    }
}
