using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Ui;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Scenes;

/// <summary>
/// The play scene "game": camera and light, the levels, the train, the effects, the interface (status bar, menu
/// buttons, swipe hint, continue offer, coin collection, fade) and the game manager with every field bound.
/// Laid out for a 1080x1920 portrait reference canvas.
/// </summary>
public static class GameScene
{
    public const string Name = "game";

    public static readonly ScreenUnit Unit = ScreenUnit.Scene(Name, 1, Build);

    /// <summary>The button that opens the menu gallery.</summary>
    public const string MenuButtonName = "MenuButton";

    public const string RestartButtonName = "RestartButton";
    public const string MapButtonName = "MapButton";
    public const string CoinTotalName = "CoinTotal";
    public const string WinCaptionName = "WinCaption";
    public const string CrashCaptionName = "CrashCaption";
    /// <summary>The button that opens the pause box.</summary>
    public const string PauseButtonName = "PauseButton";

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

    /// <summary>The sky behind the board.</summary>
    private static readonly Color4 Sky = Color4.FromHex(0x8FD0F5);

    /// <summary>The room between neighbours in the bottom band.</summary>
    private const float BandGap = 10f;

    private static readonly Vector2 ChestSize = new(130, 160);
    private static readonly Vector2 CatsSize = new(190, 180);

    /// <summary>The level map's round button, between the cats and play, far enough from both for a focus ring.</summary>
    private const float MapSide = 110f;
    private const float MapGap = Kit.FocusRingMargin + 8f;
    private static readonly float MapX = Zones.CornerInset + CatsSize.X + MapGap + MapSide / 2;

    /// <summary>The play button fills the middle of the band up to a gap from the map button, and as far right.</summary>
    private static readonly float PlayWidth = 2 * (Zones.ReferenceWidth / 2 - (MapX + MapSide / 2 + MapGap));
    // A little under the caption size: the chest's word runs long in some languages and the tile cannot grow.
    private static readonly ButtonStyle ChestStyle = new(Palette.Berry, Color4.White, 36f);

    /// <summary>
    /// How far right of the middle the band is free on the narrowest (9:16) screen: up to a gap short of the chest
    /// button, which itself keeps a gap from the shell's corner button.
    /// </summary>
    private static readonly float MiddleReach = Zones.ReferenceWidth / 2 - (Zones.CornerClearance + BandGap + ChestSize.X + BandGap);

    // All the band between the restart button at the left (up while the hint shows) and the free middle's end.
    private static readonly Vector2 HintSize = new(MiddleReach + Zones.ReferenceWidth / 2 - Zones.CornerClearance - BandGap, 160);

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
        var text = world.Services.Localisation;
        var canvasObject = Kit.Canvas(world, "Interface");
        var ui = canvasObject;
        // The arrow keys steer the train here; Tab moves the focus, and Enter or Space presses NEXT LEVEL or PLAY.
        Kit.KeyScope(ui, modal: false, arrows: ScopeArrows.None);

        var statusBar = BuildStatusBar(ui, art);

        var darkBG = Kit.Image(ui, "DarkBG", At.Fill(), Palette.Shade, takesPointer: true);
        darkBG.Owner.AddComponent<TweenAnimation>(a => { a.Kind = TweenAnimationKind.Fade; a.From = new Vector3(0f); a.To = new Vector3(Palette.Shade.A); a.Duration = 0.35f; });

        // The menu gallery's button, in the top-left corner across from the shell's settings button; the status bar
        // keeps clear of both. Over the dimming background, so it can be pressed while the level waits for PLAY.
        var menuButton = Kit.IconButton(ui, MenuButtonName, Zones.TopLeftCorner, GalleryArt.Menu, Palette.CornerFace, iconShare: 0.6f);
        // Under it, left of the status bar's face; the play camera frames the board below both.
        var pauseButton = Kit.IconButton(ui, PauseButtonName, Zones.UnderTopLeftCorner, Icons.Pause, Palette.CornerFace, iconShare: 0.55f);

