/*
 * Drives keyboard focus through simulated keys and checks where it lands, what gets pressed and
 * which keys are left for the game. Most tests start from a Board, whose constructor builds the
 * screen, its keyboard scope and a closed box with a scope of its own, then runs a frame. Tests
 * tap keys, read the focused owner's name and compare click counters. After changing what is
 * active or in reach they run another frame before reading the focus. KeyWatcher stands in for the
 * game and counts the key presses that get past the interface, while Ring finds the focus ring in
 * the draw list.
 */
namespace Purrline.Platform.Tests.UI;

/// <summary>
/// The keyboard's focus on the top-most keyboard scope: Tab and the arrows move it over what a player could click,
/// Enter and Space press it, a modal box keeps it, and the ring shows where it is.
/// </summary>
public sealed class KeyboardFocusTests
{
    /// <summary>
    /// A screen of four buttons, A B C in a row and D under B, plus a disabled one and a hidden one, and a box that
    /// can be opened over it with Yes and No (No its default).
    /// </summary>
    private sealed class Board
    {
        public readonly UiFixture Ui = new();
        public readonly Dictionary<string, Counter> Clicks = new();
        public readonly SceneObject A, B, C, D, Disabled, Hidden, Box, Yes, No;
        public readonly KeyboardScope Screen;

        public Board(ScopeArrows arrows = ScopeArrows.All)
        {
            var canvas = Ui.Canvas();
            Screen = canvas.AddComponent<KeyboardScope>(k =>
            {
                k.Modal = false;
                k.Arrows = arrows;
            });
            // Build order sets the Tab order, so moving these lines changes the expected
            // sequences. The buttons are 200 wide and 300 apart, which leaves gaps of 100.
            A = Button("A", canvas, new(-300, 0));
            B = Button("B", canvas, new(0, 0));
            C = Button("C", canvas, new(300, 0));
            D = Button("D", canvas, new(0, -300));
            // Placed straight above B, so Up from B meets a button that must not take the focus.
            Disabled = Button("Disabled", canvas, new(0, 300));
            Disabled.GetComponent<Button>()!.Interactable = false;
            Hidden = Button("Hidden", canvas, new(0, 600));
            Hidden.SetActive(false);

            Box = Ui.Element("Box", canvas, new(1080, 1920));
            Box.AddComponent<Image>(i => i.Color = new Color4(0, 0, 0, 0.5f));
            var boxScope = Box.AddComponent<KeyboardScope>();
            // Yes and No lie lower than the screen's buttons, so an Up that escaped the box would
            // find D or B.
            Yes = Button("Yes", Box, new(-200, -500));
            No = Button("No", Box, new(200, -500));
            boxScope.Defaults.Add(No.GetComponent<Button>()!);
            Box.SetActive(false);
            // Ring recognises the drawn ring by this very instance.
            Ui.Ui.FocusRing = new Image { Color = Color4.White, Outline = 6f };
            Ui.Host.Frame();
        }

        private SceneObject Button(string name, SceneObject parent, Vector2 at)
        {
            var counter = new Counter();
            // Keyed by name, so names on a board must be unique: a repeated one would replace the
            // earlier counter.
            Clicks[name] = counter;
            return Ui.Button(name, parent, new(200, 200), at, counter);
        }

        /// <summary>
        /// Null when nothing has the focus.
        /// </summary>
        public string? Focused => (Ui.Ui.KeyboardFocus?.Owner)?.Name;

        public void Tap(Key key) => Ui.Host.TapKey(key);

        public void ShiftTab() => Ui.Host.TapKeys(Key.LeftShift, Key.Tab);
    }

