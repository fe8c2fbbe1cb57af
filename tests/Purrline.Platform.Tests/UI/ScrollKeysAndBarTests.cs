namespace Purrline.Platform.Tests.UI;

/// <summary>
/// The keyboard's scroll keys on a scroll view and the bar beside it: a 400 x 400 view over a column of ten 100-high
/// items (range 600 px), and a bar whose track runs the view's full height.
/// </summary>
public sealed class ScrollKeysAndBarTests
{
    private sealed class Fixture
    {
        public readonly UiFixture Ui = new();
        public readonly ScrollView View;
        public readonly SceneObject Content;
        public readonly SceneObject Bar;

        public Fixture(int items = 10)
        {
            var canvas = Ui.Canvas();
            var view = Ui.Panel("View", canvas, new Vector2(400, 400));
            Content = Ui.Element("Content", view, Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            Content.AddComponent<LinearLayoutGroup>(g => g.FitContent = true);
            View = view.AddComponent<ScrollView>(s => s.Content = Content);
            for (var i = 0; i < items; i++) Ui.Panel($"Item{i}", Content, new Vector2(400, 100));
            // The track: 20 wide along the view's right edge, its full height; laid out after the content.
            Bar = Ui.Element("Bar", view, new Vector2(20, 0), Vector2.Zero, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f));
            Bar.AddComponent<Image>(i => i.RaycastTarget = false);
            var scroll = View;
            Bar.AddComponent<ScrollBar>(b => { b.View = scroll; b.MinLength = 0f; });
            Ui.Host.Frame();
        }

        public void Press(Key key) => Ui.Host.TapKey(key);
    }

    public sealed record KeyCase(float Start, Key Key, float After)
    {
        public override string ToString() => $"{Key} from {Start}";
    }

    // A page is 0.85 of the 400-px view: 340 px of the 600-px range.
    public static TheoryData<KeyCase> Keys => new()
    {
        new KeyCase(1f, Key.PageDown, 1f - 340f / 600f),
        new KeyCase(1f - 340f / 600f, Key.PageDown, 0f),
        new KeyCase(0f, Key.PageDown, 0f),
        new KeyCase(0f, Key.PageUp, 340f / 600f),
        new KeyCase(0.9f, Key.PageUp, 1f),
        new KeyCase(0.5f, Key.Home, 1f),
        new KeyCase(0.5f, Key.End, 0f),
        new KeyCase(0.5f, Key.Down, 0.5f),
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Page_keys_move_a_page_and_home_and_end_go_to_either_end(KeyCase c)
    {
        var f = new Fixture();
        f.View.VerticalNormalizedPosition = c.Start;
        f.Ui.Host.Frame();

        f.Ui.Host.PressKey(c.Key);
        var took = f.View.TakeScrollKeys(f.Ui.World.Input);
        f.Ui.Host.Frame();
        f.Ui.Host.ReleaseKey(c.Key);

        Assert.Equal(c.Key != Key.Down, took);
        Assert.Equal(c.After, f.View.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Content_that_fits_does_not_move_and_shows_no_bar()
    {
        var f = new Fixture(items: 3);
        f.Ui.Host.PressKey(Key.PageDown);
        f.View.TakeScrollKeys(f.Ui.World.Input);
        Assert.Equal(1f, f.View.VerticalNormalizedPosition);
        f.Ui.Ui.Layout();
        Assert.DoesNotContain(f.Ui.Ui.DrawList, d => d.Graphic.Owner == f.Bar);
    }

    [Theory]
    [InlineData(1f, 1160f)]   // at the top the thumb's top is the view's top
    [InlineData(0.5f, 1040f)] // half way: half of the 240 px the thumb can travel
    [InlineData(0f, 920f)]    // at the end its top is its length above the view's bottom (760)
    public void The_bar_is_as_long_as_the_view_is_against_its_content_and_follows_the_scroll(float position, float thumbTop)
    {
        var f = new Fixture();
        f.View.VerticalNormalizedPosition = position;
        f.Ui.Host.Frame();

        var thumb = f.Ui.RectOf(f.Bar);
        // 400 px of view over 1000 px of content: 160 px of the 400-px track.
        Assert.Equal(160f, thumb.Height, 2);
        Assert.Equal(thumbTop, thumb.Y + thumb.Height, 2);
        Assert.Equal(720f, thumb.X, 2); // along the view's right edge
    }

    [Fact]
    public void A_drawn_sprite_draws_its_pixels_once_on_first_read()
    {
        var draws = 0;
        var sprite = Sprite.Drawn("late", 2, 1, () =>
        {
            draws++;
            return new byte[8];
        });
        Assert.False(sprite.IsDrawn);
        Assert.Equal((2, 1), (sprite.Width, sprite.Height));
        Assert.Equal(8, sprite.Pixels!.Length);
        Assert.Same(sprite.Pixels, sprite.Pixels);
        Assert.True(sprite.IsDrawn);
        Assert.Equal(1, draws);

        var wrong = Sprite.Drawn("wrong", 2, 2, () => new byte[3]);
        Assert.Throws<InvalidOperationException>(() => wrong.Pixels);
    }

    [Fact]
    public void A_drawn_sprite_lets_its_pixels_go_once_uploaded_and_draws_them_again_when_read_but_handed_pixels_stay()
    {
        var draws = 0;
        var sprite = Sprite.Drawn("late", 1, 1, () => [(byte)++draws, 0, 0, 255]);
        sprite.ForgetPixels();
        Assert.Equal(0, draws);
        var first = sprite.Pixels!;
        sprite.ForgetPixels();
        Assert.False(sprite.IsDrawn);
        Assert.NotSame(first, sprite.Pixels);
        Assert.Equal(2, sprite.Pixels![0]);

        byte[] handed = [1, 2, 3, 4];
        var given = Sprite.FromPixels("given", 1, 1, handed);
        given.ForgetPixels();
        Assert.Same(handed, given.Pixels);
        Assert.True(given.IsDrawn);
    }
}