        // The buttons share the bottom band, which the play camera keeps free of the board, so none of them hides
        // the train or the track: cats on the left, play (or next level) in the middle, the chest (chest rooms only)
        // right of it, clear of the shell's corner button.
        var playButton = Kit.Button(ui, "PlayButton", Zones.BottomBandMain(PlayWidth), text.Get("Play").ToUpperInvariant(), ButtonStyle.Primary.Sized(TypeScale.Action));
        var playNextButton = Kit.Button(ui, "PlayNextButton", Zones.BottomBandMain(2 * MiddleReach), text.Get("Next level").ToUpperInvariant(), ButtonStyle.Primary);
        playNextButton.SetActive(false);

        // As far in from the left edge as the corner buttons are from theirs.
        var catsButton = Kit.TileButton(ui, "CatsButton", Zones.BottomBand(At.BottomLeft, Zones.CornerInset + CatsSize.X / 2, CatsSize), text.Get("Cats").ToUpperInvariant(),
            art.CatIcon, 100, ButtonStyle.Secondary.Sized(TypeScale.Caption));
        var mapButton = Kit.IconButton(ui, MapButtonName, Zones.BottomBand(At.BottomLeft, MapX, new(MapSide, MapSide)), Icons.Map, Palette.Tile, iconShare: 0.66f);

        // While a level is played the cats and the map are away: the restart button takes the corner they leave.
        var restartButton = Kit.IconButton(ui, RestartButtonName, Zones.BottomLeftCorner, Icons.Restart, Palette.CornerFace, iconShare: 0.6f);
        restartButton.SetActive(false);
        var catNotification = Kit.Badge(catsButton, "CatNotification", At.Centred(At.TopRight, new(-18, -18), new(70, 70)), "!", Palette.Berry);
        catNotification.SetActive(false);

        // A gap left of the shell's corner button.
        var chestButton = Kit.TileButton(ui, "ChestButton", Zones.BottomBand(At.BottomRight, -(Zones.CornerClearance + BandGap + ChestSize.X / 2), ChestSize),
            text.Get("Chest").ToUpperInvariant(), Icons.Key, 76, ChestStyle);
        chestButton.SetActive(false);

        Kit.FocusFirst(playNextButton);
        Kit.FocusFirst(playButton);

        var tutorial = BuildSwipeHint(ui, art, text);
        tutorial.SetActive(false);

        var (pickUpCaption, wagonsCaption) = BuildRuleCaptions(ui, text);

        // After the play-next button, so the panel's shade covers it while the coins are counted.
        var collectCoins = CollectCoinsPanel.Build(world, ui);

        var (offer, continueButton, noThanks) = BuildContinueOffer(ui, art, text);
        offer.Owner.SetActive(false);

        // Over the shades of the win and the crash, between the status bar and the panels that follow.
        var winCaption = BuildCaption(ui, WinCaptionName, text.Get("Level complete"), Palette.Go);
        var crashCaption = BuildCaption(ui, CrashCaptionName, text.Get("Crashed!"), Palette.Berry);