    [Fact]
    public void Tab_goes_over_the_reachable_buttons_in_build_order_and_round_and_shift_tab_goes_back()
    {
        var b = new Board();
        // The screen's scope has no defaults here, so nothing is focused until the first key.
        Assert.Null(b.Focused);
        var seen = new List<string?>();
        // Five taps over four reachable buttons: the fifth shows the wrap from D back to A.
        for (var i = 0; i < 5; i++)
        {
            b.Tap(Key.Tab);
            seen.Add(b.Focused);
        }
        // The disabled and the hidden button are passed over.
        Assert.Equal(["A", "B", "C", "D", "A"], seen);
        b.ShiftTab();
        Assert.Equal("D", b.Focused);
        b.ShiftTab();
        Assert.Equal("C", b.Focused);
    }

    public static TheoryData<Key, string> FromB => new()
    {
        { Key.Left, "A" },
        { Key.Right, "C" },
        { Key.Down, "D" },
        { Key.Up, "B" }, // only the disabled button lies above: the focus stays
    };

    [Theory]
    [MemberData(nameof(FromB))]
    public void An_arrow_moves_the_focus_to_the_nearest_button_that_way(Key key, string expected)
    {
        var b = new Board();
        // Two taps from no focus go to A and then B.
        b.Tap(Key.Tab);
        b.Tap(Key.Tab);
        Assert.Equal("B", b.Focused);
        b.Tap(key);
        Assert.Equal(expected, b.Focused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_presses_the_focused_button_once_and_nothing_after_the_interface_sees_the_key(Key key)
    {
        var b = new Board();
        var watcher = b.Ui.World.Build(() => b.Ui.World.Create("Watcher").AddComponent<KeyWatcher>(w => w.Key = key));
        // Nothing focused yet: the key goes on to the game.
        b.Tap(key);
        Assert.Equal(1, watcher.Seen);

        b.Tap(Key.Tab);
        b.Tap(Key.Right);
        b.Tap(key);
        Assert.Equal((0, 1), (b.Clicks["A"].Count, b.Clicks["B"].Count));
        // Still 1 from the first tap: the press that clicked B was used up by the interface.
        Assert.Equal(1, watcher.Seen);
    }

    [Fact]
    public void A_box_takes_the_focus_to_its_default_keeps_it_among_its_own_buttons_and_gives_it_back_when_it_closes()
    {
        var b = new Board();
        b.Tap(Key.Tab);
        Assert.Equal("A", b.Focused);

        b.Box.SetActive(true);
        // The focus moves to the box's default during a frame, not at the moment the box is
        // activated.
        b.Ui.Host.Frame();
        Assert.Equal("No", b.Focused);
        var seen = new List<string?>();
        // Starting on No, the last in the box, Tab wraps to Yes and then alternates between the
        // two.
        for (var i = 0; i < 3; i++)
        {
            b.Tap(Key.Tab);
            seen.Add(b.Focused);
        }
        Assert.Equal(["Yes", "No", "Yes"], seen);
        b.Tap(Key.Left);
        b.Tap(Key.Up); // the screen's buttons lie that way, under the box
        Assert.Equal("Yes", b.Focused);
        b.Tap(Key.Enter);
        Assert.Equal(1, b.Clicks["Yes"].Count);
        Assert.Equal(0, b.Clicks["B"].Count + b.Clicks["D"].Count);

        b.Box.SetActive(false);
        b.Ui.Host.Frame();
        // Closing the box leaves the focus empty rather than back on A; the next Tab then lands on
        // A, within the screen's scope again.
        Assert.Null(b.Focused);
        b.Tap(Key.Tab);
        Assert.Equal("A", b.Focused);
    }

    [Fact]
    public void A_focused_button_that_goes_away_loses_the_focus_and_enter_presses_nothing()
    {
        var b = new Board();
        b.Tap(Key.Tab);
        b.A.SetActive(false);
        b.Ui.Host.Frame();
        Assert.Null(b.Focused);
        b.Tap(Key.Enter);
        // Summed over the whole board, so a press passed on to a neighbour would show up as well.
        Assert.Equal(0, b.Clicks.Values.Sum(c => c.Count));
    }

    [Fact]
    public void On_a_screen_that_keeps_the_arrows_they_move_nothing_and_reach_the_game()
    {
        // With None the scope leaves the arrows alone, while Tab still moves the focus. Under the
        // default setting Right would go from A to B.
        var b = new Board(ScopeArrows.None);
        var watcher = b.Ui.World.Build(() => b.Ui.World.Create("Watcher").AddComponent<KeyWatcher>(w => w.Key = Key.Right));
        b.Tap(Key.Tab);
        b.Tap(Key.Right);
        Assert.Equal("A", b.Focused);
        Assert.Equal(1, watcher.Seen);
    }

    [Fact]
    public void Without_a_keyboard_scope_on_screen_tab_and_enter_do_nothing()
    {
        var b = new Board();
        // The box is inactive, so with this scope disabled no other is left to take the keys.
        b.Screen.Enabled = false;
        b.Tap(Key.Tab);
        b.Tap(Key.Enter);
        Assert.Null(b.Focused);
        Assert.Equal(0, b.Clicks.Values.Sum(c => c.Count));
    }

    [Fact]
    public void The_ring_is_drawn_round_the_focused_button_after_a_key_and_goes_with_a_press_of_the_pointer()
    {
        var b = new Board();
        b.Tap(Key.Tab);
        var ui = b.Ui.Ui;
        Assert.True(ui.FocusRingShown);
        var ring = Ring(ui);
        var button = b.Ui.RectOf(b.A);
        Assert.NotNull(ring);
        var r = ring!.Value.Rect;
        Assert.True(r.X < button.X && r.Y < button.Y && r.X + r.Width > button.X + button.Width && r.Y + r.Height > button.Y + button.Height,
            $"the ring {r} does not go round the button {button}");
        // Close round it: never as far as the next button, 100 pixels away.
        Assert.InRange(button.X - r.X, 1f, 40f);

        // C's centre plus 300 upwards is (300, 300) from the middle of the canvas, where no button
        // lies: a press on empty space is enough to put the ring away.
        b.Ui.Host.Click(b.Ui.CentreOf(b.C) + new Vector2(0, 300));
        Assert.False(ui.FocusRingShown);
        Assert.Null(Ring(ui));
    }

    [Fact]
    public void A_default_that_comes_into_reach_takes_the_focus_from_where_the_player_left_it_and_one_in_reach_leaves_it()
    {
        var b = new Board();
        // Hidden comes before C in the list but is inactive at first, so C is the default in
        // reach.
        b.Screen.Defaults.Add(b.Hidden.GetComponent<Button>()!);
        b.Screen.Defaults.Add(b.C.GetComponent<Button>()!);
        b.Ui.Host.Frame();
        // C, the default in reach, has the focus at first; the player moves it on, and that stands.
        Assert.Equal("C", b.Focused);
        b.Tap(Key.Tab);
        // The extra frame gives the default a chance to pull the focus back to C; it must stay on
        // D.
        b.Ui.Host.Frame();
        Assert.Equal("D", b.Focused);

        // The way on shows (a level's NEXT LEVEL once it is won): Enter presses it, not the corner button.
        b.Hidden.SetActive(true);
        b.Ui.Host.Frame();
        Assert.Equal("Hidden", b.Focused);
        b.Tap(Key.Enter);
        Assert.Equal((1, 0), (b.Clicks["Hidden"].Count, b.Clicks["D"].Count));

        // While it stays, the focus goes where the player moves it.
        b.Tap(Key.Tab);
        b.Ui.Host.Frame();
        // Hidden is still active and a default, but it claims the focus on coming into reach, not
        // on later frames.
        Assert.NotEqual("Hidden", b.Focused);
    }

    [Fact]
    public void The_ring_round_the_top_item_of_a_scroll_view_in_full_view_is_drawn_whole()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        canvas.AddComponent<KeyboardScope>();
        var view = ui.Panel("View", canvas, new Vector2(600, 400));
        // Anchored across the view's top edge with its pivot at the top, so the content hangs down
        // from there and the first item starts level with the view.
        var content = ui.Element("Content", view, Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // The content is created with no height of its own and takes it from its items.
        content.AddComponent<LinearLayoutGroup>(g => g.FitContent = true);
        view.AddComponent<ScrollView>(s => s.Content = content);
        var clicks = new Counter();
        var first = ui.Button("First", content, new Vector2(200, 200), null, clicks);
        ui.Button("Second", content, new Vector2(200, 200), null, clicks);
        ui.Ui.FocusRing = new Image { Color = Color4.White, Outline = 6f };
        ui.Host.Frame();

        ui.Host.TapKey(Key.Tab);
        Assert.Equal("First", ui.Ui.KeyboardFocus?.Owner.Name);
        var ring = Ring(ui.Ui)!.Value;
        var button = ui.RectOf(first);
        // The item's top is the view's top: the clip must leave the ring's margin above it.
        Assert.True(ring.Rect.Y < button.Y, $"the ring {ring.Rect} does not go round the item {button}");
        // The ring reaches beyond the item, so a clip cut exactly to the view would slice off its
        // upper edge; the clip has to contain the ring on four sides.
        var clip = ring.Clip!.Value;
        Assert.True(clip.Y <= ring.Rect.Y && clip.Y + clip.Height >= ring.Rect.Y + ring.Rect.Height
            && clip.X <= ring.Rect.X && clip.X + clip.Width >= ring.Rect.X + ring.Rect.Width,
            $"the clip {clip} cuts the ring {ring.Rect}");
    }

    [Fact]
    public void A_text_field_the_focus_lands_on_takes_its_own_keys_until_tab_leaves_it()
    {
        var b = new Board();
        // Added after the board's buttons, which makes it last in the Tab order.
        var field = b.Ui.Element("Field", b.Ui.World.Find("Canvas")!, new(400, 120), new(0, -600));
        field.AddComponent<Image>();
        var label = b.Ui.Element("Text", field, new(400, 120)).AddComponent<Label>();
        var input = field.AddComponent<TextInput>(t => t.TextLabel = label);
        b.Ui.Host.Frame();
        b.Ui.Host.Frame();

        // With nothing focused, Shift+Tab enters from the end of the order and so reaches the
        // field.
        b.ShiftTab();
        Assert.Equal("Field", b.Focused);
        Assert.Same(input, b.Ui.Ui.FocusedInput);
        b.Ui.Host.TypeText("a b");
        // On a button Left would move the focus, and Space and Enter would press. Here the focus
        // stays put, no counter rises and the text remains as typed.
        b.Tap(Key.Left);
        b.Tap(Key.Space);
        b.Tap(Key.Enter);
        Assert.Equal("a b", input.Text);
        Assert.Equal("Field", b.Focused);
        Assert.Equal(0, b.Clicks.Values.Sum(c => c.Count));

        b.Tap(Key.Tab);
        Assert.Null(b.Ui.Ui.FocusedInput);
        // The field is last, so Tab wraps to the first button, and the field gives up text input
        // as it goes.
        Assert.Equal("A", b.Focused);
    }

    /// <summary>
    /// Lays the interface out first so that the draw list matches the current focus; returns null
    /// when the ring is not drawn.
    /// </summary>
    private static UiDrawItem? Ring(UiSystem ui)
    {
        ui.Layout();
        foreach (var item in ui.DrawList)
            if (ReferenceEquals(item.Graphic, ui.FocusRing)) return item;
        return null;
    }

    private sealed class KeyWatcher : Component
    {
        public Key Key;
        public int Seen;

        protected override void OnStep()
        {
            // Counts the step in which the key goes down, not the time it is held, so one tap adds
            // at most 1. A key the interface has used is not seen here.
            if (World.Input.GetKeyDown(Key)) Seen++;
        }
    }
}
