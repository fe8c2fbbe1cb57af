/*
 * Runs the cross-promotion code against a server started for each test. The feed fetches the list
 * and its icons, and CrossPromoPopulate looks for the list at intervals, waits a little, then
 * fills each place with buttons in one shuffled order. Two clocks matter: UntilAsync has a
 * wall-clock limit because requests take real time, while RunFor moves game time by a set amount.
 * WithShell brings up the whole shell, and FeedOnly just the download, which is enough for the
 * shuffle test. A test that changes the server's answers does so before it creates the fixture.
 */
using Microsoft.AspNetCore.Http;
using Purrline.Game.Promo;
using static Purrline.Game.Tests.Promo.PromoFixture;

namespace Purrline.Game.Tests.Promo;

/// <summary>
/// The places that show the other apps, filled from a real server: the shell's ribbon, the settings' strip, the gallery
/// page's panel when one shows, and the exit question's strip; their shared order, the taps, the timing of the fill and
/// the shuffle.
/// </summary>
public sealed class CrossPromoPanelTests
{
    /// <summary>
    /// The link each app must open, by the name on its button. The keys also serve as the full set
    /// of apps expected, so they must match the list the server sends by default.
    /// </summary>
    private static readonly Dictionary<string, string> LinkOf = new()
    {
        ["Red Rover"] = "https://apps.example.com/red",
        ["Green Gable"] = "https://apps.example.com/green",
        ["Blue Bay"] = "https://apps.example.com/blue",
    };

