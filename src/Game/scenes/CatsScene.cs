using System.Numerics;
using Purrline.Game.Content;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes.Models;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.UI;
using static Purrline.Game.Shell.UiBuild;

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
///   BackButton                   "click", back to "game"
///   Coins                        coin icon and CoinsText, the balance
///   Page1Tab, Page2Tab           switch the pages
///   Pages / Page1, Page2         cat0..cat8 and cat9..cat15: background, face (child 0), lock (1), chosen mark (2)
///   UnlockButton                 "UNLOCK", coin icon and Price
///   VideoButton                  play icon and TimerText; hidden until a video is ready
///   NoCoinsPage                  "Not enough coins", NoCoinsOk
/// CatsManager                    CatsManager; its child Timer carries DailyReward and TimeManager
/// </code>
/// </remarks>
public static class CatsScene
{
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

    private static readonly Color4 Sky = Color4.FromHex(0xCFE8F7);
    private static readonly Color4 Ink = Color4.FromHex(0x3B3355);
    private static readonly Color4 Cream = Color4.FromHex(0xFFF8EE);
    private static readonly Color4 Tile = Color4.FromHex(0xC9BEEA);
    private static readonly Color4 Go = Color4.FromHex(0x4CC38A);
    private static readonly Color4 Sunny = Color4.FromHex(0xFFB43D);
    private static readonly Color4 Berry = Color4.FromHex(0xEF5B6E);
    private static readonly Color4 StageTop = Color4.FromHex(0xF4E39A);
    private static readonly Color4 Lawn = Color4.FromHex(0x9ED9B4);

    /// <param name="content">Unused for now: the cats, icons and sounds are the game's own; kept so every scene registers alike.</param>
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
        var canvasObject = world.Create("Interface");
        canvasObject.AddComponent<Canvas>(c => c.ReferenceSize = new Vector2(1080, 1920));
        var ui = Fill(world, "Area", canvasObject);

        var back = Rect(world, BackButtonName, ui, new(0f, 1f), new(40, -40), new(132, 132));
        Image(back, Ink.WithAlpha(0.8f), cornerRadius: 66);
        Caption(world, "Text", back, "<", 80, Color4.White, bold: true);

        var coinsBox = Rect(world, "Coins", ui, new(0.5f, 1f), new(0, -46), new(420, 120));
        Image(coinsBox, Cream.WithAlpha(0.92f), cornerRadius: 60, takesPointer: false);
        Image(Rect(world, "CoinIcon", coinsBox, new(0f, 0.5f), new(20, 0), new(96, 96)), Color4.White, Icons.Coin, takesPointer: false);
        var coinsText = Label(Rect(world, CoinsName, coinsBox, new(1f, 0.5f), new(-30, 0), new(270, 100)), "0", 72, Ink, bold: true, TextAlign.Right);

        var tab1 = Rect(world, Page1TabName, ui, new(0.5f, 0f), new(-120, 1190), new(200, 90), new(0.5f, 0f));
        Image(tab1, Cream, cornerRadius: 40);
        Caption(world, "Text", tab1, "1", 56, Ink, bold: true);
        var tab2 = Rect(world, Page2TabName, ui, new(0.5f, 0f), new(120, 1190), new(200, 90), new(0.5f, 0f));
        Image(tab2, Cream, cornerRadius: 40);
        Caption(world, "Text", tab2, "2", 56, Ink, bold: true);

        var pages = Rect(world, "Pages", ui, new(0.5f, 0f), new(0, 320), new(900, 850), new(0.5f, 0f));
        Image(pages, Cream.WithAlpha(0.9f), cornerRadius: 48, takesPointer: false);
        var page1 = Page(world, pages, "Page1");
        var page2 = Page(world, pages, "Page2");
        var buttons = new SceneObject[CatModels.Count];
        for (var i = 0; i < buttons.Length; i++) buttons[i] = CatTile(world, i < FirstOfPage2 ? page1 : page2, i);
        page2.SetActive(false);

        // Both stay clear of the shell's round corner button (132 wide, 40 in) at the bottom right.
        var unlock = Rect(world, UnlockButtonName, ui, new(0.5f, 0f), new(-190, 110), new(350, 170), new(0.5f, 0f));
        Image(unlock, Sunny, cornerRadius: 52);
        Label(Rect(world, "Text", unlock, new(0.5f, 1f), new(0, -12), new(330, 80), new(0.5f, 1f)), "UNLOCK", 58, Color4.White, bold: true);
        Image(Rect(world, "CoinIcon", unlock, new(0.5f, 0f), new(-70, 16), new(64, 64), new(0.5f, 0f)), Color4.White, Icons.Coin, takesPointer: false);
        var priceText = Label(Rect(world, PriceName, unlock, new(0.5f, 0f), new(40, 12), new(160, 72), new(0.5f, 0f)), "", 54, Ink, bold: true, TextAlign.Left);

