using Purrline.Game.Shell;

namespace Purrline.Game.Ui;

/// <summary>How a button looks: its face, its caption's colour and size, and how round it is.</summary>
public sealed record ButtonStyle(Color4 Face, Color4 Text, float TextSize, float Roundness = 0.3f)
{
    /// <summary>The main action of a screen.</summary>
    public static readonly ButtonStyle Primary = new(Palette.Go, Color4.White, TypeScale.Button);
    /// <summary>A second action beside the main one.</summary>
    public static readonly ButtonStyle Secondary = new(Palette.Sunny, Color4.White, TypeScale.Button);
    /// <summary>A quiet way out ("No thanks"): no face, the caption only.</summary>
    public static readonly ButtonStyle Quiet = new(Color4.Clear, Palette.Ink.WithAlpha(0.7f), TypeScale.Body, Roundness: 0.36f);
    /// <summary>The suggested answer of a shell dialog.</summary>
    public static readonly ButtonStyle Suggested = new(Palette.Accent, Color4.White, 48f, Roundness: 0.5f);

    public ButtonStyle Sized(float textSize) => this with { TextSize = textSize };
}

/// <summary>The parts of a modal dialog built by <see cref="Kit.Dialog"/>.</summary>
public readonly record struct DialogParts(SceneObject Page, SceneObject Card, Label? Title);

/// <summary>
/// The builders every screen is made of. Each takes the parent, the new object's name and where it sits first, then
/// what it shows, then how it looks, and returns what the caller binds or keeps. Images that only decorate never take
/// the pointer, so they never hide a button beneath them.
/// </summary>
public static class Kit
{
    /// <summary>How far a caption keeps from the sides of a rounded face, as a share of its corner radius.</summary>
    public const float CornerShare = 0.25f;

    /// <summary>
    /// The smallest share of its style's size a caption is set at to fit its button; a caption that needs less calls
    /// for shorter words or a wider button.
    /// </summary>
    public const float SmallestShare = 0.8f;

    /// <summary>
    /// <paramref name="size"/>, or as much smaller (down to <see cref="SmallestShare"/> of it) as makes every line of
    /// <paramref name="text"/> fit <paramref name="width"/> reference units, measured with the window's fonts.
    /// </summary>
    public static float FitSize(SceneObject within, string text, float width, float size, bool bold = true)
    {
        var measure = within.World.Interface.TextMeasure;
        var widest = 0f;
        foreach (var line in text.Split('\n')) widest = MathF.Max(widest, measure.Width(line, size, bold));
        return widest <= width ? size : MathF.Max(size * SmallestShare, size * width / widest);
    }

    /// <summary>The width a caption has on a face of <paramref name="width"/> with corners of <paramref name="radius"/>.</summary>
    public static float CaptionRoom(float width, float radius) => width - 2 * CornerShare * radius;

    /// <summary>
    /// The root of a screen's interface over the whole window: the reference canvas, scaled with the window's height
    /// and shrunk in windows narrower than 9:16 so nothing is cut off at the sides. Higher sort orders draw on top.
    /// </summary>
    public static SceneObject Canvas(World world, string name, int sortOrder = 0, SceneObject? parent = null)
    {
        EnsureFocusRing(world);
        var o = world.Create(name, parent);
        o.AddComponent<Canvas>(c =>
        {
            c.ReferenceSize = Zones.Reference;
            c.SortOrder = sortOrder;
            c.FitWidth = true;
        });
        return o;
    }

    /// <summary>How thick the keyboard's focus ring is and how far outside its element it runs, in reference units.</summary>
    public const float FocusRingWidth = 8f, FocusRingMargin = 16f;

    // The ring belongs to the world's interface, not to a scene, so it outlives every scene load.
    private static void EnsureFocusRing(World world)
    {
        var ui = world.Interface;
        if (ui.FocusRing is not null) return;
        ui.FocusRing = new Image { Color = Palette.Focus, Outline = FocusRingWidth, Type = ImageType.Rounded, RaycastTarget = false };
        ui.FocusRingMargin = FocusRingMargin;
    }

