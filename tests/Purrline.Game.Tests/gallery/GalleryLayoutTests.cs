namespace Purrline.Game.Tests.Gallery;

/// <summary>
/// The play scene's menu button and the gallery in the window shapes the game is played in: every button on screen
/// and taking a tap at its centre, and nothing running into anything else or under the shell's corner buttons, which
/// draw above both.
/// </summary>
public sealed class GalleryLayoutTests
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 }, { 960, 540 }, { 720, 720 }, { 360, 1080 }, { 1920, 1080 },
    };

    private static HeadlessHost Host(int width, int height, ISettingsStore? settings = null)
    {
        var host = GameSteps.NewHost(settings);
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        return host;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_menu_button_sits_in_its_corner_clear_of_the_status_bar_and_the_other_buttons(int width, int height)
    {
        // A level past the first run: it waits for PLAY with the cats button up.
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", 1);
        var host = Host(width, height, settings);
        var manager = host.StartWithShell(FixtureLevels.OneHop("first"), FixtureLevels.OneHop());

        var buttons = new[] { GameScene.MenuButtonName, "PlayButton", "CatsButton", "SettingsButton", "CP_MoreGames" }
            .Select(n => host.World.Find(n) ?? throw new InvalidOperationException($"Nothing active is named '{n}'.")).ToList();
        var status = new[] { manager.statusBar!.icon!, manager.statusBar.barProgress!.Parent!, manager.statusBar.LevelText!.Owner };
        AssertClear(host, buttons, status, width, height);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_gallery_keeps_its_buttons_and_its_page_clear_of_each_other_and_of_the_corner_buttons(int width, int height)
    {
        var host = Host(width, height);
        var gallery = host.StartOnGallery();
        var page = gallery.openShops[0];

        var buttons = new List<SceneObject> { gallery.ShownCloseButton! };
        buttons.AddRange(gallery.tabs);
        buttons.AddRange(new[] { GalleryScreen.ShareButtonName, GalleryScreen.SocialButtonName, GalleryScreen.RateButtonName, "SettingsButton", "CP_MoreGames" }
            .Select(n => host.World.Find(n)!));
        // The first row of the first page shows whole under the tabs.
        var firstRow = page.bts.Take(4).ToList();
        AssertClear(host, buttons, [page.scroll!.Owner, host.World.Find("Title")!], width, height);
        foreach (var item in firstRow) AssertTakesTaps(host, item, width, height);

        // The share panel opens over the footer, still clear of the corner buttons.
        host.ClickButton(GalleryScreen.SocialButtonName);
        var panel = new[] { GalleryScreen.ShareUnlockName, GalleryScreen.InstagramName, GalleryScreen.FacebookName, GalleryScreen.SharePanelCloseName }
            .Select(n => host.World.Find(n)!).ToList();
        panel.AddRange(new[] { "SettingsButton", "CP_MoreGames" }.Select(n => host.World.Find(n)!));
        AssertClear(host, panel, [page.scroll.Owner], width, height);
    }

    /// <summary>
    /// Every button on screen, hit at its centre by itself, overlapping no other button; every other element on screen
    /// and overlapping no button.
    /// </summary>
    private static void AssertClear(HeadlessHost host, List<SceneObject> buttons, SceneObject[] others, int width, int height)
    {
        foreach (var b in buttons) AssertTakesTaps(host, b, width, height);
        var rects = buttons.Select(b => (b.Name, Rect: Rect(host, b))).ToList();
        for (var a = 0; a < rects.Count; a++)
        for (var b = a + 1; b < rects.Count; b++)
            Assert.False(Overlap(rects[a].Rect, rects[b].Rect), $"{rects[a].Name} {rects[a].Rect} and {rects[b].Name} {rects[b].Rect} overlap at {width}x{height}");
        foreach (var o in others)
        {
            var r = Rect(host, o);
            Assert.True(OnScreen(r, width, height), $"{o.Name} runs off the {width}x{height} screen: {r}");
            foreach (var (name, rect) in rects) Assert.False(Overlap(r, rect), $"{o.Name} {r} runs under {name} {rect} at {width}x{height}");
        }
    }

    private static void AssertTakesTaps(HeadlessHost host, SceneObject button, int width, int height)
    {
        var r = Rect(host, button);
        Assert.True(OnScreen(r, width, height), $"{button.Name} runs off the {width}x{height} screen: {r}");
        Assert.Same(button, host.World.Interface.Raycast(r.Center)?.GetComponentInParent<Button>()?.Owner);
    }

    private static ScreenRect Rect(HeadlessHost host, SceneObject o) => host.World.Interface.GetScreenRect(o);

    private static bool OnScreen(ScreenRect r, int width, int height) =>
        r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f;

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