        var fadeCanvas = Kit.Canvas(world, "FadeCanvas", 50);
        var fade = Kit.Image(fadeCanvas, "Fade", At.Fill(), Color4.Black.WithAlpha(0f)).Owner;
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
            m.restartButton = restartButton;
            m.mapButton = mapButton;
            m.winCaption = winCaption;
            m.crashCaption = crashCaption;
            m.vcam = follow;
            m.levels.AddRange(levels);
            for (var i = 0; i < art.Cats.Count; i++) m.cats.Add(TrainTemplates.Cat(i, art.Cats[i]));
            m.statusBar = statusBar;
            m.statusIconCat = art.CatIcon;
            m.statusIconCoin = art.CoinIcon;
            m.colors = (Color4[])LevelColors.Clone();
        });

        managerObject.AddComponent<PlayKeys>(k => k.manager = manager);
        managerObject.AddComponent<RuleCaptions>(r =>
        {
            r.manager = manager;
            r.pickUpCaption = pickUpCaption;
            r.wagonsCaption = wagonsCaption;
        });

        world.Create("SwipeInput").AddComponent<SwipeControl>(s => s.train = train.GetComponent<TrainController>());

        Bind(playButton, manager.PlayGame);
        Bind(playNextButton, manager.PlayNext);
        Bind(catsButton, manager.CatSelection);
        Bind(chestButton, manager.LoadChesRoom);
        Bind(continueButton, offer.WatchVideoAd);
        Bind(noThanks, offer.CloseRewardContinue);
        Bind(menuButton, manager.GoMenu);
        Bind(restartButton, manager.RestartLevel);
        Bind(mapButton, manager.OpenLevelMap);
        Bind(pauseButton, manager.PauseGame);

        // ---- the menu gallery over it all
        GalleryScreen.Build(world, manager);
    }

    private static void Bind(SceneObject buttonObject, Action handler) =>
        buttonObject.GetComponent<Button>()!.AddListener(handler);

    private static StatusBar BuildStatusBar(SceneObject ui, PlayArt art)
    {
        // The cat's face sits over the left end of the bar like a badge. Between the corner buttons on a 9:16 screen:
        // the face ends a little right of the menu button, the bar a little left of the settings button.
        var root = Kit.Rect(ui, "StatusBar", Zones.StatusBand);
        // The level title over the bar, and the coin total at the right end of the same line.
        var levelText = Kit.Label(root, "LevelText", At.Centred(At.Top, new(-50, -40), new(440, 80)), "", TypeScale.Button, Palette.Ink);
        var coins = Kit.Rect(root, "Coins", At.Centred(At.Top, new(265, -40), new(170, 76)));
        Kit.Image(coins, "Backing", At.Fill(), Color4.White.WithAlpha(0.9f), radius: 38f);
        Kit.Icon(coins, "CoinIcon", At.Edge(At.Left, new(8, 0), new(60, 60)), art.CoinIcon);
        var total = Kit.Label(coins, CoinTotalName, At.Edge(At.Right, new(-14, 0), new(86, 56)), "0", TypeScale.Caption, Palette.Ink);
        coins.AddComponent<CoinTotal>(c => c.label = total);

        var fill = Kit.ProgressBar(root, "Bar", At.Centred(At.Bottom, new(50, 70), new(600, 64)), Color4.White.WithAlpha(0.9f), Palette.Go, inset: 8f);
        var count = Kit.Label(fill.Owner.Parent!, "Count", At.Fill(), "0/0", TypeScale.Caption, Palette.Ink);

        var icon = Kit.Icon(root, "Icon", At.Centred(At.Bottom, new(-290, 70), new(130, 130)), art.CatIcon);

        return root.AddComponent<StatusBar>(s =>
        {
            s.barProgress = fill.Owner;
            s.icon = icon.Owner;
            s.text = count;
            s.LevelText = levelText;
        });
    }

    private static SceneObject BuildCaption(SceneObject ui, string name, string caption, Color4 face)
    {
        var root = Kit.Rect(ui, name, At.Centred(At.Top, new(0, -312), new(640, 100)));
        Kit.Image(root, "Backing", At.Fill(), face, radius: 50f);
        Kit.Label(root, "Text", At.Fill(16f), caption, Kit.FitSize(root, caption, 640 - 32, TypeScale.Heading), Color4.White);
        root.SetActive(false);
        return root;
    }

    private static readonly float HandX = -HintSize.X / 2 + 95;

    private static SceneObject BuildSwipeHint(SceneObject ui, PlayArt art, Purrline.Platform.Services.ILocalisation text)
    {
        // A pill in the bottom band, so the hint never hides the track: the hand swings on the left, the words on the
        // right. Cats and play are away while it shows, but a chest room's chest button is not, so the pill sits a
        // little left of the middle and ends where the free middle of the band does.
        var root = Kit.Rect(ui, "Tutorial", Zones.BottomBand(At.Bottom, MiddleReach - HintSize.X / 2, HintSize));
        Kit.Image(root, "Backing", At.Fill(), Palette.Cream.WithAlpha(0.94f), radius: HintSize.Y / 2);
        // The hand swings short of the words.
        var hand = Kit.Icon(root, "Hand", At.Middle(new(HandX, 0), new(110, 110)), art.Hand);
        hand.Owner.AddComponent<TweenAnimation>(a =>
        {
            a.Kind = TweenAnimationKind.AnchoredMove;
            a.From = new Vector3(HandX - 25, 0, 0);
            a.To = new Vector3(HandX + 20, 0, 0);
            a.Duration = 0.8f;
            a.Loops = -1;
            a.LoopType = LoopType.Yoyo;
            a.Ease = Ease.InOutSine;
            a.AutoPlay = true;
        });
        // The words take what the hand's swing leaves.
        var wordsLeft = HandX + 20 + 55 + 10;
        var wordsRight = HintSize.X / 2 - 24;
        var hint = text.Get("Swipe or press an arrow key");
        Kit.Label(root, "HintText", At.Middle(new((wordsLeft + wordsRight) / 2, 0), new(wordsRight - wordsLeft, 90)), hint,
            Kit.FitSize(root, hint, wordsRight - wordsLeft, TypeScale.Body), Palette.Ink);
        return root;
    }

    private static (SceneObject PickUp, SceneObject Wagons) BuildRuleCaptions(SceneObject ui, Purrline.Platform.Services.ILocalisation text)
    {
        // A caption of its own under the status bar, away from the bottom band's buttons and swipe hint; one shows at a time.
        SceneObject Caption(string name, string id)
        {
            var root = Kit.Rect(ui, name, Zones.CaptionBand);
            Kit.Image(root, "Backing", At.Fill(), Palette.Cream.WithAlpha(0.94f), radius: Zones.CaptionBand.Size.Y / 2);
            var caption = text.Get(id);
            Kit.Label(root, "CaptionText", At.Fill(16f), caption, Kit.FitSize(root, caption, Zones.CaptionBand.Size.X - 32, TypeScale.Body), Palette.Ink);
            root.SetActive(false);
            return root;
        }
        return (Caption("PickUpCaption", "Pick up every cat"), Caption("WagonsCaption", "Don't hit your wagons"));
    }

    private static (RewardedContinue Offer, SceneObject Continue, SceneObject NoThanks) BuildContinueOffer(SceneObject ui, PlayArt art, Purrline.Platform.Services.ILocalisation text)
    {
        var dialog = Kit.Dialog(ui, "RewardedContinue", At.Middle(new(0, 40), new(860, 1060)), text.Get("Continue?").ToUpperInvariant(),
            shade: Palette.Shade, card: Palette.Cream, cardName: "Panel", titleTop: 40f, titleSize: TypeScale.Title);
        var panel = dialog.Card;

        // The cat's face in the middle of the ring.
        var gaugeAt = At.Middle(new(0, 90), new(420, 420));
        var gauge = Kit.RadialGauge(panel, "Gauge", gaugeAt, Palette.Sunny, Palette.Ink.WithAlpha(0.12f), Palette.Cream);
        Kit.Icon(panel, "TrainIcon", gaugeAt with { Size = new(200, 200) }, art.CatIcon);

        var watch = Kit.FocusFirst(Kit.Button(panel, "ContinueButton", At.Centred(At.Bottom, new(0, 250), new(640, 170)), text.Get("Watch video").ToUpperInvariant(), ButtonStyle.Primary));
        var noThanks = Kit.Button(panel, "NoThanksButton", At.Centred(At.Bottom, new(0, 100), new(420, 100)), text.Get("No thanks"), ButtonStyle.Quiet);

        var offer = dialog.Page.AddComponent<RewardedContinue>(r =>
        {
            r.time = 0.1f;
            r.circle = gauge;
            r.NoThanksButton = noThanks;
        });
        return (offer, watch, noThanks);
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

        /// <param name="riderCat">The cat that rides the train; the status bar shows its face.</param>
        public static PlayArt Create(int riderCat)
        {
            // The cats on the slots and in the wagons, and the wagons themselves, are drawn from instanced parts: a
            // long train would otherwise be a hundred objects a car.
            var cats = new List<Func<World, SceneObject>>(CatModels.Count);
            for (var i = 0; i < CatModels.Count; i++)
            {
                var index = i;
                cats.Add(w => CatModels.BuildForPlay(w, index));
            }
            // Each new wagon takes the next paint, so a long train reads car by car.
            var wagonPaint = 0;
            return new PlayArt
            {
                TrainHead = TrainModels.BuildHead,
                Wagon = w => TrainModels.BuildWagonInstanced(w, wagonPaint++),
                Coin = TrainModels.BuildCoin,
                Cats = cats,
                CatIcon = Icons.Cat(Math.Clamp(riderCat, 0, CatModels.Count - 1)),
                CoinIcon = Icons.Coin,
                Hand = Icons.Swipe,
            };
        }
    }
}
