namespace Purrline.Platform.Tests.UI;

/// <summary>
/// Editing in a text field as a player does it, through keys, the pointer and the clipboard service. The headless
/// measure makes every character half the font size wide: at 40 pixels a character is 20 wide, so the 600-pixel field
/// holds 30 characters a line, and 3 lines of 46 pixels show in its 140.
/// </summary>
public sealed class TextFieldTests
{
    private const int CharsPerLine = 30;

    private sealed class Field
    {
        public Field(bool multiline = true, int limit = 0, string text = "")
        {
            Ui = new UiFixture();
            var canvas = Ui.Canvas();
            var field = Ui.Panel("Message", canvas, new Vector2(600, 140));
            var label = Ui.World.Create("Text", field).AddComponent<Label>(l =>
            {
                l.FontSize = 40;
                l.Alignment = TextAlign.Left;
                l.AutoFit = !multiline;
            });
            Input = field.AddComponent<TextInput>(t =>
            {
                t.TextLabel = label;
                t.Multiline = multiline;
                t.CharacterLimit = limit;
                t.Text = text;
            });
            Input.TextChanged += Changes.Add;
            Ui.Panel("Elsewhere", canvas, new Vector2(100, 100), new Vector2(0, -500));
            Host.Click(Ui.CentreOf(field));
            Host.TapKeys(Key.LeftControl, Key.End);
        }

        public UiFixture Ui { get; }
        public HeadlessHost Host => Ui.Host;
        public TextInput Input { get; }
        public List<string> Changes { get; } = new();
        public IClipboard Clipboard => Ui.World.Services.Clipboard;
        public TextFieldLayout Layout => Input.Layout;

        /// <summary>The text's lines as laid out now.</summary>
        public List<string> Lines()
        {
            Ui.Ui.Layout();
            var lines = new List<string>();
            for (var i = 0; i < Layout.LineCount; i++) lines.Add(Input.Text[Layout.LineStart(i)..Layout.LineEnd(i)]);
            return lines;
        }

        /// <summary>Runs a script: text to type, or a chord in brackets ("[Ctrl+A]", "[Shift+Left]", "[Enter]").</summary>
        public void Run(params string[] steps)
        {
            foreach (var step in steps)
            {
                if (!step.StartsWith('[')) Host.TypeText(step);
                else Host.TapKeys(Array.ConvertAll(step.Trim('[', ']').Split('+'), KeyNamed));
            }
        }

        private static Key KeyNamed(string name) => name switch
        {
            "Ctrl" => Key.LeftControl,
            "RCtrl" => Key.RightControl,
            "Shift" => Key.LeftShift,
            "RShift" => Key.RightShift,
            _ => Enum.Parse<Key>(name),
        };
    }

    public static TheoryData<string, string[], string, int, int, string> Chords => new()
    {
        // case, steps, text, selection anchor, caret, clipboard afterwards
        { "shift+left selects, typing replaces", ["hello world", "[Shift+Left]", "[Shift+Left]", "[Shift+Left]", "[Shift+Left]", "[Shift+Left]", "there"], "hello there", 11, 11, "" },
        { "copy leaves the text", ["hello world", "[Ctrl+Shift+Left]", "[Ctrl+C]"], "hello world", 11, 6, "world" },
        { "right-hand modifiers count too", ["hello world", "[RCtrl+RShift+Left]", "[RCtrl+X]"], "hello ", 6, 6, "world" },
        { "select all and cut", ["one\ntwo", "[Ctrl+A]", "[Ctrl+X]"], "", 0, 0, "one\ntwo" },
        { "cut then paste puts it back", ["abc", "[Ctrl+A]", "[Ctrl+X]", "[Ctrl+V]", "[Ctrl+V]"], "abcabc", 6, 6, "abc" },
        { "copy with nothing selected keeps the clipboard", ["abc", "[Ctrl+C]"], "abc", 3, 3, "" },
        { "backspace takes the selection", ["hello world", "[Shift+Home]", "[Backspace]"], "", 0, 0, "" },
        { "delete takes the selection", ["hello world", "[Home]", "[Ctrl+Shift+Right]", "[Delete]"], "world", 0, 0, "" },
        { "left drops a selection at its start", ["hello world", "[Ctrl+Shift+Left]", "[Left]", "X"], "hello Xworld", 7, 7, "" },
        { "right drops it at its end", ["hello world", "[Home]", "[Shift+Right]", "[Shift+Right]", "[Right]", "X"], "heXllo world", 3, 3, "" },
        { "control with backspace and delete takes whole words", ["one two three", "[Ctrl+Backspace]", "[Home]", "[Ctrl+Delete]"], "two ", 0, 0, "" },
        { "control with the arrows jumps by words", ["one two three", "[Ctrl+Left]", "[Ctrl+Left]", "[Shift+Ctrl+Right]"], "one two three", 4, 8, "" },
    };

