/*
 * Drives the interface with a simulated pointer, wheel and keys in a headless world and checks
 * which element reacts and what it ends up showing. Each test builds its own tree through
 * UiFixture, directly or by way of ScrollFixture or TextField, sends input through the fixture's
 * host, then reads counters, component state or the draw list. Pointer, wheel and character input
 * put straight on Input needs a Frame before it is asserted on, while the host's own helpers are
 * asserted on at once. Positions are pixels on the default 1080 x 1920 screen with y going up, so
 * an element centred on the canvas has its middle at (540, 960).
 */
namespace Purrline.Platform.Tests.UI;

public sealed class UiInputTests
{
    public enum Cover { LaterSibling, PanelAbove, HigherCanvas, LaterCanvasOfLowerOrder }

    /// <summary>
    /// The number is a code for who gets the click: 1 means the upper button, 0 means nobody
    /// because a plain panel swallows it, and -1 means the lower button, since the one named "Over"
    /// is really underneath.
    /// </summary>
    [Theory]
    [InlineData(Cover.LaterSibling, 1)]
    [InlineData(Cover.PanelAbove, 0)]
    [InlineData(Cover.HigherCanvas, 1)]
    [InlineData(Cover.LaterCanvasOfLowerOrder, -1)]
    public void Only_the_topmost_element_under_the_pointer_takes_a_click(Cover cover, int topClicks)
    {
        var ui = new UiFixture();
        var bottom = new Counter();
        var top = new Counter();
        SceneObject under;
        switch (cover)
        {
            case Cover.LaterSibling:
            {
                var canvas = ui.Canvas();
                under = ui.Button("Under", canvas, new Vector2(300, 300), Vector2.Zero, bottom);
                ui.Button("Over", canvas, new Vector2(300, 300), new Vector2(100, 0), top);
                break;
            }
            case Cover.PanelAbove:
            {
                var canvas = ui.Canvas();
                under = ui.Button("Under", canvas, new Vector2(300, 300), Vector2.Zero, bottom);
                // The sheet has an image but no button, so it must stop the click without anything
                // counting it; the top counter is not attached to anything in this case.
                ui.Panel("Sheet", canvas, new Vector2(300, 300), new Vector2(100, 0));
                break;
            }
            case Cover.HigherCanvas:
            {
                // The popup is made before the main canvas, so creation order alone would put it
                // underneath; only its higher sort order can bring it to the top.
                var popup = ui.Canvas("Popup", sortOrder: 1);
                ui.Button("Over", popup, new Vector2(300, 300), new Vector2(100, 0), top);
                under = ui.Button("Under", ui.Canvas("Main"), new Vector2(300, 300), Vector2.Zero, bottom);
                break;
            }
            default:
            {
                // A canvas made later but with a lower sort order lies underneath: the first canvas's button wins.
                var main = ui.Canvas("Main", sortOrder: 1);
                under = ui.Button("Under", main, new Vector2(300, 300), Vector2.Zero, bottom);
                ui.Button("Over", ui.Canvas("Back", sortOrder: 0), new Vector2(300, 300), new Vector2(100, 0), top);
                break;
            }
        }

        // Both buttons are 300 wide and their centres lie 100 apart, so they span x 390 to 690 and
        // 490 to 790. The click at x 640 is inside both, and only stacking can decide between
        // them.
        var overlap = ui.CentreOf(under) + new Vector2(100, 0);
        ui.Host.Click(overlap);

        if (topClicks < 0)
        {
            Assert.Equal(1, bottom.Count);
            Assert.Equal(0, top.Count);
        }
        else
        {
            Assert.Equal(0, bottom.Count);
            Assert.Equal(topClicks, top.Count);
        }
    }

    public enum Block { ButtonNotInteractable, GroupAtAlphaZero, GroupNotInteractable, GroupLetsPointerThrough }