    /// <summary>A play scene with a gallery page showing its cross-promotion panel, over the shell's canvas.</summary>
    private static void GalleryPage(World world)
    {
        var canvas = Kit.Canvas(world, "GalleryCanvas", 70);
        var panel = Kit.Rect(canvas, "CROSSPROMOPANEL", At.Edge(At.Top, new(0, -300), new(1000, 260)));
        // The panel is found by this tag and not by its name.
        panel.Tag = CrossPromoPopulate.PanelTag;
        panel.AddComponent<LinearLayoutGroup>(l =>
        {
            l.Axis = LayoutAxis.Horizontal;
            l.Spacing = 20;
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Every_place_gets_one_button_per_app_in_one_shared_order_and_a_tap_opens_the_app_it_names(bool galleryShown)
    {
        await using var server = await PromoServer.StartAsync();
        // Without a play scene there is no tagged panel, so the case without the gallery fills
        // three places instead of four.
        using var f = WithShell(server, playScene: galleryShown ? GalleryPage : null);
        var populate = f.Populate;
        var ribbonStrip = populate.buttonScrollRect!.GetComponent<ScrollView>()!;
        var moreGames = f.ShellObject.FindDescendant(PromoParts.MoreGamesRowName)!;
        Assert.False(moreGames.ActiveSelf);

        await f.UntilAsync(() => populate.Filled, "the fill", wallSeconds: 20);
        f.Host.Frame();
        var panel = f.World.FindWithTag(CrossPromoPopulate.PanelTag);
        Assert.Equal(galleryShown, panel is not null);
        // OfType drops the null panel of the case without a gallery page, so the loop below needs
        // no special case.
        var places = new List<SceneObject?> { populate.panelCrossPromo, populate.panelCrossButton, panel, populate.panelCrossExit }.OfType<SceneObject>().ToList();
        Assert.Equal(galleryShown ? 4 : 3, places.Count);
        // LastOrder holds indexes into the feed's list: 2, 0, 1 would stand for the third, first
        // and second app. Each place is compared with this one order, so a separate shuffle for
        // each place would fail.
        var order = populate.LastOrder!.Select(k => f.Feed.data![k].name).ToList();
        foreach (var place in places)
        {
            var buttons = Buttons(place);
            Assert.Equal(order, buttons.Select(NameOn));
            // Every icon was in before the fill.
            Assert.All(buttons, b => Assert.True(IconOn(b) is { Enabled: true, Sprite: not null }, $"{NameOn(b)} has no icon"));
        }
        // Sorted, the names must equal the full set, so the shuffle neither loses nor doubles an
        // app.
        Assert.Equal(LinkOf.Keys.Order(), order.Order());
        Assert.True(moreGames.ActiveSelf, "the settings' row of other games shows once it has some");
        // The strip still stands at its start right after the fill and jumps to its end only once
        // the scroll delay has passed; 0.05 s is added to step safely over that moment.
        Assert.Equal(0f, ribbonStrip.HorizontalNormalizedPosition);
        f.Host.RunFor(CrossPromoPopulate.ScrollDelaySeconds + 0.05f);
        Assert.Equal(1f, ribbonStrip.HorizontalNormalizedPosition);

        // Taps, through the pointer, in every place the player can see.
        f.Host.RunUntil(() => f.World.Find("LoadingCanvas") is null || !f.World.Find("LoadingCanvas")!.ActiveInHierarchy, 10f, "the splash to go");
        var tapped = new List<string>();
        // Notes the name before checking the link, so the list keeps the order of the taps for the
        // comparison with the analytics events. The link just opened is the last in the list.
        void Tap(SceneObject button)
        {
            f.Host.ClickButton(button);
            tapped.Add(NameOn(button));
            Assert.Equal(LinkOf[NameOn(button)], f.Urls.Opened[^1]);
        }

        f.Host.ClickButton("CP_MoreGames");
        // Gives the ribbon time to move after the press before anything is clicked.
        f.Host.RunFor(0.5f);
        foreach (var b in Buttons(populate.panelCrossPromo)) Tap(b);
        f.Host.ClickButton("CP_MoreGames");
        f.Host.RunFor(0.5f);
        if (panel is not null) Tap(Buttons(panel)[1]);

        f.Host.ClickButton("SettingsButton");
        // Scrolls the settings to their end so that the strip is in view; the click goes through
        // the pointer and needs the button on screen.
        f.ShellObject.FindDescendant("SettingsMenu")!.GetComponentInChildren<ScrollView>()!.VerticalNormalizedPosition = 0f;
        f.Host.Frame();
        Tap(Buttons(populate.panelCrossButton)[2]);
        f.Host.TapKey(Key.Escape);

        // The first Escape left the settings, so this one reaches the shell and brings up the exit
        // question.
        f.Host.TapKey(Key.Escape);
        Assert.True(f.Host.IsShown("ExitPopUp"));
        Tap(Buttons(populate.panelCrossExit)[0]);

        Assert.Equal(tapped, f.Analytics.Events.Where(e => e.Name == Crosspromotion.ClickedEvent).Select(e => e["app"]));
        // The last link is checked at each tap; the total proves that no tap opened more than one.
        // It is 6 with the gallery panel and 5 without.
        Assert.Equal(tapped.Count, f.Urls.Opened.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Only_web_and_store_links_are_opened_and_the_tap_is_logged_unless_test_adverts_are_on(bool testAds)
    {
        // Eight links, of which only the first two may open. The other six, the empty one
        // included, must each be refused.
        string[] links = ["https://apps.example.com/web", "market://details?id=com.example.cats", "javascript:alert(1)",
            "file:///etc/passwd", "data:text/html,hi", "", "ftp://example.com/app", "mailto:someone@example.com"];
        await using var server = await PromoServer.StartAsync();
        // The list is put together when a request comes in. The apps share one icon and are named
        // App 0 to App 7 by their place in links, so a name tells which link is meant.
        server.List = c => PromoServer.Json("{\"Items\":[" + string.Join(",", links.Select((l, i) =>
            $"{{\"icon\":\"{server.IconUrl("gold.png")}\",\"link\":\"{l}\",\"name\":\"App {i}\"}}")) + "]}")(c);
        using var f = WithShell(server);
        // Set before the fill, so that it holds for each tap that follows.
        f.Host.Live<KivoManager>().TESTADS = testAds;
        await f.UntilAsync(() => f.Populate.Filled, "the fill", wallSeconds: 20);
        f.Host.RunUntil(() => !f.ShellObject.FindDescendant("LoadingCanvas")!.ActiveInHierarchy, 10f, "the splash to go");
        f.Host.ClickButton("CP_MoreGames");
        f.Host.RunFor(0.5f);

        // The strip is wider than the ribbon: each button is brought into view, as a drag would, and tapped.
        var strip = f.Populate.buttonScrollRect!.GetComponent<ScrollView>()!;
        foreach (var name in links.Select((_, i) => $"App {i}"))
        {
            var button = Buttons(f.Populate.panelCrossPromo).Single(b => NameOn(b) == name);
            // The buttons are shuffled, so the place in the strip is looked up and not taken from
            // the name. Of eight buttons the one at index 0 needs position 0, the one at 7 needs
            // 1, and the one at 3 about 0.43.
            var index = Buttons(f.Populate.panelCrossPromo).IndexOf(button);
            strip.HorizontalNormalizedPosition = index / (float)(links.Length - 1);
            f.Host.Frame();
            f.Host.ClickButton(button);
        }

        Assert.Equal(["https://apps.example.com/web", "market://details?id=com.example.cats"], f.Urls.Opened);
        // Test adverts silence only the log: the two links above are opened in both cases.
        Assert.Equal(testAds ? [] : ["App 0", "App 1"], f.Analytics.Events.Where(e => e.Name == Crosspromotion.ClickedEvent).Select(e => e["app"]!).Order());
        // Eight links less the two allowed leave six. Each bad link brings two different warnings,
        // and since each button is tapped once, both texts are counted 6 times.
        Assert.Equal(6, f.Count(LogLevel.Warning, "Refused to open the link of"));
        Assert.Equal(6, f.Count(LogLevel.Warning, "is not an http, https or store address; its button will do nothing"));
    }

    [Fact]
    public async Task A_list_that_arrives_10_s_after_the_start_shows_at_the_next_look_plus_the_fills_own_wait()
    {
        await using var server = await PromoServer.StartAsync();
        // Keeps the normal answer so that the failing handler can put it back.
        var good = server.List;
        // Fails exactly once: it restores the normal handler before it answers 503, so the retry
        // cannot meet it again.
        server.List = c =>
        {
            // The first try fails; the retry 10 s later gets the list.
            server.List = good;
            return PromoServer.Status(503)(c);
        };
        using var f = WithShell(server);
        var populate = f.Populate;

        await f.UntilAsync(() => f.Feed.data is not null, "the list on the second try", wallSeconds: 20);
        // The lower bound shows that the retry waited its 10 s; the 0.6 s above it leave room for
        // the request itself.
        Assert.InRange(f.World.Time.TimeAsDouble, 10.0, 10.6);
        // Looks at 3, 6, 9 found nothing; the one at 12 finds the list and the fill follows 3 s later.
        f.Host.RunFor(14.9f - (float)f.World.Time.TimeAsDouble);
        // The clock stands at 14.9 s, just short of 12 + 3, so a fill that started from the
        // arrival of the list at about 10 s would already show here.
        Assert.False(populate.Filled);
        Assert.Empty(Buttons(populate.panelCrossPromo));
        // Steps from 14.9 s to about 15.1 s, across the moment the fill is due.
        f.Host.RunFor(0.2f);
        Assert.True(populate.Filled);
        f.Host.Frame();
        Assert.Equal(3, Buttons(populate.panelCrossPromo).Count);
    }

    [Fact]
    public async Task An_icon_that_arrives_after_the_fill_does_not_appear_on_the_buttons_made_before_it()
    {
        await using var server = await PromoServer.StartAsync();
        // Continuations run asynchronously so that SetResult does not run the server's waiting
        // reply inside the test's own call.
        var late = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The answer for this one icon is held back until the test completes the task; the list
        // and the other icons arrive as usual.
        server.Icon("green.png", server.After(late.Task, PromoServer.Png(PromoPictures.Solid(32, 32, PromoPictures.Colours["green"]))));
        using var f = WithShell(server);

        await f.UntilAsync(() => f.Populate.Filled, "the fill", wallSeconds: 20);
        late.SetResult();
        // The green app is second in the feed's list, so its icon arrives at index 1. Waiting for
        // it shows that the sprite was there while the buttons stayed without it.
        await f.UntilAsync(() => f.Feed.sprites[1] is not null, "the late icon");
        f.Host.RunFor(1f);

        foreach (var place in new[] { f.Populate.panelCrossPromo, f.Populate.panelCrossButton, f.Populate.panelCrossExit })
        {
            foreach (var b in Buttons(place))
            {
                var late_ = NameOn(b) == "Green Gable";
                // Buttons are in shuffled order, so the expected sprite is found by name; data and
                // sprites share their indexes. A button made without an icon keeps its image
                // switched off.
                Assert.Equal(late_ ? null : f.Feed.sprites[Array.FindIndex(f.Feed.data!, a => a.name == NameOn(b))], IconOn(b).Sprite);
                Assert.Equal(!late_, IconOn(b).Enabled);
            }
        }
    }

    [Fact]
    public async Task A_first_app_without_an_icon_clears_every_place_and_warns_DATA_NULL()
    {
        await using var server = await PromoServer.StartAsync();
        // The second app is complete, so the list is neither empty nor unusable; the missing icon
        // of the first is enough to leave all places without buttons.
        server.List = PromoServer.Json("{\"Items\":[{\"link\":\"https://a.example/1\",\"name\":\"No icon\"},"
            + $"{{\"icon\":\"{server.IconUrl("red.png")}\",\"link\":\"https://a.example/2\",\"name\":\"Red\"}}]}}");
        using var f = WithShell(server);
        // What a place held before the fill goes.
        f.World.Create("Placeholder", f.Populate.panelCrossPromo);

        await f.UntilAsync(() => f.Populate.Filled, "the fill", wallSeconds: 20);
        f.Host.RunFor(0.3f);

        // One warning for the whole fill, not one for each place.
        Assert.Equal(1, f.Count(LogLevel.Warning, CrossPromoPopulate.DataNull));
        Assert.Empty(Buttons(f.Populate.panelCrossPromo));
        Assert.Empty(Buttons(f.Populate.panelCrossExit));
        // The fill counts as done and the strip still moves to its end, even with no button in it.
        Assert.Equal(1f, f.Populate.buttonScrollRect!.GetComponent<ScrollView>()!.HorizontalNormalizedPosition);
    }

    [Fact]
    public async Task Over_many_fills_every_order_of_three_apps_comes_up_about_equally_often()
    {
        // Six orders are possible, so each is expected 1000 times.
        const int fills = 6000;
        await using var server = await PromoServer.StartAsync();
        using var f = FeedOnly(server);
        // A fixed seed makes the draws, and so the result of the statistical test, the same on
        // each run.
        f.World.Random = new Random(20250304);
        await f.UntilAsync(() => f.Feed.data is not null, "the list");
        var fillers = new List<CrossPromoPopulate>(fills);
        f.World.Build(() =>
        {
            for (var i = 0; i < fills; i++) fillers.Add(f.World.Create("Filler").AddComponent<CrossPromoPopulate>());
        });
        // The list is already there, so the first look finds it: one look, the wait of the fill
        // and a small margin are enough for all fillers, which were created together.
        f.Host.RunFor(CrossPromoPopulate.LookSeconds + CrossPromoPopulate.FillDelaySeconds + 0.1f);

        var counts = fillers.Select(p => string.Join("", p.LastOrder!)).GroupBy(o => o).ToDictionary(g => g.Key, g => g.Count());
        // All six orders must occur. This also protects the sum below, which runs over the orders
        // found and would miss one that never came up.
        Assert.Equal(["012", "021", "102", "120", "201", "210"], counts.Keys.Order());
        // Chi-square over the six orders; 20.52 is the 0.1% bound for five degrees of freedom. A shuffle that draws
        // every swap from the whole list, or none at all, lands far above it.
        var expected = fills / 6.0;
        // Each order adds its squared distance from 1000, divided by 1000: a count of 1040 adds
        // 1.6.
        var chiSquare = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chiSquare < 20.52, $"chi-square {chiSquare:0.0} over {string.Join(", ", counts.OrderBy(c => c.Key).Select(c => $"{c.Key}: {c.Value}"))}");
    }
}
