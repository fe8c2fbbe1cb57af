using System.Numerics;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;

namespace Purrline.Platform.UI;

/// <summary>A rectangle in screen pixels, y growing upward (X, Y is the lower-left corner).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// Root of an interface tree. Its reference size is the design resolution; the interface scales with the
/// window height (scale = screen height / reference height) so it keeps its look in any window, and with
/// <see cref="FitWidth"/> it also shrinks in a window narrower than the reference shape, so the reference width
/// always fits across.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize { get; set; } = new(1080, 1920);
    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int SortOrder { get; set; }
    /// <summary>Scale down in windows narrower than the reference shape, rather than cut the sides off.</summary>
    public bool FitWidth { get; set; }

    public float Scale
    {
        get
        {
            var scale = ReferenceSize.Y > 0 ? World.Screen.Height / ReferenceSize.Y : 1f;
            if (FitWidth && ReferenceSize.X > 0) scale = MathF.Min(scale, World.Screen.Width / ReferenceSize.X);
            return scale;
        }
    }

    // The interface keeps a list of its canvases so a frame never scans the whole scene for them.
    protected override void OnCreated() => World.Interface.AddCanvas(this);
    protected override void OnDestroyed() => World.Interface.RemoveCanvas(this);
}

/// <summary>
/// Placement of an interface element inside its parent's rect: anchors (0..1) pick a point or a stretch of the
/// parent, the pivot (0..1) is the element's own reference point, the anchored position offsets the pivot from the
/// anchor point and the size delta is the size (added to the anchors' stretch), all in reference units.
/// </summary>
public sealed class RectTransform : Component
{
    // The last content fit of this layout pass: a parent group measures a child, then places it with the same input.
    internal int FitGeneration = -1;
    internal ScreenRect FitInput;
    internal Vector2 FitUnit;
    internal ScreenRect FitResult;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}

public enum ImageType { Simple, Rounded, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Anything the interface draws; its colour's alpha multiplies with the canvas groups above it. A disabled graphic
/// (<see cref="Component.Enabled"/> false) is neither drawn nor hit.
/// </summary>
public abstract class Graphic : Component
{
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>Whether the element takes the pointer (and so hides what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public sealed class Image : Graphic
{
    private float _fill = 1f;
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Corner radius in reference units for rounded panels.</summary>
    public float CornerRadius { get; set; } = 24f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Radial fills start at the top and run clockwise unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>0 to 1, kept within that range.</summary>
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public bool PreserveAspect { get; set; }
    /// <summary>Above 0: only an outline this thick (in reference units) is drawn, not the filled shape.</summary>
    public float Outline { get; set; }
}

public enum TextAlign { Left, Center, Right }

public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;
    public string Text { get; set; } = "";
    /// <summary>In reference units.</summary>
    public float FontSize { get; set; } = 48f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Shrinks the text to fit its rect's width.</summary>
    public bool AutoFit { get; set; } = true;
}

public enum ButtonVisualState { Normal, Hovered, Pressed, Disabled }

/// <summary>A clickable element: a press and release over it (topmost hit only) calls its handlers once.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _onClick = new();
    public bool Interactable { get; set; } = true;
    public ButtonVisualState VisualState { get; internal set; }
    /// <summary>Colour tint the renderer applies for hover and press.</summary>
    public float PressedDarken { get; set; } = 0.8f;

    public void AddListener(Action handler) => _onClick.Add(handler);
    public void RemoveAllListeners() => _onClick.Clear();
    public int ListenerCount => _onClick.Count;

    /// <summary>Calls every handler, as a real click would (only while interactable).</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (var i = 0; i < _onClick.Count; i++) _onClick[i]();
    }
}

/// <summary>A value picked by dragging along the element's width; a press jumps straight to the pointer.</summary>
public sealed class Slider : Component
{
    private float _value;
    internal ScreenRect LaidOutRect;
    internal int LayoutGeneration = -1;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>The image drawn as the filled part (its fill amount follows the value).</summary>
    public Image? Fill { get; set; }
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            if (Fill is not null) Fill.FillAmount = NormalizedValue;
            ValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue <= MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
}

/// <summary>A clipped viewport over a larger content object, scrolled by dragging or the wheel.</summary>
/// <remarks>
/// The view's own rect is the viewport. Vertically the content's top sits at the viewport's top at position 1 and its
/// bottom at the viewport's bottom at 0; horizontally its left edge sits at the viewport's left at 0. Content smaller
/// than the viewport does not scroll. <see cref="Content"/> must lie below the view (a child, or under a viewport child);
/// the view clips everything below it when <see cref="Clip"/> is set.
/// </remarks>
public sealed class ScrollView : Component
{
    internal ScreenRect Viewport;
    internal Vector2 Range;
    internal int LayoutGeneration = -1;