        var video = Rect(world, VideoButtonName, ui, new(0.5f, 0f), new(190, 110), new(350, 170), new(0.5f, 0f));
        Image(video, Go, cornerRadius: 52);
        Image(Rect(world, "VideoIcon", video, new(0f, 0.5f), new(20, 0), new(90, 90), new(0f, 0.5f)), Color4.White, Icons.Play, takesPointer: false);
        var timerText = Label(Rect(world, TimerTextName, video, new(1f, 0.5f), new(-16, 0), new(220, 110), new(1f, 0.5f)), "", 50, Color4.White, bold: true);
        video.SetActive(false);

        var noCoins = Fill(world, NoCoinsPageName, ui);
        Image(noCoins, Color4.Black.WithAlpha(0.5f));
        var card = Rect(world, "Card", noCoins, Center, Vector2.Zero, new(800, 560));
        Image(card, Cream, cornerRadius: 56, takesPointer: false);
        Image(Rect(world, "CoinIcon", card, new(0.5f, 1f), new(0, -50), new(150, 150), new(0.5f, 1f)), Color4.White, Icons.Coin, takesPointer: false);
        Label(Rect(world, "Text", card, Center, new(0, 10), new(720, 100)), "Not enough coins", 70, Ink, bold: true);
        var ok = Rect(world, NoCoinsOkName, card, new(0.5f, 0f), new(0, 50), new(340, 130), new(0.5f, 0f));
        Image(ok, Go, cornerRadius: 48);
        Caption(world, "Text", ok, "OK", 64, Color4.White, bold: true);
        noCoins.SetActive(false);

        // ---- the manager, the free-reward timer and the bindings
        var managerObject = world.Create("CatsManager");
        var timer = world.Create(TimerName, managerObject);
        timer.AddComponent<DailyReward>(d => { d.hours = 0; d.minutes = 30; d.seconds = 0; d.timeText = timerText; });
        timer.AddComponent<TimeManager>(t => t.timeText = timerText);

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
            m.noCoinsPage = noCoins;
            m.videoButton = video;
            m.timeManager = timer;
            m.coinsUI = coinsText;
            m.buttonPrice = priceText;
        });

        Button(back, manager.ExitToGame);
        var tab1Face = tab1.GetComponent<Image>()!;
        var tab2Face = tab2.GetComponent<Image>()!;
        void MarkTab(int page)
        {
            tab1Face.Color = page == 1 ? Sunny : Cream;
            tab2Face.Color = page == 2 ? Sunny : Cream;
        }
        MarkTab(1);
        Button(tab1, () => { manager.ShowPage(1); MarkTab(1); });
        Button(tab2, () => { manager.ShowPage(2); MarkTab(2); });
        for (var i = 0; i < buttons.Length; i++)
        {
            var id = i;
            Button(buttons[i], () => manager.SetCat(id));
        }
        Button(unlock, manager.RandomUnlockButton);
        Button(video, manager.ShowRewardedVideo);
        Button(ok, manager.HideNoCoinsPage);
    }

    private static SceneObject Page(World world, SceneObject pages, string name)
    {
        var page = Fill(world, name, pages, 35);
        page.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(250, 250);
            g.Spacing = new Vector2(40, 20);
            g.Columns = 3;
        });
        return page;
    }

    private static SceneObject CatTile(World world, SceneObject page, int i)
    {
        var tile = Rect(world, CatsManager.CatKey(i), page, Center, Vector2.Zero, new(250, 250));
        Image(tile, Tile, cornerRadius: 44);
        tile.AddComponent<CatButton>();
        Image(Fill(world, "Face", tile, 22), Color4.White, Icons.Cat(i), takesPointer: false);
        var lockIcon = Rect(world, "Lock", tile, new(1f, 0f), new(-14, 14), new(84, 84), new(1f, 0f));
        Image(lockIcon, Color4.White, Icons.Lock, takesPointer: false);
        var chosen = Rect(world, "Chosen", tile, new(1f, 1f), new(-12, -12), new(64, 64), new(1f, 1f));
        Image(chosen, Berry, cornerRadius: 32, takesPointer: false);
        chosen.SetActive(false);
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
