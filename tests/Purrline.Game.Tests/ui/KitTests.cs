/*
 * Builds small interfaces with Kit on an otherwise bare canvas and uses them through the headless
 * host's clicks and typing. Each test gets a host and a screen-filling area from Screen, adds its
 * controls inside World.Build, and runs a frame before it clicks or measures.
 */
namespace Purrline.Game.Tests.Ui;

/// <summary>The interface kit as a player meets it: what can be clicked, typed into and scrolled.</summary>
public sealed class KitTests
{
    /// <summary>
    /// Sets the window size before the canvas is built; the area fills it.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Area) Screen(int width = 1080, int height = 1920)
    {
        var host = GameSteps.NewHost();
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        var area = host.World.Build(() => Kit.Rect(Kit.Canvas(host.World, "Canvas"), "Area", At.Fill()));
        return (host, area);
    }

    [Fact]
    public void Pictures_and_labels_over_a_button_never_take_its_click_but_a_dialog_takes_every_click_behind_it()
    {
        var (host, area) = Screen();
        var clicks = 0;
        host.World.Build(() =>
        {
            var button = Kit.Button(area, "Go", At.Middle(Vector2.Zero, new(400, 170)), "Go", ButtonStyle.Primary, () => clicks++);
            // Decorations of every kind laid right over the button's centre.
            Kit.Icon(area, "Badge", At.Middle(Vector2.Zero, new(120, 120)), Shapes.Disc);
            Kit.Image(area, "Glow", At.Middle(Vector2.Zero, new(300, 100)), Color4.White.WithAlpha(0.3f), radius: 20f);
            Kit.Card(area, "Frame", At.Middle(Vector2.Zero, new(500, 250)), Palette.Cream.WithAlpha(0.2f));
            Kit.Label(area, "Caption", At.Middle(Vector2.Zero, new(400, 80)), "over it", TypeScale.Body, Palette.Ink);
            return button;
        });
        host.Frame();
        host.ClickButton("Go");
        Assert.Equal(1, clicks);

        // The card spans 450 to 750 above the centre and the button only 85 either side of it, so
        // the card itself does not reach the button: what covers it is the dialog's page.
        var dialog = host.World.Build(() => Kit.Dialog(area, "Question", At.Middle(new(0, 600), new(600, 300)), "Sure?", card: Palette.Cream));
        host.Frame();
        var refused = Assert.Throws<InvalidOperationException>(() => host.ClickButton("Go"));
        Assert.Contains("covered", refused.Message);
        dialog.Page.SetActive(false);
        host.ClickButton("Go");
        // Reaches 2, not 3: the refused click never got to the button.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_text_field_takes_typing_after_a_click_and_its_placeholder_shows_only_while_it_is_empty()
    {
        var (host, area) = Screen();
        var field = host.World.Build(() => Kit.TextField(area, "Message", At.Middle(Vector2.Zero, new(800, 300)), "Tell us", multiline: true));
        host.Frame();
        Assert.True(host.IsShown("Placeholder"));

        // Typing goes to the field only once a click has given it the focus.
        host.Click(host.World.Interface.GetScreenRect(field.Owner).Center);
        host.TypeText("Great\ngame");
        host.Frame();
        Assert.Equal("Great\ngame", field.Text);
        // Checks the label as well as the value, with the line break kept in both, since the field
        // is multiline.
        Assert.Equal("Great\ngame", field.TextLabel!.Text);
        Assert.False(host.IsShown("Placeholder"));
    }

    /// <summary>
    /// Columns of 240 with gaps of 20 need 260n - 20 units, so 4 need 1020 and 5 need 1280. The
    /// narrow windows count as 1080 units wide and fit 4. In the wide one 1080 pixels of height
    /// stand for 1920 units, which makes it about 3413 wide: 13 columns need 3360, 14 would need
    /// 3620.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 4)]
    [InlineData(1920, 1080, 13)]
    [InlineData(360, 1080, 4)]
    [InlineData(540, 960, 4)]
    public void A_grid_scroll_view_over_the_screen_fits_as_many_columns_as_the_window_is_wide(int width, int height, int columns)
    {
        var (host, area) = Screen(width, height);
        var cells = host.World.Build(() =>
        {
            var content = Kit.Scroll(area, "Items", At.Fill(), spacing: 20f, cell: new(240, 240)).Content!;
            var made = new List<SceneObject>();
            // Twenty is more than the widest case's 13, so the first row is full in every case.
            // The buttons share one position; the scroll view spreads them.
            for (var i = 0; i < 20; i++) made.Add(Kit.Button(content, "Item" + i, At.Middle(Vector2.Zero, new(240, 240)), i.ToString(CultureInfo.InvariantCulture), ButtonStyle.Secondary));
            return made;
        });
        host.Frame();
        var ui = host.World.Interface;
        var firstRow = ui.GetScreenRect(cells[0]).Y;
        // Cells within one pixel of the first cell's top count as its row, which allows for
        // rounding.
        var inFirstRow = cells.Count(c => Math.Abs(ui.GetScreenRect(c).Y - firstRow) < 1f);
        Assert.Equal(columns, inFirstRow);
    }
}