    [Theory]
    [MemberData(nameof(Chords))]
    public void Selection_and_the_clipboard_chords(string name, string[] steps, string text, int anchor, int caret, string clipboard)
    {
        _ = name;
        var f = new Field();

        f.Run(steps);

        Assert.Equal((text, anchor, caret), (f.Input.Text, f.Input.SelectionAnchor, f.Input.CaretIndex));
        Assert.Equal(clipboard, f.Clipboard.GetText());
    }

    public static TheoryData<bool, int, string, string> Pastes => new()
    {
        // multiline, limit, clipboard ({half}: the first half of a character outside the basic plane), text afterwards
        // (pasted into "abcd" with "b" selected)
        { true, 0, "x\r\ny\rz\n", "ax\ny\nz\ncd" },
        { false, 0, "x\r\ny\tz", "ax y zcd" },
        { true, 0, "bell\u0007 and a half {half}", "abell and a half cd" },
        { true, 6, "WXYZ", "aWXYcd" },
        { true, 5, "W\U0001F431", "aWcd" },
    };

    [Theory]
    [MemberData(nameof(Pastes))]
    public void Pasting_cleans_the_text_and_stops_at_the_limit_with_whole_characters(bool multiline, int limit, string clipboard, string expected)
    {
        var f = new Field(multiline, limit, text: "abcd");
        // Test data cannot carry half a character whole, so it is put in here.
        f.Clipboard.SetText(clipboard.Replace("{half}", "\uD83D", StringComparison.Ordinal));

        f.Run("[Home]", "[Right]", "[Shift+Right]", "[Ctrl+V]");

        Assert.Equal(expected, f.Input.Text);
        Assert.Equal([expected], f.Changes);
    }