    public SceneObject? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Clip { get; set; } = true;
    /// <summary>0..1 on each axis; vertical 1 is the top, horizontal 0 the left.</summary>
    public Vector2 NormalizedPosition { get; set; } = new(0, 1);
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, Math.Clamp(value, 0f, 1f));
    }
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(Math.Clamp(value, 0f, 1f), NormalizedPosition.Y);
    }
    /// <summary>How far one notch of the mouse wheel scrolls, in reference units.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>How much of the viewport one page key scrolls; the rest stays in view, so the eye keeps its place.</summary>
    public float PageShare { get; set; } = 0.85f;

    /// <summary>How far the content can move, in screen pixels, as of the last layout (content size minus viewport size).</summary>
    public Vector2 ScrollRange => Range;

    /// <summary>
    /// Scrolls the vertical view by <paramref name="pages"/> viewports (positive: on towards the end), as of the last
    /// layout. Content that fits does not move.
    /// </summary>
    public void ScrollPages(float pages)
    {
        if (!Vertical || Range.Y <= 0f) return;
        VerticalNormalizedPosition -= pages * PageShare * Viewport.Height / Range.Y;
    }

    /// <summary>Back to the top (or the left edge of a horizontal view).</summary>
    public void ScrollToStart()
    {
        if (Vertical) VerticalNormalizedPosition = 1f;
        else HorizontalNormalizedPosition = 0f;
    }

    /// <summary>On to the end: the bottom (or the right edge of a horizontal view).</summary>
    public void ScrollToEnd()
    {
        if (Vertical) VerticalNormalizedPosition = 0f;
        else HorizontalNormalizedPosition = 1f;
    }

    /// <summary>
    /// The keyboard's scroll keys for this view: Page Up and Page Down move a page, Home and End go to either end.
    /// Called by the screen whose view is on top, in its per-frame step; true when one of the keys went down.
    /// </summary>
    public bool TakeScrollKeys(Services.InputState input)
    {
        if (input.GetKeyDown(Services.Key.Home)) ScrollToStart();
        else if (input.GetKeyDown(Services.Key.End)) ScrollToEnd();
        else if (input.GetKeyDown(Services.Key.PageDown)) ScrollPages(1f);
        else if (input.GetKeyDown(Services.Key.PageUp)) ScrollPages(-1f);
        else return false;
        return true;
    }
}

/// <summary>
/// The bar beside a vertical scroll view: this element's own rect is the track, and the layout draws it as the thumb,
/// as long against the track as the viewport is against the content and as far down it as the view is scrolled. It
/// shows only while the content is taller than the view. Lay it out after the view (a later child of the view or of
/// its parent), so it reads the view's layout of the same pass. It never takes the pointer.
/// </summary>
public sealed class ScrollBar : Component
{
    public ScrollView? View { get; set; }
    /// <summary>The shortest the thumb gets, in reference units, so a very long page still has something to see.</summary>
    public float MinLength { get; set; } = 60f;
}

/// <summary>Fades and blocks a subtree: alphas multiply down the tree; at alpha 0 the subtree takes no input.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

public enum LayoutAxis { Vertical, Horizontal }

/// <summary>
/// Lays the active children out in a column (top down) or a row (left to right), in child order, inside the rect less
/// its padding. Children keep their own size; across the axis their anchors place them. Spacing and padding are in
/// reference units; children without a rect transform are not placed.
/// </summary>
public sealed class LinearLayoutGroup : Component
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Vertical;
    public float Spacing { get; set; }
    public float Padding { get; set; }
    /// <summary>Resize the content's own rect to fit its children (for scroll views).</summary>
    public bool FitContent { get; set; }
}

/// <summary>
/// Lays the active children out in a grid of fixed cells, row by row from the top left, each child taking a cell's
/// rect. Sizes in reference units; with <see cref="FitContent"/> the height fits the rows.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 Spacing { get; set; }
    public float Padding { get; set; }
    /// <summary>Columns per row; 0 fits as many as the width allows (at least one).</summary>
    public int Columns { get; set; }
    public bool FitContent { get; set; }
}

/// <summary>
/// A one-line or multi-line text field: click to focus (the caret goes where the click lands, a drag selects), type,
/// move with the arrows, Home and End (with Ctrl: the whole text's ends; with Shift: extending the selection), delete
/// with Backspace and Delete, and Ctrl+A, C, X and V through the system clipboard. <see cref="TextLabel"/> shows the
/// text and <see cref="Placeholder"/> shows only while it is empty; both are kept in step at every layout, and
/// <see cref="Layout"/> says where the text sits for the renderer.
/// </summary>
public sealed class TextInput : Component
{
    private string _text = "";
    private int _caret;
    private int _anchor;

    /// <summary>Setting it from code keeps the caret and the selection within it and raises no <see cref="TextChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (_caret > _text.Length) _caret = _text.Length;
            if (_anchor > _text.Length) _anchor = _text.Length;
        }
    }

    /// <summary>Where typing goes, as a character index (0 = before the first); kept within the text. Setting it drops the selection.</summary>
    public int CaretIndex
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
        }
    }

    /// <summary>Where the selection began; the selection runs from here to the caret (none when they are equal).</summary>
    public int SelectionAnchor => _anchor;
    public int SelectionStart => Math.Min(_anchor, _caret);
    public int SelectionEnd => Math.Max(_anchor, _caret);
    public bool HasSelection => _anchor != _caret;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/>, which is where the caret stands.</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
    }

    public void SelectAll() => Select(0, _text.Length);

    public bool Focused { get; internal set; }
    /// <summary>The most characters (UTF-16 code units) it takes; 0 for no limit. Typing and pasting stop there.</summary>
    public int CharacterLimit { get; set; }
    public bool Multiline { get; set; }
    public Label? TextLabel { get; set; }
    public Label? Placeholder { get; set; }
    /// <summary>Drawn behind the selected text.</summary>
    public Color4 SelectionColor { get; set; } = new(0.26f, 0.55f, 1f, 0.4f);

    /// <summary>Where the text sits as of the last layout: its lines, the shown ones and its size.</summary>
    public TextFieldLayout Layout { get; } = new();

    /// <summary>Raised once per frame in which typing, deleting, cutting or pasting changed the text.</summary>
    public event Action<string>? TextChanged;

    internal void RaiseChanged() => TextChanged?.Invoke(Text);
}
