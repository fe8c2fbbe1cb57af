using Purrline.Game.Content;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// The cat collection "cats": a stage where the current cat walks in, seen from the side in the upper part of the
/// screen, and below it the grid of cat buttons on two pages, the unlock (raffle) button with its price and the
/// free-cat video button with the timer's label. Laid out for a 1080x1920 portrait reference canvas.
/// </summary>
/// <remarks>
/// <code>
/// Main Camera, Sun, Stage        the 3D stage; the cat walks along z from -1 to 0, and leaves toward +2
/// Interface
///   BackButton                   "click", back to "game"; in the top-left corner, across from the shell's settings
///   Coins                        coin icon and CoinsText, the balance
///   Page1Tab, Page2Tab           switch the pages
///   Pages / Page1, Page2         cat0..cat8 and cat9..cat15: background, Face (child 0), Lock (1), Chosen mark (2)
///   UnlockButton                 "UNLOCK", coin icon and Price; in the bottom band with the video button
///   VideoButton                  play icon and TimerText; hidden until a video is ready
///   NoCoinsPage / Card           coin icon, "Not enough coins" Text, NoCoinsOk
/// CatsManager                    CatsManager; its child Timer carries DailyReward and TimeManager
/// </code>
/// </remarks>
public static class CatsScene
{
    public const string Name = "cats";

    public static readonly ScreenUnit Unit = ScreenUnit.Scene(Name, 2, Build) with { SceneBack = _ => CatsManager.Instance?.Back() };

    public const string BackButtonName = "BackButton";
    public const string UnlockButtonName = "UnlockButton";
    public const string VideoButtonName = "VideoButton";
    public const string PriceName = "Price";
    public const string CoinsName = "CoinsText";
    public const string TimerTextName = "TimerText";
    public const string NoCoinsPageName = "NoCoinsPage";
    public const string NoCoinsOkName = "NoCoinsOk";
    public const string Page1TabName = "Page1Tab";
    public const string Page2TabName = "Page2Tab";
    public const string TimerName = "Timer";

    /// <summary>Cats 0 to 8 on page 1, 9 to 15 on page 2.</summary>
    public const int FirstOfPage2 = 9;

    // ---- the 3D stage's own colours
    private static readonly Color4 Sky = Color4.FromHex(0xCFE8F7);
    private static readonly Color4 StageTop = Color4.FromHex(0xF4E39A);
    private static readonly Color4 Lawn = Color4.FromHex(0x9ED9B4);

    // The unlock and video buttons share the bottom band, centred. On the narrowest screen the canvas is laid out for
    // (9:16, the reference width) the pair ends as far short of the shell's corner button at the bottom right as the
    // two stand apart; wider screens only add room at the sides.
    private const float BandGap = 24f;
    private const float BandEnd = Zones.ReferenceWidth / 2f - Zones.CornerClearance - BandGap;
    private const float BandButtonWidth = BandEnd - BandGap / 2f;
    private const float BandButtonX = (BandGap + BandButtonWidth) / 2f;
    private const float BandButtonHeight = 170f;
    private const float BandTop = Zones.BottomBandMiddle + BandButtonHeight / 2f;

    /// <summary>The grid of cat buttons, just above the bottom band, and the page tabs above it.</summary>
    private const float PagesBottom = BandTop + 40f, PagesHeight = 850f;
    private const float TabsBottom = PagesBottom + PagesHeight + 20f;

    /// <summary>The same disc as the shell's settings button across the top.</summary>
    private static readonly ButtonStyle Back = new(Palette.CornerFace, Color4.White, TypeScale.Action, Roundness: 0.5f);
    private static readonly ButtonStyle Tab = new(Palette.Cream, Palette.Ink, TypeScale.Heading, Roundness: 0.45f);
    private static readonly ButtonStyle CatTileStyle = new(Palette.Tile, Palette.Ink, TypeScale.Body, Roundness: 0.18f);