    /// <summary>
    /// Makes <paramref name="screen"/> a screen the keyboard works (Tab, the arrows it gives up, Enter and Space). A modal
    /// one keeps the focus among its own elements; the boxes of <see cref="Dialog"/> are modal already.
    /// </summary>
    public static KeyboardScope KeyScope(SceneObject screen, bool modal = true, ScopeArrows arrows = ScopeArrows.All) =>
        screen.GetComponent<KeyboardScope>() ?? screen.AddComponent<KeyboardScope>(k =>
        {
            k.Modal = modal;
            k.Arrows = arrows;
        });

    /// <summary>
    /// Puts the button or text field <paramref name="element"/> next in line for the keyboard's focus when its screen
    /// comes on top or the focus is lost (the first one a player could click wins). Returns the element.
    /// </summary>
    public static SceneObject FocusFirst(SceneObject element)
    {
        Component target = element.GetComponent<Button>() as Component ?? element.GetComponent<TextInput>()
            ?? throw new InvalidOperationException($"'{element.Name}' is neither a button nor a text field, so the keyboard cannot focus it.");
        for (var o = element; o is not null; o = o.Parent)
        {
            if (o.GetComponent<KeyboardScope>() is not { } scope) continue;
            scope.Defaults.Add(target);
            return element;
        }
        throw new InvalidOperationException($"'{element.Name}' is on no keyboard screen (Kit.KeyScope or Kit.Dialog) to be its default.");
    }

    /// <summary>An empty element: a group to place others in.</summary>
    public static SceneObject Rect(SceneObject parent, string name, At at) => Place(parent.World.Create(name, parent), at);

    /// <summary>An element with no parent yet: the root of a template's copy.</summary>
    public static SceneObject Root(World world, string name, At at) => Place(world.Create(name), at);

