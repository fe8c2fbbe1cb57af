using static Purrline.Game.Tests.Gallery.GalleryPages;

namespace Purrline.Game.Tests.Gallery;

/// <summary>
/// A gallery page built from its catalogue, read top to bottom: where the "Level N" dividers fall, what each section
/// holds and which number each button carries, for the catalogue shapes that decide it.
/// </summary>
public sealed class PageBuildTests
{
    public sealed record Case(string Name, ItemSO[] Entries, string Page)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new Case("the worked example: a level boundary, then a pack between two items of one group",
            [E("A", ButtonStates.Free), E("B"), Bound, E("C", ButtonStates.RewardedVideo), Pack("Summer", E("X", id: 50), E("Y", id: 51)), E("D", ButtonStates.Special)],
            "Level 1 | [A:1 B:2] | Level 2 | [C:3] | Summer | [X:50 Y:51] | Level 2 | [D:4] | CP | []"),
        new Case("an empty catalogue", [], "CP | []"),
        new Case("a boundary before the first item", [Bound, E("A")], "Level 2 | [A:1] | CP | []"),
        new Case("two boundaries in a row skip a number", [E("A"), Bound, Bound, E("B")], "Level 1 | [A:1] | Level 3 | [B:2] | CP | []"),
        new Case("a titled divider, then items", [Divider("Stars"), E("A"), E("B")], "Stars | [] | Level 2 | [A:1 B:2] | CP | []"),
        new Case("a titled divider between two items", [E("A"), Divider("Night"), E("B")], "Level 1 | [A:1] | Night | [] | Level 2 | [B:2] | CP | []"),
        new Case("every state but the markers, and numbers without a name, is an ordinary item",
            [E("a", ButtonStates.Free), E("b", ButtonStates.RewardedVideo), E("c", ButtonStates.Special), E("d", ButtonStates.LikeUs),
             E("e", (ButtonStates)99), E("f", (ButtonStates)(-1))],
            "Level 1 | [a:1 b:2 c:3 d:4 e:5 f:6] | CP | []"),
        new Case("a pack's elements keep their ids, may repeat an item's number, and do not nest",
            [E("A"), Pack("P", E("X", ButtonStates.Level, id: 1, pack: E("Z", id: 9)), E("Y", ButtonStates.Divider, id: 1))],
            "Level 1 | [A:1] | P | [X:1 Y:1] | CP | []"),
        new Case("a pack is no boundary: items after a pack at the start are in group 1", [Pack("P", E("X", id: 5)), E("A")],
            "P | [X:5] | Level 1 | [A:1] | CP | []"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_page_reads_as_its_catalogue_says(Case c)
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery(With(Shop(c.Entries)));
        var page = gallery.openShops.Single();

        Assert.Equal(c.Page, Describe(page));
        // Only ordinary items are numbered and kept in the page's list; every button is open.
        var ordinary = c.Entries.Where(e => !e.IsMarker).Select(e => e.name).ToList();
        Assert.Equal(ordinary, page.bts.Select(b => b.Name));
        var items = new List<Item>();
        page.contentPanel!.GetComponentsInChildren(items);
        Assert.All(items, i => Assert.Equal(ButtonStates.Open, i.state));
        Assert.All(items, i => Assert.Equal(page.bts.Contains(i.Owner) ? 1 : 0, i.level));
        // The end of the build puts the gallery on screen at page 0.
        Assert.True(gallery.IsOnScreen);
        Assert.Equal(0, host.Settings.GetInt("current_shop", -1));
    }

    [Fact]
    public void Two_pages_of_one_catalogue_number_their_items_alike()
    {
        var shop = Shop(E("A"), Bound, E("B"), Pack("P", E("X", id: 40)), E("C"));
        var gallery = GameSteps.NewHost().StartOnGallery(With(shop, shop));
        Assert.Equal(2, gallery.openShops.Count);
        Assert.Equal(Describe(gallery.openShops[0]), Describe(gallery.openShops[1]));
        Assert.Equal("Level 1 | [A:1] | Level 2 | [B:2] | P | [X:40] | Level 2 | [C:3] | CP | []", Describe(gallery.openShops[1]));
    }

    [Fact]
    public void A_button_shows_its_tile_and_picture_on_the_open_look_and_hides_the_other_five()
    {
        var coin = GalleryArt.Find("coin")!;
        var tile = GalleryArt.Find("tile-mint")!;
        var shop = Shop(new ItemSO { name = "Coin", icon = coin, buttonBG = tile }, Pack("P", new ItemSO { name = "Key", id = 3, icon = GalleryArt.Find("key"), buttonBG = tile }));
        var page = GameSteps.NewHost().StartOnGallery(With(shop)).openShops[0];

        foreach (var name in new[] { "Coin", "Key" })
        {
            var bt = page.contentPanel!.FindDescendant(name)!;
            Assert.Same(tile, bt.GetComponent<Image>()!.Sprite);
            Assert.Same(name == "Coin" ? coin : GalleryArt.Find("key"), bt.GetChild(0).GetChild(0).GetComponent<Image>()!.Sprite);
            Assert.Equal([true, false, false, false, false, false], Enumerable.Range(0, 6).Select(i => bt.GetChild(i).ActiveSelf));
        }
        // Pictures are drawn when a screen shows them, not when the catalogue names them.
        Assert.False(GalleryArt.Find("meadow-rose")!.IsDrawn);
    }

    /// <summary>Asks a page to rebuild from inside a frame, as the scene would, as many times as it is told.</summary>
    private sealed class ClearInAFrame : Component
    {
        public Purrline.Game.Gallery.Gallery? page;
        public int times = 1;

        protected override void OnStep()
        {
            for (var i = 0; i < times; i++) page!.Clear();
            Enabled = false;
        }
    }

    [Fact]
    public void Clear_destroys_the_page_at_the_end_of_its_frame_and_builds_it_afresh_in_the_next_at_page_0()
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery(With(Shop(E("A"), Bound, E("B")), Shop(E("C"))));
        var page = gallery.openShops[0];
        var oldButtons = page.bts.ToList();
        var elements = page.contentPanel!.Transform.ChildCount;
        gallery.EnableGallery(1);

        // Twice in one frame: the second request replaces the first, so the page is built once.
        // Steps beside the gallery, which holds the play scene still while it is on screen.
        var rebuild = host.World.Create("Rebuild");
        rebuild.RunsWhileScenePaused = true;
        rebuild.AddComponent<ClearInAFrame>(c => { c.page = page; c.times = 2; });
        host.Frame();
        Assert.All(oldButtons, b => Assert.True(b.IsDestroyed));
        Assert.Equal(0, page.contentPanel.Transform.ChildCount);
        Assert.Equal(1, host.Settings.GetInt("current_shop"));

        host.Frame();
        Assert.Equal("Level 1 | [A:1] | Level 2 | [B:2] | CP | []", Describe(page));
        Assert.Equal(elements, page.contentPanel.Transform.ChildCount);
        Assert.Equal(["A", "B"], page.bts.Select(b => b.Name));
        Assert.Equal(0, host.Settings.GetInt("current_shop"));
        Assert.Equal((1f, 0f), (page.GetComponent<CanvasGroup>()!.Alpha, gallery.openShops[1].GetComponent<CanvasGroup>()!.Alpha));
        host.Frames(3);
        Assert.Equal(elements, page.contentPanel.Transform.ChildCount);
    }
}