    /// <param name="content">The app configuration's time server, for the free-reward timer; the cats, icons and sounds are the game's own.</param>
    public static void Build(World world, GameContent content)
    {
        // ---- the stage, seen from the side and a little above, the cat in the upper part of a portrait screen
        var cameraObject = world.Create("Main Camera");
        cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 30f; c.Background = Sky; c.Near = 0.5f; c.Far = 40f; });
        // 16 degrees down from 5.5 units out: the stage sits in the top third, the entry and exit points just off screen.
        cameraObject.Transform.Position = new Vector3(5.5f, 1f, 0f);
        cameraObject.Transform.Rotation = Transform.LookRotation(new Vector3(-0.961f, -0.276f, 0f));

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.6f, -1f, 0.3f));
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 0.85f; l.Ambient = new Color4(0.5f, 0.5f, 0.56f); });

        var stage = world.Create("Stage");
        Shape(world, stage, "Lawn", PrimitiveShape.Plane, Lawn, new Vector3(0, 0, 0), new Vector3(60f, 1f, 60f));
        Shape(world, stage, "Plate", PrimitiveShape.Cylinder, StageTop, new Vector3(0, 0.025f, 0), new Vector3(0.9f, 0.05f, 0.9f));

        // ---- the interface
        var text = world.Services.Localisation;
        var canvasObject = Kit.Canvas(world, "Interface");
        var ui = Kit.Rect(canvasObject, "Area", At.Fill());
        Kit.KeyScope(ui, modal: false);

        // The way back first: Enter pressed twice never spends coins by surprise.
        var back = Kit.FocusFirst(Kit.Button(ui, BackButtonName, Zones.TopLeftCorner, "<", Back));

        var coinsBox = Kit.Pill(ui, "Coins", At.Edge(At.Top, new(0, -46), new(420, 120)), Palette.Cream.WithAlpha(0.92f)).Owner;
        Kit.Icon(coinsBox, "CoinIcon", At.Edge(At.Left, new(20, 0), new(96, 96)), Icons.Coin);
        var coinsText = Kit.Label(coinsBox, CoinsName, At.Edge(At.Right, new(-30, 0), new(270, 100)), "0", TypeScale.Action, Palette.Ink, align: TextAlign.Right);

        var tab1 = Kit.Button(ui, Page1TabName, At.Edge(At.Bottom, new(-120, TabsBottom), new(200, 90)), "1", Tab);
        var tab2 = Kit.Button(ui, Page2TabName, At.Edge(At.Bottom, new(120, TabsBottom), new(200, 90)), "2", Tab);

        var pages = Kit.Card(ui, "Pages", At.Edge(At.Bottom, new(0, PagesBottom), new(900, PagesHeight)), Palette.Cream.WithAlpha(0.9f), Radius.Box);
        var page1 = Page(pages, "Page1");
        var page2 = Page(pages, "Page2");
        var buttons = new SceneObject[CatModels.Count];
        for (var i = 0; i < buttons.Length; i++) buttons[i] = CatTile(i < FirstOfPage2 ? page1 : page2, i);
        page2.SetActive(false);

        var unlock = Kit.ButtonFace(ui, UnlockButtonName, Zones.BottomBand(At.Bottom, -BandButtonX, new(BandButtonWidth, BandButtonHeight)), ButtonStyle.Secondary);
        // Caption-sized: the longest word for unlock in the five languages still fits between the round ends.
        Kit.Label(unlock, "Text", At.Edge(At.Top, new(0, -16), new(BandButtonWidth - 50, 70)), text.Get("Unlock").ToUpperInvariant(), TypeScale.Caption, Color4.White);
        Kit.Icon(unlock, "CoinIcon", At.Edge(At.Bottom, new(-70, 16), new(64, 64)), Icons.Coin);
        var priceText = Kit.Label(unlock, PriceName, At.Edge(At.Bottom, new(40, 12), new(160, 72)), "", TypeScale.Heading, Palette.Ink, align: TextAlign.Left);

        var video = Kit.ButtonFace(ui, VideoButtonName, Zones.BottomBand(At.Bottom, BandButtonX, new(BandButtonWidth, BandButtonHeight)), ButtonStyle.Primary);
        // Laid out as the unlock button beside it: the words ("UNLOCK FREE", or the time left) across the top, the
        // play sign below where the price sits on the other, so the words get the button's whole width.
        var timerText = Kit.Label(video, TimerTextName, At.Edge(At.Top, new(0, -16), new(BandButtonWidth - 50, 70)), "", TypeScale.Caption, Color4.White);
        Kit.Icon(video, "VideoIcon", At.Edge(At.Bottom, new(0, 14), new(70, 70)), Icons.Play);
        video.SetActive(false);

        var noCoins = Kit.Dialog(ui, NoCoinsPageName, At.Middle(Vector2.Zero, new(800, 560)), shade: Palette.Shade, card: Palette.Cream, cardName: "Card");
        var card = noCoins.Card;
        Kit.Icon(card, "CoinIcon", At.Edge(At.Top, new(0, -50), new(150, 150)), Icons.Coin);
        Kit.Label(card, "Text", At.Middle(new(0, 10), new(720, 100)), text.Get("Not enough coins"), TypeScale.Heading, Palette.Ink);
        var ok = Kit.FocusFirst(Kit.Button(card, NoCoinsOkName, At.Edge(At.Bottom, new(0, 50), new(340, 130)), text.Get("OK"), ButtonStyle.Primary));
        noCoins.Page.SetActive(false);

        // ---- the manager, the free-reward timer and the bindings
        var managerObject = world.Create("CatsManager");
        var timer = world.Create(TimerName, managerObject);
        timer.AddComponent<DailyReward>(d => { d.hours = 0; d.minutes = 30; d.seconds = 0; d.timeText = timerText; });
        timer.AddComponent<TimeManager>(t =>
        {
            t.timeText = timerText;
            // Set here, so even the first request of a visit (the timer beside it asks before this first frame) and
            // a cats scene opened without the shell have the address.
            t._url = content.Config.services.TimeServer;
        });

        var templates = new Template[CatModels.Count];
        for (var i = 0; i < templates.Length; i++)
        {
            var index = i;
            templates[i] = new Template("Cat" + i, w =>
            {
                var model = CatModels.Build(w, index);
                model.Transform.LocalScale = new Vector3(CatModels.PlacedScale);
                return model;
            });
        }

        var manager = managerObject.AddComponent<CatsManager>(m =>
        {
            m.cats = templates;
            m.buttons = buttons;
            m.page1 = page1;
            m.page2 = page2;
            m.noCoinsPage = noCoins.Page;
            m.videoButton = video;
            m.timeManager = timer;
            m.coinsUI = coinsText;
            m.buttonPrice = priceText;
        });

        Kit.OnClick(back, manager.ExitToGame);
        var tab1Face = tab1.GetComponent<Image>()!;
        var tab2Face = tab2.GetComponent<Image>()!;
        void MarkTab(int page)
        {
            tab1Face.Color = page == 1 ? Palette.Sunny : Palette.Cream;
            tab2Face.Color = page == 2 ? Palette.Sunny : Palette.Cream;
        }
        MarkTab(1);
        Kit.OnClick(tab1, () => { manager.ShowPage(1); MarkTab(1); });
        Kit.OnClick(tab2, () => { manager.ShowPage(2); MarkTab(2); });
        for (var i = 0; i < buttons.Length; i++)
        {
            var id = i;
            Kit.OnClick(buttons[i], () => manager.SetCat(id));
        }
        Kit.OnClick(unlock, manager.RandomUnlockButton);
        Kit.OnClick(video, manager.ShowRewardedVideo);
        Kit.OnClick(ok, manager.HideNoCoinsPage);
    }

    private static SceneObject Page(SceneObject pages, string name)
    {
        var page = Kit.Rect(pages, name, At.Fill(35));
        page.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(250, 250);
            g.Spacing = new Vector2(40, 20);
            g.Columns = 3;
        });
        return page;
    }

    /// <summary>A cat's button: its face (child 0), the lock while it is locked (1) and the chosen mark (2), as the manager expects.</summary>
    private static SceneObject CatTile(SceneObject page, int i)
    {
        var tile = Kit.ButtonFace(page, CatsManager.CatKey(i), At.Middle(Vector2.Zero, new(250, 250)), CatTileStyle);
        tile.AddComponent<CatButton>();
        Kit.Icon(tile, "Face", At.Fill(22), Icons.Cat(i));
        Kit.Icon(tile, "Lock", At.Edge(At.BottomRight, new(-14, 14), new(84, 84)), Icons.Lock);
        Kit.Image(tile, "Chosen", At.Edge(At.TopRight, new(-12, -12), new(64, 64)), Palette.Berry, radius: 32).Owner.SetActive(false);
        return tile;
    }

    private static void Shape(World world, SceneObject parent, string name, PrimitiveShape shape, Color4 color, Vector3 position, Vector3 scale)
    {
        var o = world.Create(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r => { r.Shape = shape; r.Color = color; r.Gloss = 0.1f; });
    }
}