    private static SceneObject Place(SceneObject o, At at)
    {
        o.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = at.AnchorMin;
            r.AnchorMax = at.AnchorMax;
            r.Pivot = at.Pivot;
            r.AnchoredPosition = at.Position;
            r.SizeDelta = at.Size;
        });
        return o;
    }

    /// <summary>A flat or rounded image (rounded when <paramref name="radius"/> is above 0).</summary>
    public static Image Image(SceneObject parent, string name, At at, Color4 color, float radius = 0f, bool takesPointer = false) =>
        Paint(Rect(parent, name, at), color, null, radius, takesPointer);

    /// <summary>A picture that keeps its aspect; never takes the pointer.</summary>
    public static Image Icon(SceneObject parent, string name, At at, Sprite sprite, Color4? tint = null) =>
        Paint(Rect(parent, name, at), tint ?? Color4.White, sprite, 0f, takesPointer: false);

    /// <summary>A line of text that shrinks to fit its width.</summary>
    public static Label Label(SceneObject parent, string name, At at, string text, float size, Color4 color, bool bold = true, TextAlign align = TextAlign.Center) =>
        Rect(parent, name, at).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Alignment = align;
        });

    /// <summary>A rounded card that holds other elements; it takes the pointer only when asked (a card over the game).</summary>
    public static SceneObject Card(SceneObject parent, string name, At at, Color4 color, float radius = Radius.Card, bool takesPointer = false)
    {
        var card = Rect(parent, name, at);
        Paint(card, color, null, radius, takesPointer);
        return card;
    }

    /// <summary>A rounded element that follows the theme: tagged, and coloured for the scheme in force.</summary>
    public static SceneObject Themed(SceneObject parent, string name, At at, float radius, bool takesPointer = true)
    {
        var o = Rect(parent, name, at);
        Theme(o, radius, takesPointer);
        return o;
    }

    /// <summary>
    /// Makes <paramref name="o"/> follow the theme with a rounded image of its own: black until the theme colours it,
    /// which it does for every tagged image, shown or hidden, at start, on every scene load and on every switch.
    /// </summary>
    public static Image Theme(SceneObject o, float radius, bool takesPointer = true)
    {
        o.Tag = DarkMode.DarkTag;
        return Paint(o, Color4.Black, null, radius, takesPointer);
    }

    /// <summary>A button with a caption across its face, calling <paramref name="onClick"/>.</summary>
    public static SceneObject Button(SceneObject parent, string name, At at, string text, ButtonStyle style, Action? onClick = null)
    {
        var face = Face(parent, name, at, style.Face, style.Roundness, onClick);
        var size = at.AnchorMin == at.AnchorMax
            ? FitSize(face, text, CaptionRoom(at.Size.X, MathF.Min(at.Size.X, at.Size.Y) * style.Roundness), style.TextSize)
            : style.TextSize;
        Label(face, "Text", At.Fill(), text, size, style.Text);
        return face;
    }

    /// <summary>
    /// A button's face with nothing on it yet, for buttons that lay out their own pictures and text (a price beside a
    /// coin, a timer beside a play sign); the style's caption colour and size are the caller's to use.
    /// </summary>
    public static SceneObject ButtonFace(SceneObject parent, string name, At at, ButtonStyle style, Action? onClick = null) =>
        Face(parent, name, at, style.Face, style.Roundness, onClick);

    /// <summary>
    /// Adds <paramref name="onClick"/> to a button built earlier, for screens that build their manager after the
    /// buttons it is bound to. Returns the button.
    /// </summary>
    public static SceneObject OnClick(SceneObject button, Action onClick)
    {
        var b = button.GetComponent<Button>() ?? throw new InvalidOperationException($"'{button.Name}' is not a button.");
        b.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A square button with a picture above its caption (the cats and chest buttons of the play scene).
    /// </summary>
    public static SceneObject TileButton(SceneObject parent, string name, At at, string text, Sprite icon, float iconSize, ButtonStyle style, Action? onClick = null)
    {
        var face = Face(parent, name, at, style.Face, style.Roundness, onClick);
        var size = at.Size;
        var room = MathF.Min(size.X - 20, CaptionRoom(size.X, MathF.Min(size.X, size.Y) * style.Roundness));
        Label(face, "Text", At.Centred(At.Bottom, new(0, size.Y * 0.2f), new(size.X - 20, size.Y * 0.3f)), text, FitSize(face, text, room, style.TextSize), style.Text);
        Icon(face, name.Replace("Button", "Icon", StringComparison.Ordinal), At.Middle(new(0, size.Y * 0.12f), new(iconSize, iconSize)), icon);
        return face;
    }

    /// <summary>
    /// A button with a picture at its left, <paramref name="padding"/> in, and its caption in the room right of the
    /// picture (a video offer: the play sign, then "x5"). The picture is the child <paramref name="iconName"/>.
    /// </summary>
    public static SceneObject IconTextButton(SceneObject parent, string name, At at, string text, Sprite icon, float iconSize, ButtonStyle style,
        Action? onClick = null, string iconName = "Icon", float padding = 40f)
    {
        var face = Face(parent, name, at, style.Face, style.Roundness, onClick);
        var size = at.Size;
        Icon(face, iconName, At.Edge(At.Left, new(padding, 0), new(iconSize, iconSize)), icon);
        var room = size.X - 2 * padding - iconSize;
        Label(face, "Text", At.Edge(At.Right, new(-padding, 0), new(room, size.Y * 0.76f)), text, FitSize(face, text, room, style.TextSize), style.Text);
        return face;
    }

    /// <summary>A round button showing <paramref name="icon"/> in the middle of a <paramref name="face"/> disc.</summary>
    public static SceneObject IconButton(SceneObject parent, string name, At at, Sprite icon, Color4 face, Action? onClick = null, float iconShare = 0.63f)
    {
        var button = Face(parent, name, at, face, 0.5f, onClick);
        var side = MathF.Min(at.Size.X, at.Size.Y) * iconShare;
        Icon(button, "Icon", At.Middle(Vector2.Zero, new(side, side)), icon);
        return button;
    }

    /// <summary>A pill: a fully rounded backing for a short line (a hint, a count).</summary>
    public static Image Pill(SceneObject parent, string name, At at, Color4 color) =>
        Image(parent, name, at, color, radius: MathF.Min(at.Size.X, at.Size.Y) / 2f);

    /// <summary>A round badge with a short mark ("!") on it, over the corner of another element.</summary>
    public static SceneObject Badge(SceneObject parent, string name, At at, string mark, Color4 color)
    {
        var badge = Icon(parent, name, at, Shapes.Disc, color).Owner;
        Label(badge, "Mark", At.Fill(), mark, at.Size.Y * 0.75f, Color4.White);
        return badge;
    }

    /// <summary>A rounded bar whose fill runs from the left; returns the fill, whose amount the caller sets.</summary>
    public static Image ProgressBar(SceneObject parent, string name, At at, Color4 track, Color4 fill, float inset = 0f)
    {
        var bar = Image(parent, name, at, track, radius: at.Size.Y / 2f);
        var inner = Image(bar.Owner, "Fill", At.Fill(inset), fill, radius: at.Size.Y / 2f - inset);
        inner.Type = ImageType.Filled;
        inner.FillMethod = FillMethod.Horizontal;
        inner.FillAmount = 0f;
        return inner;
    }

    /// <summary>
    /// A ring that empties as a count-down runs: a faint full ring, the radial fill over it and, on top, a cut-out in
    /// the colour of the card beneath so only the ring shows. Returns the fill.
    /// </summary>
    public static Image RadialGauge(SceneObject parent, string name, At at, Color4 color, Color4 back, Color4 card)
    {
        Icon(parent, name + "Back", at, Shapes.Ring, back);
        var gauge = Image(parent, name, at, color);
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillClockwise = false;
        Icon(parent, name + "Mask", at with { Size = at.Size + new Vector2(4, 4) }, Shapes.RingWindow(card));
        return gauge;
    }

    /// <summary>
    /// A row of a themed list (settings): a tagged button face, an icon on the left if any, the caption. Returns the
    /// row; its icon image, if any, is its child "Icon". With no handler it waits for one (<see cref="OnClick"/>) from a
    /// screen that builds its manager later.
    /// </summary>
    public static SceneObject Row(SceneObject list, string name, string caption, Sprite? icon, Action? onClick, float width = 820f, float height = 150f)
    {
        var row = Themed(list, name, At.Edge(At.Top, Vector2.Zero, new(width, height)), Radius.Row);
        var button = row.AddComponent<Button>();
        if (onClick is not null) button.AddListener(onClick);
        if (icon is not null) Icon(row, "Icon", At.Edge(At.Left, new(36, 0), new(96, 96)), icon, Palette.Accent);
        Label(row, "Caption", At.Edge(At.Left, new(160, 0), new(420, 100)), caption, FitSize(row, caption, 420, TypeScale.Body), Palette.ShellInk, align: TextAlign.Left);
        return row;
    }

    /// <summary>
    /// A text field with a placeholder that shows while it is empty; click to type. A multi-line one wraps its text and
    /// scrolls it from the top, where its placeholder sits too.
    /// </summary>
    public static TextInput TextField(SceneObject parent, string name, At at, string placeholder, bool multiline = false, int limit = 0)
    {
        var field = Rect(parent, name, at);
        Paint(field, Palette.Cream, null, Radius.Row, takesPointer: true);
        var inset = At.Fill(24f);
        var text = Label(field, "Text", inset, "", TypeScale.Body, Palette.Ink, bold: false, align: TextAlign.Left);
        // One line's height, hung from the top inside the same inset as the text.
        var hintAt = multiline ? new At(At.TopLeft, At.TopRight, At.Top, new(0, -24f), new(-48f, TypeScale.Body * TextFieldLayout.LineHeight)) : inset;
        var hint = Label(field, "Placeholder", hintAt, placeholder, TypeScale.Body, Palette.Ink.WithAlpha(0.45f), bold: false, align: TextAlign.Left);
        text.AutoFit = hint.AutoFit = !multiline;
        return field.AddComponent<TextInput>(t =>
        {
            t.Multiline = multiline;
            t.CharacterLimit = limit;
            t.TextLabel = text;
            t.Placeholder = hint;
            t.SelectionColor = Palette.Selection;
        });
    }

    /// <summary>
    /// A clipped view that scrolls its content vertically: a column of children (<paramref name="cell"/> null) or a
    /// grid of cells that fills as many columns as the width allows. Returns the view; add the items to its content.
    /// </summary>
    public static ScrollView Scroll(SceneObject parent, string name, At at, float spacing = 24f, Vector2? cell = null)
    {
        var view = Rect(parent, name, at);
        var scroll = view.AddComponent<ScrollView>();
        // As wide as the view, whatever the window: a grid reflows its columns when the view's width changes.
        var content = Rect(view, "Content", new At(At.TopLeft, At.TopRight, At.Top, Vector2.Zero, new(0, at.Size.Y)));
        if (cell is { } c)
            content.AddComponent<GridLayoutGroup>(g =>
            {
                g.CellSize = c;
                g.Spacing = new Vector2(spacing, spacing);
                g.FitContent = true;
            });
        else
            content.AddComponent<LinearLayoutGroup>(l =>
            {
                l.Axis = LayoutAxis.Vertical;
                l.Spacing = spacing;
                l.FitContent = true;
            });
        scroll.Content = content;
        return scroll;
    }

    /// <summary>
    /// A modal dialog: a shade over the whole of <paramref name="parent"/> that takes every click, a card on it, and a
    /// title along the card's top if one is given. Themed cards follow the theme; others take <paramref name="card"/>.
    /// The caller adds the body and the answers (<see cref="Answer"/>) to the card.
    /// </summary>
    public static DialogParts Dialog(SceneObject parent, string name, At cardAt, string? title = null, Color4? shade = null,
        Color4? card = null, string cardName = "Box", float titleTop = 70f, float titleSize = TypeScale.Heading, Color4? titleColor = null)
    {
        var page = Rect(parent, name, At.Fill());
        Paint(page, shade ?? Palette.Dim, null, 0f, takesPointer: true);
        KeyScope(page);
        var box = card is { } colour ? Card(page, cardName, cardAt, colour) : Themed(page, cardName, cardAt, Radius.Box);
        Label? heading = null;
        if (title is not null)
            heading = Label(box, "Title", At.Edge(At.Top, new(0, -titleTop), new(cardAt.Size.X - 80, 140)), title, titleSize,
                titleColor ?? (card is null ? Palette.Accent : Palette.Ink));
        return new DialogParts(page, box, heading);
    }

    /// <summary>
    /// One of a dialog's answers along the card's bottom edge, its centre <paramref name="x"/> from the middle: the
    /// suggested one in the accent colour, any other themed.
    /// </summary>
    public static SceneObject Answer(SceneObject card, string name, float x, float width, string text, bool suggested, Action onClick)
    {
        var at = At.Edge(At.Bottom, new(x, 60), new(width, 130));
        // Enter takes the suggested answer of a box that has just opened.
        if (suggested) return FocusFirst(Button(card, name, at, text, ButtonStyle.Suggested, onClick));
        var answer = Themed(card, name, at, 65f);
        answer.AddComponent<Button>().AddListener(onClick);
        Label(answer, "Text", At.Fill(), text, FitSize(answer, text, CaptionRoom(width, 65f), ButtonStyle.Suggested.TextSize), Palette.ShellInk);
        return answer;
    }

    private static SceneObject Face(SceneObject parent, string name, At at, Color4 color, float roundness, Action? onClick)
    {
        var face = Rect(parent, name, at);
        Paint(face, color, null, MathF.Min(at.Size.X, at.Size.Y) * roundness, takesPointer: true);
        var button = face.AddComponent<Button>();
        if (onClick is not null) button.AddListener(onClick);
        return face;
    }

    /// <summary>Gives <paramref name="o"/> an image of its own: flat, or rounded when <paramref name="radius"/> is above 0.</summary>
    public static Image Paint(SceneObject o, Color4 color, float radius = 0f, bool takesPointer = false) => Paint(o, color, null, radius, takesPointer);

    private static Image Paint(SceneObject o, Color4 color, Sprite? sprite, float radius, bool takesPointer) =>
        o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
            i.Type = radius > 0f ? ImageType.Rounded : ImageType.Simple;
            i.CornerRadius = radius;
            i.PreserveAspect = sprite is not null;
            i.RaycastTarget = takesPointer;
        });
}

/// <summary>Breaking a short caption in two where one line would not fit its box.</summary>
public static class CaptionLines
{
    /// <summary>
    /// <paramref name="text"/> as it stands when it fits <paramref name="width"/> at <paramref name="size"/>, else broken
    /// at the space that leaves the two lines most even; a text with no space stays one line.
    /// </summary>
    public static string Fit(string text, float width, float size, bool bold, ITextMeasure measure)
    {
        if (measure.Width(text, size, bold) <= width) return text;
        var best = -1;
        var bestWidth = float.MaxValue;
        for (var i = text.IndexOf(' '); i >= 0; i = text.IndexOf(' ', i + 1))
        {
            var wider = MathF.Max(measure.Width(text.AsSpan(0, i), size, bold), measure.Width(text.AsSpan(i + 1), size, bold));
            if (wider < bestWidth)
            {
                bestWidth = wider;
                best = i;
            }
        }
        return best < 0 ? text : string.Concat(text.AsSpan(0, best), "\n", text.AsSpan(best + 1));
    }
}