    /// <summary>
    /// The number is how often the button underneath is clicked: 0 when the blocked button still
    /// covers it, 1 when the pointer passes through.
    /// </summary>
    [Theory]
    [InlineData(Block.ButtonNotInteractable, 0)] // still covers what is under it
    [InlineData(Block.GroupAtAlphaZero, 1)]      // faded out: the pointer falls through to what is below
    [InlineData(Block.GroupNotInteractable, 0)]
    [InlineData(Block.GroupLetsPointerThrough, 1)]
    public void A_disabled_or_faded_button_takes_no_click(Block block, int belowClicks)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var below = new Counter();
        var clicks = new Counter();
        // Made before the page, so it lies beneath it, and larger than the button on top, so a
        // click that falls through is sure to land here.
        ui.Button("Below", canvas, new Vector2(400, 400), Vector2.Zero, below);
        var page = ui.Element("Page", canvas, new Vector2(400, 400));
        var group = page.AddComponent<CanvasGroup>();
        var button = ui.Button("Play", page, new Vector2(300, 300), Vector2.Zero, clicks);
        // The first case switches off the button itself; the other three act through the group on
        // its parent page, so they also check that a group's settings reach its children.
        switch (block)
        {
            case Block.ButtonNotInteractable: button.GetComponent<Button>()!.Interactable = false; break;
            case Block.GroupAtAlphaZero: group.Alpha = 0; break;
            case Block.GroupNotInteractable: group.Interactable = false; break;
            case Block.GroupLetsPointerThrough: group.BlocksRaycasts = false; break;
        }

        ui.Host.Click(ui.CentreOf(button));

        Assert.Equal(0, clicks.Count);
        Assert.Equal(belowClicks, below.Count);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_button_and_runs_its_handlers_once()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var a = new Counter();
        var b = new Counter();
        var left = ui.Button("Left", canvas, new Vector2(200, 200), new Vector2(-300, 0), a);
        var right = ui.Button("Right", canvas, new Vector2(200, 200), new Vector2(300, 0), b);
        var second = new Counter();
        // A second handler on the same button shows that one click runs every registered handler,
        // not just the first or the last.
        left.GetComponent<Button>()!.AddListener(second.Add);

        ui.Host.PointerDown(ui.CentreOf(left));
        ui.Host.DragTo(ui.CentreOf(right));
        ui.Host.PointerUp();
        Assert.Equal((0, 0), (a.Count, b.Count)); // pressed one, released on the other: nobody