    public static TheoryData<string, string[]> Wraps => new()
    {
        // text (30 characters fit a line), lines
        { "short", ["short"] },
        { "the quick brown fox jumps over the lazy dog", ["the quick brown fox jumps over ", "the lazy dog"] },
        { "exactly thirty characters long", ["exactly thirty characters long"] },
        { "one\n\ntwo\n", ["one", "", "two", ""] },
        { new string('w', 70), [new string('w', 30), new string('w', 30), new string('w', 10)] },
        { "a " + new string('w', 40), ["a ", new string('w', 30), new string('w', 10)] },
        { "spaces hang at a break of the line       x", ["spaces hang at a break of the ", "line       x"] },
        { "break" + new string(' ', 40) + "x", ["break" + new string(' ', 40), "x"] },
        { new string('w', 29) + "\U0001F431\U0001F431", [new string('w', 29) + "\U0001F431", "\U0001F431"] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void A_multi_line_field_breaks_at_spaces_at_line_feeds_and_inside_words_too_long_for_a_line(string text, string[] lines)
    {
        var f = new Field(text: text);

        Assert.Equal(lines, f.Lines());
        // Every character is on exactly one line, in order, the line feeds apart.
        Assert.Equal(text.Replace("\n", "", StringComparison.Ordinal), string.Concat(f.Lines()));
    }

    [Fact]
    public void A_one_line_field_keeps_one_line_and_shrinks_its_text_to_fit()
    {
        var f = new Field(multiline: false, text: new string('w', 60));

        Assert.Equal([new string('w', 60)], f.Lines());
        Assert.Equal(20f, f.Layout.PixelSize, 3);
        f.Run("[Up]");
        Assert.Equal(0, f.Input.CaretIndex);
        f.Run("[Down]");
        Assert.Equal(60, f.Input.CaretIndex);
    }

    [Fact]
    public void Up_down_home_and_end_move_through_the_lines_as_they_are_drawn()
    {
        // Lines: "the quick brown fox jumps over " (0..31), "the lazy dog" (31..43), "and the cat" (44..55).
        var f = new Field(text: "the quick brown fox jumps over the lazy dog\nand the cat");
        Assert.Equal(55, f.Input.CaretIndex);

        f.Run("[Up]");
        Assert.Equal(31 + 11, f.Input.CaretIndex); // same x: 11 characters in, "the lazy do|g"
        f.Run("[Up]");
        Assert.Equal(11, f.Input.CaretIndex);
        f.Run("[End]");
        Assert.Equal(30, f.Input.CaretIndex); // before the space the line broke at, still on the first line
        f.Run("[Up]");
        Assert.Equal(0, f.Input.CaretIndex); // above the first line: the very start
        f.Run("[Down]", "[Down]", "[Home]");
        Assert.Equal(44, f.Input.CaretIndex);
        f.Run("[Shift+Up]", "[Shift+End]");
        Assert.Equal((44, 43), (f.Input.SelectionAnchor, f.Input.CaretIndex));
        f.Run("[Ctrl+Home]");
        Assert.Equal((0, 0), (f.Input.SelectionAnchor, f.Input.CaretIndex));
        f.Run("[Ctrl+Shift+End]");
        Assert.Equal((0, 55), (f.Input.SelectionAnchor, f.Input.CaretIndex));
        f.Run("[Down]");
        Assert.Equal(55, f.Input.CaretIndex); // below the last line: the very end
    }

    [Fact]
    public void A_field_with_more_lines_than_it_shows_scrolls_to_keep_the_caret_in_view()
    {
        var f = new Field(text: "1\n2\n3\n4\n5\n6");
        f.Ui.Ui.Layout();
        Assert.Equal((3, 3), (f.Layout.FirstVisibleLine, f.Layout.VisibleLineCount));

        f.Run("[Up]", "[Up]");
        f.Ui.Ui.Layout();
        Assert.Equal(3, f.Layout.FirstVisibleLine); // line 4 still shows
        f.Run("[Up]");
        f.Ui.Ui.Layout();
        Assert.Equal(2, f.Layout.FirstVisibleLine);
        f.Run("[Ctrl+Home]");
        f.Ui.Ui.Layout();
        Assert.Equal(0, f.Layout.FirstVisibleLine);

        // A click on the field's second row of text lands on the second shown line.
        var rect = f.Ui.RectOf(f.Input.Owner);
        f.Host.Click(new Vector2(rect.X + 2 * 20 + 3, rect.Y + rect.Height - 46 - 10));
        Assert.Equal("1\n".Length + 1, f.Input.CaretIndex);
    }

    [Fact]
    public void The_pointer_places_the_caret_drags_a_selection_and_shift_click_extends_it()
    {
        var f = new Field(text: "the quick brown fox jumps over the lazy dog");
        var rect = f.Ui.RectOf(f.Input.Owner);
        var row1 = rect.Y + rect.Height - 23;
        var row2 = row1 - 46;

        f.Host.Click(new Vector2(rect.X + 4 * 20 + 6, row1));
        Assert.Equal((4, 4), (f.Input.SelectionAnchor, f.Input.CaretIndex));

        f.Host.PointerDown(new Vector2(rect.X + 4 * 20, row1));
        f.Host.DragTo(new Vector2(rect.X + 9 * 20, row1));
        f.Host.PointerUp();
        Assert.Equal("quick", f.Input.SelectedText);

        f.Host.PressKey(Key.LeftShift);
        f.Host.Click(new Vector2(rect.X + 4 * 20, row2));
        f.Host.ReleaseKey(Key.LeftShift);
        Assert.Equal("quick brown fox jumps over the ", f.Input.SelectedText);

        // Far right of a line that broke at a space: the caret stays on that line, before the space.
        f.Host.Click(new Vector2(rect.X + rect.Width - 2, row1));
        Assert.Equal(30, f.Input.CaretIndex);
    }

    [Fact]
    public void A_focused_field_takes_the_keys_it_is_typed_with_but_leaves_the_back_key_to_the_game()
    {
        var f = new Field(text: "abc");
        var keys = f.Ui.World.Create("Reader").AddComponent<KeyReader>();

        f.Run("[Left]", "[A]", "[Enter]", "[Ctrl+V]");
        f.Host.TapKey(Key.Escape);
        f.Host.TapKey(Key.F3);
        Assert.Equal([Key.Escape, Key.F3], keys.Seen);

        f.Host.Click(f.Ui.CentreOf(f.Ui.World.Find("Elsewhere")!));
        f.Host.TapKey(Key.Left);
        Assert.Equal([Key.Escape, Key.F3, Key.Left], keys.Seen);
    }

    [Theory]
    [InlineData(true, "ab\ncd")]
    [InlineData(false, "abcd")]
    public void An_enter_the_host_placed_among_the_typed_characters_breaks_the_line_there_once(bool multiline, string expected)
    {
        var f = new Field(multiline);

        // One frame: "ab", Enter, "cd", with the Enter key's own press reported as well.
        foreach (var c in "ab\ncd") f.Host.Input.TypeCharacter(c);
        f.Host.TapKey(Key.Enter);

        Assert.Equal(expected, f.Input.Text);
    }

    [Fact]
    public void A_held_editing_key_repeats_after_a_pause()
    {
        var f = new Field(text: new string('x', 40));

        f.Host.PressKey(Key.Backspace);
        f.Host.Frames(27); // 0.45 s
        Assert.Equal(39, f.Input.Text.Length);
        // From then on one more every two frames (30 a second): frames 27, 29, ... 59.
        f.Host.Frames(33);
        f.Host.ReleaseKey(Key.Backspace);
        f.Host.Frames(30);
        Assert.Equal(40 - 1 - 17, f.Input.Text.Length);
        Assert.Equal(18, f.Changes.Count);
    }

    /// <summary>Records the keys it sees go down, stepping after the interface.</summary>
    private sealed class KeyReader : Component
    {
        public List<Key> Seen { get; } = new();

        protected override void OnStep()
        {
            for (var k = Key.None + 1; k < Key.Count; k++)
                if (World.Input.GetKeyDown(k)) Seen.Add(k);
        }
    }
}