        ui.Host.PointerDown(ui.CentreOf(left));
        ui.Host.DragTo(ui.CentreOf(right));
        // The button reaches 100 pixels to each side of its centre, so 30 to the right is back
        // inside it. Leaving and returning during one press must not cancel the click.
        ui.Host.DragTo(ui.CentreOf(left) + new Vector2(30, 0));
        // The press is held for a few idle frames so that a click repeated per frame, or fired
        // before the release, would push the counts past 1.
        ui.Host.Frames(3);
        ui.Host.PointerUp();
        Assert.Equal((1, 0), (a.Count, b.Count)); // came back before letting go
        Assert.Equal(1, second.Count);
    }

    [Fact]
    public void Button_looks_follow_hover_press_and_interactable_and_reach_the_draw_list()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var go = ui.Button("Go", canvas, new Vector2(200, 200), Vector2.Zero, new Counter());
        // The caption has no button of its own; it is a child of one, which lets the draw item
        // below show that the parent's state is passed on to it.
        var caption = ui.World.Create("Caption", go).AddComponent<Label>(l => l.Text = "Go");
        var button = go.GetComponent<Button>()!;
        var centre = ui.CentreOf(go);

        ui.Host.Frame();
        Assert.Equal(ButtonVisualState.Normal, button.VisualState);

        // SetPointer only moves the pointer; the hover state is worked out in the frame that
        // follows.
        ui.Host.Input.SetPointer(centre);
        ui.Host.Frame();
        Assert.Equal(ButtonVisualState.Hovered, button.VisualState);

        ui.Host.PointerDown(centre);
        Assert.Equal(ButtonVisualState.Pressed, button.VisualState);
        // The label's draw item must name the button above it and carry its state, so that a
        // renderer can tint the caption along with the background.
        var item = UiLayoutTests.Item(ui, caption);
        Assert.Same(button, item.Button);
        Assert.Equal(ButtonVisualState.Pressed, item.ButtonState);

        ui.Host.DragTo(new Vector2(10, 10));
        Assert.Equal(ButtonVisualState.Normal, button.VisualState); // held, but the pointer has left it
        ui.Host.PointerUp();

        // The pointer is still at (10, 10), well away from the button, so without this the state
        // would be Normal. Disabled can therefore only come from the flag.
        button.Interactable = false;
        ui.Host.Frame();
        Assert.Equal(ButtonVisualState.Disabled, UiLayoutTests.Item(ui, go.GetComponent<Image>()!).ButtonState);
    }

    [Fact]
    public void Pointer_over_interface_is_set_while_a_press_on_an_element_is_held()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = ui.Button("Go", canvas, new Vector2(200, 200), Vector2.Zero, new Counter());
        var input = ui.Host.Input;

        ui.Host.PointerDown(ui.CentreOf(button));
        Assert.True(input.PointerOverInterface);
        ui.Host.DragTo(new Vector2(50, 50)); // dragging off keeps it: the press belongs to the interface
        Assert.True(input.PointerOverInterface);
        ui.Host.PointerUp();
        Assert.False(input.PointerOverInterface);

        // This point is outside the only element on the canvas, which shows that an empty part of
        // a canvas does not claim the pointer.
        ui.Host.PointerDown(new Vector2(50, 50)); // on the game view
        Assert.False(input.PointerOverInterface);
        ui.Host.PointerUp();
    }

    [Fact]
    public void A_faulty_click_handler_is_logged_and_the_game_goes_on()
    {
        var ui = new UiFixture();
        // The fixture turns rethrowing on so that faults fail a test; here it has to be off, or
        // the handler's exception would end the test before the log could be checked.
        ui.World.RethrowExceptions = false;
        var canvas = ui.Canvas();
        var clicks = new Counter();
        var button = ui.Button("Broken", canvas, new Vector2(200, 200), Vector2.Zero, clicks);
        // Added after the counter, so the counter has run by the time this throws. The second
        // click then shows that the fault did not unhook or disable the button.
        button.GetComponent<Button>()!.AddListener(() => throw new InvalidOperationException("boom"));

        ui.Host.Click(ui.CentreOf(button));
        ui.Host.Click(ui.CentreOf(button));

        Assert.Equal(2, clicks.Count);
        // The entry has to hold both the exception's message and the name of the object in quotes,
        // so that the faulty button can be found from the log.
        Assert.Contains(ui.Host.Log!.Entries, e => e.Message.Contains("boom", StringComparison.Ordinal) && e.Message.Contains("'Broken'", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------------ scroll views

    /// <summary>A 400 x 400 view in the middle of the screen over a column of ten 100-high buttons (range 600 px).</summary>
    private sealed class ScrollFixture
    {
        public readonly UiFixture Ui = new();
        public readonly ScrollView View;
        public readonly SceneObject ViewObject;
        public readonly List<SceneObject> Items = new();
        public readonly List<Counter> Clicks = new();
        public readonly Counter Behind = new();
        public readonly SceneObject BehindButton;

        public ScrollFixture()
        {
            var canvas = Ui.Canvas();
            // Sits under the view's lower edge, where content scrolled out of view must not block it.
            BehindButton = Ui.Button("Behind", canvas, new Vector2(400, 100), new Vector2(0, -350), Behind);
            ViewObject = Ui.Panel("View", canvas, new Vector2(400, 400));
            // Zero size between anchors at the two top corners makes the content as wide as the
            // view, and the pivot on its top edge makes it grow downwards. Ten items of 100 give a
            // height of 1000, and less the view's 400 that leaves the range of 600.
            var content = Ui.Element("Content", ViewObject, new Vector2(0, 0), Vector2.Zero,
                new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            content.AddComponent<LinearLayoutGroup>(g => g.FitContent = true);
            View = ViewObject.AddComponent<ScrollView>(s => s.Content = content);
            for (var i = 0; i < 10; i++)
            {
                var c = new Counter();
                Clicks.Add(c);
                // No position is given because the layout group stacks the items; RestingCentre
                // relies on their being 100 high with no gaps.
                Items.Add(Ui.Button($"Item{i}", content, new Vector2(400, 100), null, c));
            }
        }

        /// <summary>Centre of item <paramref name="i"/> when the view is at the top: the view's top is y 1160.</summary>
        public static Vector2 RestingCentre(int i) => new(540, 1160 - 50 - 100 * i);
    }

    [Fact]
    public void Scrolled_out_content_is_clipped_from_hits_and_drawing_until_it_scrolls_back_in()
    {
        var s = new ScrollFixture();
        var ui = s.Ui;
        // Item 5 rests at y 1160 - 50 - 500 = 610, which is 150 below the view's lower edge at 760
        // and exactly the centre of the Behind button.
        var item5 = ScrollFixture.RestingCentre(5); // laid out below the view, over the Behind button

        Assert.Same(s.BehindButton, ui.Ui.Raycast(item5));
        ui.Host.Click(item5);
        Assert.Equal(1, s.Behind.Count);
        Assert.Equal(0, s.Clicks[5].Count);
        Assert.Equal(new Vector2(0, 600), s.View.ScrollRange);
        // The draw list is read only after a layout, so that it reflects the tree as it stands.
        ui.Ui.Layout();
        Assert.DoesNotContain(ui.Ui.DrawList, d => d.Graphic.Owner == s.Items[5]);
        // The clip is the view's own rectangle: 400 x 400 around (540, 960) starts at x 340 and y
        // 760.
        Assert.Equal(new ScreenRect(340, 760, 400, 400), UiLayoutTests.Item(ui, s.Items[0].GetComponent<Purrline.Platform.UI.Image>()!).Clip);

        // Position 1 is the top and 0 the end, so 0.5 is halfway through the range. Item 5 moves
        // from y 610 to 910, where item 2 rested.
        s.View.VerticalNormalizedPosition = 1 - 300 / 600f; // content up by 300: item 5 now where item 2 was
        ui.Host.Frame();
        ui.Host.Click(ScrollFixture.RestingCentre(2));
        Assert.Equal(1, s.Clicks[5].Count);
        // Item 0 is now centred at y 1410, above the view's top edge at 1160, and nothing else
        // lies there, so the hit test finds nothing at all.
        Assert.Null(ui.Ui.Raycast(ScrollFixture.RestingCentre(0) + new Vector2(0, 300))); // item 0 went above the view
    }

    [Fact]
    public void Dragging_from_a_button_in_a_scroll_view_scrolls_and_cancels_the_click()
    {
        var s = new ScrollFixture();
        var host = s.Ui.Host;

        host.PointerDown(ScrollFixture.RestingCentre(1));
        host.DragTo(ScrollFixture.RestingCentre(1) + new Vector2(0, 150), steps: 5);
        host.PointerUp();

        // The button moves up with the content by the same 150 as the pointer, from y 1010 to
        // 1160, so its centre stays at the pointer. It is the drag, not leaving the button, that
        // cancels the click.
        Assert.Equal(0, s.Clicks[1].Count);
        Assert.Equal(1 - 150 / 600f, s.View.VerticalNormalizedPosition, 4);
        Assert.Equal(ScrollFixture.RestingCentre(1).Y + 150, s.Ui.CentreOf(s.Items[1]).Y, 2);

        // A wobble under the drag threshold is still a click.
        var at = s.Ui.CentreOf(s.Items[3]);
        host.PointerDown(at);
        host.DragTo(at + new Vector2(4, 5));
        host.PointerUp();
        Assert.Equal(1, s.Clicks[3].Count);
        // The small movement must not scroll either: the position is still the 0.75 left by the
        // first drag.
        Assert.Equal(1 - 150 / 600f, s.View.VerticalNormalizedPosition, 4);

        // Dragging far past the end stops at the end.
        host.PointerDown(s.Ui.CentreOf(s.Items[4]));
        host.DragTo(s.Ui.CentreOf(s.Items[4]) + new Vector2(0, 2000));
        host.PointerUp();
        // Only 450 of the 600 pixels were left to scroll, so a drag of 2000 is cut off at exactly
        // 0.
        Assert.Equal(0, s.View.VerticalNormalizedPosition);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_only()
    {
        var s = new ScrollFixture();
        var input = s.Ui.Host.Input;

        input.SetPointer(new Vector2(100, 100)); // outside the view
        input.AddWheel(-1);
        s.Ui.Host.Frame();
        Assert.Equal(1, s.View.VerticalNormalizedPosition);

        input.SetPointer(ScrollFixture.RestingCentre(1)); // over a button in the view
        input.AddWheel(-1);
        s.Ui.Host.Frame();
        // One wheel step moves the content by 120 pixels, a fifth of the range, so the position
        // drops to 0.8. A negative step scrolls towards the end.
        Assert.Equal(1 - 120 / 600f, s.View.VerticalNormalizedPosition, 4);

        // Three steps back would be 360 pixels, but only 120 were scrolled, so the position stops
        // at 1.
        input.AddWheel(3);
        s.Ui.Host.Frame();
        Assert.Equal(1, s.View.VerticalNormalizedPosition);
    }

    // ------------------------------------------------------------------ sliders

    [Fact]
    public void A_slider_jumps_to_the_press_and_follows_the_drag_along_its_width()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var track = ui.Panel("Volume", canvas, new Vector2(500, 60)); // x 290 .. 790
        // The fill covers the whole track as its child, so a press has to reach the slider on the
        // parent even with another element lying over it.
        var fill = ui.Panel("Fill", track, new Vector2(500, 60)).GetComponent<Purrline.Platform.UI.Image>()!;
        var slider = track.AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 10; s.Fill = fill; });
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        var y = 960f;

        // 125 of the track's 500 pixels is a quarter of the width, and a quarter of the range 0 to
        // 10 is 2.5.
        ui.Host.PointerDown(new Vector2(290 + 125, y));
        Assert.Equal(2.5f, slider.Value, 4);
        ui.Host.DragTo(new Vector2(290 + 375, y + 200)); // off the track vertically: still follows
        Assert.Equal(7.5f, slider.Value, 4);
        Assert.Equal(0.75f, fill.FillAmount, 4);
        // Far to the right of the track the value is held at the maximum, and the last value
        // reported to listeners must be that limited one.
        ui.Host.DragTo(new Vector2(2000, y));
        ui.Host.PointerUp();
        Assert.Equal(10, slider.Value);
        Assert.Equal(10, seen[^1]);

        slider.WholeNumbers = true;
        ui.Host.Click(new Vector2(290 + 160, y)); // 3.2
        Assert.Equal(3, slider.Value);

        slider.Interactable = false;
        // This press would set the value to 9 if the slider still took input, so a value that
        // stays at 3 shows it was ignored.
        ui.Host.Click(new Vector2(290 + 450, y));
        Assert.Equal(3, slider.Value);
    }

    // ------------------------------------------------------------------ text input

    private static (UiFixture Ui, TextInput Input, Label Text, Label Hint) TextField(int limit = 0, bool multiline = false)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var field = ui.Panel("Message", canvas, new Vector2(600, 120));
        var text = ui.World.Create("Text", field).AddComponent<Label>();
        var hint = ui.World.Create("Hint", field).AddComponent<Label>(l => l.Text = "Tell us more");
        // The input sits on the panel, whose rectangle takes the click that gives it the focus;
        // the two labels are made first so they can be handed over here.
        var input = field.AddComponent<TextInput>(t =>
        {
            t.TextLabel = text;
            t.Placeholder = hint;
            t.CharacterLimit = limit;
            t.Multiline = multiline;
        });
        // Gives tests something to click away from the field, 500 pixels below it, to take the
        // focus off it.
        ui.Panel("Elsewhere", canvas, new Vector2(100, 100), new Vector2(0, -500));
        return (ui, input, text, hint);
    }

    [Fact]
    public void A_text_input_takes_typing_backspace_delete_and_caret_moves_once_focused()
    {
        var (ui, input, text, hint) = TextField();
        var changes = new List<string>();
        input.TextChanged += changes.Add;
        var host = ui.Host;

        // This character must be dropped, not kept for later: the text typed after the click below
        // has no x in it.
        host.Input.TypeCharacter('x');
        host.Frame();
        Assert.Equal("", input.Text); // nothing has the focus yet

        host.Click(ui.CentreOf(input.Owner));
        Assert.True(input.Focused);
        host.TypeText("helo");
        // Moves the caret from 4 to 3, between "hel" and "o", so the next letter makes "hello" and
        // leaves the caret at 4. Delete then takes the "o" after it and Backspace the "l" before
        // it.
        host.TapKey(Key.Left);
        host.TypeText("l");
        Assert.Equal("hello", input.Text);
        Assert.Equal(4, input.CaretIndex);
        host.TapKey(Key.Delete);
        host.TapKey(Key.Backspace);
        host.TapKey(Key.Right); // already at the end
        Assert.Equal("hel", input.Text);
        Assert.Equal(3, input.CaretIndex);
        host.TapKey(Key.Enter); // one line only
        Assert.Equal("hel", input.Text);
        Assert.Equal("hel", text.Text);
        Assert.False(hint.Enabled);
        // The four letters typed together report one change, and the keys that alter nothing,
        // Left, Right and Enter, report none.
        Assert.Equal(["helo", "hello", "hell", "hel"], changes);

        // One press more than there are characters, so the last one falls on an empty field and
        // must do nothing.
        for (var i = 0; i < 4; i++) host.TapKey(Key.Backspace);
        Assert.Equal("", input.Text);
        Assert.True(hint.Enabled);
        ui.Ui.Layout();
        Assert.Contains(ui.Ui.DrawList, d => ReferenceEquals(d.Graphic, hint));

        host.Click(ui.CentreOf(ui.World.Find("Elsewhere")!));
        Assert.False(input.Focused);
        Assert.Null(ui.Ui.FocusedInput);
    }

    /// <summary>
    /// The limit counts UTF-16 code units, and 0 means no limit. A line feed uses up one unit when
    /// it is accepted, as in "ab\n" at a limit of 3; in a one-line field it is dropped and uses
    /// none, so "abcd" fits within 5.
    /// </summary>
    public static TheoryData<int, bool, string, string> Limits => new()
    {
        // limit, multiline, typed (\n = Enter), result
        { 5, false, "purrfect", "purrf" },
        { 5, false, "ab\ncd", "abcd" },
        { 0, true, "ab\ncd", "ab\ncd" },
        { 3, true, "ab\ncd", "ab\n" },
        { 3, false, "a\U0001F431b", "a\U0001F431" }, // a cat face is two code units and fits whole
        { 2, false, "a\U0001F431", "a" },            // ... or not at all
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Typing_stops_at_the_character_limit_and_enter_breaks_lines_only_when_multiline(int limit, bool multiline, string typed, string expected)
    {
        var (ui, input, _, _) = TextField(limit, multiline);
        ui.Host.Click(ui.CentreOf(input.Owner));

        ui.Host.TypeText(typed);

        Assert.Equal(expected, input.Text);
        // Both sides count code units, so after the cat face the caret must stand behind both
        // halves of it, at 3 and not 2.
        Assert.Equal(expected.Length, input.CaretIndex);
    }

    [Fact]
    public void Backspace_removes_a_character_outside_the_basic_plane_whole()
    {
        var (ui, input, _, _) = TextField();
        ui.Host.Click(ui.CentreOf(input.Owner));
        // The cat face is stored as a surrogate pair. Removing only its last unit would leave "a"
        // followed by half a character, which is not valid text.
        ui.Host.TypeText("a\U0001F431");

        ui.Host.TapKey(Key.Backspace);

        Assert.Equal("a", input.Text);
    }
}
