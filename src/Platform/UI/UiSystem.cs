using System.Numerics;
using Purrline.Platform.Scene;

namespace Purrline.Platform.UI;

/// <summary>
/// The interface's layout, draw list and input. Every active object with a <see cref="Canvas"/> is a root covering the
/// whole screen; the objects under it get screen rects from their rect transforms, layout groups and scroll views,
/// and their graphics go into <see cref="DrawList"/> back to front. The world calls <see cref="ProcessInput"/> at the
/// start of every engine step; the renderer calls <see cref="Layout"/> before drawing.
/// <para>Draw order: canvases by <see cref="Canvas.SortOrder"/>, then creation order; inside a canvas depth first in
/// child order, so later children draw on top and take the pointer first.</para>
/// </summary>
public sealed partial class UiSystem
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly UiDrawList _draw = new();
    private int[] _drawNodes = new int[64]; // the node of each draw item
    private UiNode[] _nodes = new UiNode[128];
    private int _nodeCount;
    private HitEntry[] _hits = new HitEntry[64];
    private int _hitCount;
    private ButtonEntry[] _buttons = new ButtonEntry[32];
    private int _buttonCount;
    private ScrollView[] _scrollStack = new ScrollView[4];
    private int _scrollDepth;
    private int _generation;
    private bool _cacheValid;
    private int _cachedWidth;
    private int _cachedHeight;

    internal UiSystem(World world) => _world = world;

    /// <summary>What to draw, back to front, as of the last layout.</summary>
    public UiDrawList DrawList => _draw;

    /// <summary>
    /// Measures the text of text fields, so their lines, caret and selection match what is drawn: the window's fonts
    /// (the desktop host sets its renderer here), else half a font size per character.
    /// </summary>
    public ITextMeasure TextMeasure
    {
        get;
        set
        {
            field = value ?? FixedAdvanceMeasure.Instance;
            _cacheValid = false;
        }
    } = FixedAdvanceMeasure.Instance;

    /// <summary>
    /// Lays the interface out and rebuilds <see cref="DrawList"/>. Cheap when nothing has run since the last call:
    /// the result holds until the next engine step or a change of screen size.
    /// </summary>
    public void Layout()
    {
        var screen = _world.Screen;
        if (_cacheValid && screen.Width == _cachedWidth && screen.Height == _cachedHeight) return;
        LayoutNow();
    }

    /// <summary>
    /// The object's screen rect as laid out now (a fresh layout, so it reflects changes made since the last frame).
    /// Throws when the object is not laid out: inactive, or not under an active canvas.
    /// </summary>
    public ScreenRect GetScreenRect(SceneObject obj)
    {
        if (TryGetScreenRect(obj, out var rect)) return rect;
        throw new InvalidOperationException(
            $"'{obj.Name}' has no screen rect: it is inactive, destroyed or not under an active canvas.");
    }

    /// <summary>Like <see cref="GetScreenRect"/>, answering false for an object that is not laid out.</summary>
    public bool TryGetScreenRect(SceneObject obj, out ScreenRect rect)
    {
        LayoutNow();
        var i = FindNode(obj);
        rect = i >= 0 ? _nodes[i].Rect : default;
        return i >= 0;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _cacheValid = false;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _cacheValid = false;
    }

    // ------------------------------------------------------------------ layout

    private void LayoutNow()
    {
        _generation++;
        _draw.Clear();
        Array.Clear(_nodes, 0, _nodeCount);
        _nodeCount = 0;
        Array.Clear(_hits, 0, _hitCount);
        _hitCount = 0;
        Array.Clear(_buttons, 0, _buttonCount);
        _buttonCount = 0;
        _scrollDepth = 0;
        _topScope = null;
        _topScopeNode = -1;

        var screen = _world.Screen;
        var full = new ScreenRect(0, 0, screen.Width, screen.Height);
        SortCanvases();
        for (var i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            var scale = canvas.Scale;
            var from = new Inherited
            {
                Unit = new Vector2(scale, scale),
                Alpha = 1f,
                Interactable = true,
                BlocksRaycasts = true,
            };
            Scan(canvas.Owner, out var parts);
            Visit(canvas.Owner, -1, full, in parts, in from, root: true);
        }
        _sorted.Clear();

        _cacheValid = true;
        _cachedWidth = screen.Width;
        _cachedHeight = screen.Height;
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.Enabled || c.Owner.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            // Insertion keeps equal sort orders in creation order; there are only ever a handful of canvases.
            var at = _sorted.Count;
            while (at > 0 && Before(c, _sorted[at - 1])) at--;
            _sorted.Insert(at, c);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Owner.Id < b.Owner.Id;

    /// <summary>Records one object (its rect already final), emits its graphics and lays out its children.</summary>
    private void Visit(SceneObject obj, int parent, ScreenRect rect, in Parts parts, in Inherited from, bool root)
    {
        var unit = from.Unit;
        if (!root)
        {
            // A scale on the object (a punch or pop-in tween) scales it and everything under it about its pivot.
            var ls = obj.Transform.LocalScale;
            if (ls.X != 1f || ls.Y != 1f)
            {
                rect = ScaleAbout(rect, parts.Rect?.Pivot ?? Centre, ls.X, ls.Y);
                unit = new Vector2(unit.X * ls.X, unit.Y * ls.Y);
            }
        }

        var alpha = from.Alpha;
        var interactable = from.Interactable;
        var blocks = from.BlocksRaycasts;
        if (parts.Group is { } group)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        if (parts.Bar is { } bar && !Thumb(bar, ref rect, unit)) alpha = 0f;
        if (alpha <= 0f)
        {
            // A faded-out subtree is still laid out (it may fade back in) but takes no input.
            alpha = 0f;
            interactable = false;
            blocks = false;
        }

        var index = AddNode(new UiNode
        {
            Object = obj,
            Parent = parent,
            Rect = rect,
            Clip = from.Clip,
            HasClip = from.HasClip,
            Alpha = alpha,
            Interactable = interactable,
            BlocksRaycasts = blocks,
            Interactive = parts.Interactive,
            Scroll = parts.Scroll,
            Scale = unit.Y,
        });

        var button = from.Button;
        var buttonState = from.ButtonState;
        if (parts.Button is { } b)
        {
            var state = StateFor(b, interactable);
            b.VisualState = state;
            AddButton(b, interactable);
            button = b;
            buttonState = state;
        }
        if (parts.Slider is { } slider)
        {
            slider.LaidOutRect = rect;
            slider.LayoutGeneration = _generation;
        }
        if (parts.Input is { } input) SyncTextInput(input);
        if (parts.HasGraphic) EmitGraphics(obj, index, rect, unit, alpha, blocks, from.Clip, from.HasClip, button, buttonState);
        if (parts.Scope is { } scope && alpha > 0f)
        {
            // Later nodes draw on top: the last scope laid out is the top-most screen.
            _topScope = scope;
            _topScopeNode = index;
        }
        if (_ringShown && parts.Interactive is { } focusable && ReferenceEquals(focusable, _keyTarget) && alpha > 0f)
            EmitFocusRing(obj, index, rect, unit, from.Clip, from.HasClip);

        if (obj.Transform.ChildCount == 0)
        {
            if (parts.Input is { } alone) ArrangeText(alone, index);
            return;
        }

        var inner = new Inherited
        {
            Unit = unit,
            Alpha = alpha,
            Interactable = interactable,
            BlocksRaycasts = blocks,
            Clip = from.Clip,
            HasClip = from.HasClip,
            Button = button,
            ButtonState = buttonState,
        };
        var pushed = false;
        if (parts.Scroll is { } scroll)
        {
            scroll.Viewport = rect;
            scroll.Range = Vector2.Zero;
            scroll.LayoutGeneration = _generation;
            if (scroll.Clip)
            {
                inner.Clip = inner.HasClip ? Intersect(inner.Clip, rect) : rect;
                inner.HasClip = true;
            }
            PushScroll(scroll);
            pushed = true;
        }

        if (parts.Linear is { } linear) LayLinear(obj, index, rect, linear, in inner);
        else if (parts.Grid is { } grid) LayGrid(obj, index, rect, grid, in inner);
        else LayChildren(obj, index, rect, in inner);

        if (pushed) _scrollDepth--;
        if (parts.Input is { } field) ArrangeText(field, index);
    }

    /// <summary>Lays a text field's text out in its label's rect, now that the label (one of its children) has one.</summary>
    private void ArrangeText(TextInput field, int fieldNode)
    {
        if (field.TextLabel is not { } label) return;
        for (var i = fieldNode; i < _nodeCount; i++)
        {
            if (!ReferenceEquals(_nodes[i].Object, label.Owner)) continue;
            var node = _nodes[i];
            field.Layout.Arrange(field.Text, field.Multiline, node.Rect, label.FontSize * node.Scale, label.Bold, label.Alignment,
                label.AutoFit, TextMeasure, field.CaretIndex);
            return;
        }
    }

    private void LayChildren(SceneObject obj, int index, ScreenRect rect, in Inherited inner)
    {
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (!child.ActiveInHierarchy) continue;
            Scan(child, out var cp);
            if (cp.Canvas is not null) continue; // a canvas is a root of its own
            var r = cp.Rect is null ? rect : Place(cp.Rect, rect, inner.Unit);
            r = Fit(child, in cp, r, inner.Unit);
            if (_scrollDepth > 0) r = Scrolled(child, r);
            Visit(child, index, r, in cp, in inner, root: false);
        }
    }

    private void LayLinear(SceneObject obj, int index, ScreenRect rect, LinearLayoutGroup group, in Inherited inner)
    {
        var u = inner.Unit;
        var vertical = group.Axis == LayoutAxis.Vertical;
        var area = Inset(rect, group.Padding * u.X, group.Padding * u.Y);
        var spacing = group.Spacing * (vertical ? u.Y : u.X);
        var cursor = vertical ? area.Y + area.Height : area.X;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (!child.ActiveInHierarchy) continue;
            Scan(child, out var cp);
            if (cp.Canvas is not null) continue;
            ScreenRect r;
            if (cp.Rect is null) r = rect;
            else
            {
                // Anchors place the child across the axis; along it the group stacks children by their own size.
                r = Fit(child, in cp, Place(cp.Rect, area, u), u);
                if (vertical)
                {
                    r = r with { Y = cursor - r.Height };
                    cursor -= r.Height + spacing;
                }
                else
                {
                    r = r with { X = cursor };
                    cursor += r.Width + spacing;
                }
            }
            if (_scrollDepth > 0) r = Scrolled(child, r);
            Visit(child, index, r, in cp, in inner, root: false);
        }
    }

    private void LayGrid(SceneObject obj, int index, ScreenRect rect, GridLayoutGroup group, in Inherited inner)
    {
        var u = inner.Unit;
        var area = Inset(rect, group.Padding * u.X, group.Padding * u.Y);
        var cell = group.CellSize * u;
        var gap = group.Spacing * u;
        var columns = Columns(group, area.Width, cell.X, gap.X);
        var top = area.Y + area.Height;
        var k = 0;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (!child.ActiveInHierarchy) continue;
            Scan(child, out var cp);
            if (cp.Canvas is not null) continue;
            var r = rect;
            if (cp.Rect is not null)
            {
                var col = k % columns;
                var row = k / columns;
                k++;
                r = new ScreenRect(area.X + col * (cell.X + gap.X), top - row * (cell.Y + gap.Y) - cell.Y, cell.X, cell.Y);
            }
            if (_scrollDepth > 0) r = Scrolled(child, r);
            Visit(child, index, r, in cp, in inner, root: false);
        }
    }

    private static int Columns(GridLayoutGroup group, float width, float cellWidth, float gap)
    {
        if (group.Columns > 0) return group.Columns;
        var step = cellWidth + gap;
        if (step <= 0f) return 1;
        return Math.Max(1, (int)MathF.Floor((width + gap) / step + 1e-4f));
    }

    /// <summary>Resizes a content-fitting layout group's rect about its pivot to hold its children.</summary>
    private ScreenRect Fit(SceneObject obj, in Parts parts, ScreenRect r, Vector2 u)
    {
        if (parts.Linear is not { FitContent: true } && parts.Grid is not { FitContent: true }) return r;
        if (parts.Rect is not { } rt) return Measure(obj, in parts, r, u);
        if (rt.FitGeneration == _generation && rt.FitInput == r && rt.FitUnit == u) return rt.FitResult;
        var fitted = Measure(obj, in parts, r, u);
        rt.FitGeneration = _generation;
        rt.FitInput = r;
        rt.FitUnit = u;
        rt.FitResult = fitted;
        return fitted;
    }

    private ScreenRect Measure(SceneObject obj, in Parts parts, ScreenRect r, Vector2 u)
    {
        var pivot = parts.Rect?.Pivot ?? Centre;
        if (parts.Linear is { FitContent: true } linear)
        {
            var vertical = linear.Axis == LayoutAxis.Vertical;
            var padX = linear.Padding * u.X;
            var padY = linear.Padding * u.Y;
            var area = Inset(r, padX, padY);
            var total = 0f;
            var n = 0;
            var t = obj.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).Owner;
                if (!child.ActiveInHierarchy) continue;
                Scan(child, out var cp);
                if (cp.Canvas is not null || cp.Rect is null) continue;
                var cr = Fit(child, in cp, Place(cp.Rect, area, u), u);
                total += vertical ? cr.Height : cr.Width;
                n++;
            }
            if (n > 1) total += (n - 1) * linear.Spacing * (vertical ? u.Y : u.X);
            return vertical ? ResizeHeight(r, total + 2 * padY, pivot.Y) : ResizeWidth(r, total + 2 * padX, pivot.X);
        }
        if (parts.Grid is { FitContent: true } grid)
        {
            var n = 0;
            var t = obj.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).Owner;
                if (!child.ActiveInHierarchy) continue;
                Scan(child, out var cp);
                if (cp.Canvas is null && cp.Rect is not null) n++;
            }
            var padX = grid.Padding * u.X;
            var padY = grid.Padding * u.Y;
            var cell = grid.CellSize * u;
            var gap = grid.Spacing * u;
            var columns = Columns(grid, r.Width - 2 * padX, cell.X, gap.X);
            var rows = (n + columns - 1) / columns;
            var height = 2 * padY + (rows > 0 ? rows * cell.Y + (rows - 1) * gap.Y : 0f);
            return ResizeHeight(r, height, pivot.Y);
        }
        return r;
    }

    /// <summary>
    /// Turns a scroll bar's track rect into its thumb from its view's layout of this pass; false (nothing to show) when
    /// the view has not been laid out in this pass or its content fits.
    /// </summary>
    private bool Thumb(ScrollBar bar, ref ScreenRect track, Vector2 unit)
    {
        if (bar.View is not { } view || view.LayoutGeneration != _generation || !view.Vertical || view.Range.Y <= 0f) return false;
        var viewport = view.Viewport.Height;
        var length = Math.Clamp(track.Height * viewport / (viewport + view.Range.Y), MathF.Min(bar.MinLength * unit.Y, track.Height), track.Height);
        var travel = track.Height - length;
        var top = track.Y + track.Height - (1f - view.VerticalNormalizedPosition) * travel;
        track = track with { Y = top - length, Height = length };
        return true;
    }

    /// <summary>Moves a scroll view's content to the view's scroll position.</summary>
    private ScreenRect Scrolled(SceneObject child, ScreenRect r)
    {
        for (var d = _scrollDepth - 1; d >= 0; d--)
        {
            var sv = _scrollStack[d];
            if (!ReferenceEquals(sv.Content, child)) continue;
            var vp = sv.Viewport;
            var range = new Vector2(MathF.Max(0f, r.Width - vp.Width), MathF.Max(0f, r.Height - vp.Height));
            sv.Range = range;
            var pos = sv.NormalizedPosition;
            if (sv.Vertical) r = r with { Y = vp.Y + vp.Height + (1f - pos.Y) * range.Y - r.Height };
            if (sv.Horizontal) r = r with { X = vp.X - pos.X * range.X };
            return r;
        }
        return r;
    }

    private void EmitGraphics(SceneObject obj, int node, ScreenRect rect, Vector2 unit, float alpha, bool blocks,
        ScreenRect clip, bool hasClip, Button? button, ButtonVisualState? state)
    {
        // Wholly clipped away (content scrolled out of its view): neither drawn nor hit.
        if (hasClip && !Overlaps(rect, clip)) return;
        ScreenRect? drawClip = hasClip ? clip : null;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.LifecycleState == ComponentState.Destroyed) continue;
            var color = g.Color;
            var a = color.A * alpha;
            if (a > 0f)
            {
                if (_draw.Count == _drawNodes.Length) Array.Resize(ref _drawNodes, _drawNodes.Length * 2);
                _drawNodes[_draw.Count] = node;
                _draw.Add(new UiDrawItem(g, rect, color with { A = a }, drawClip, button, state, unit.Y));
            }
            // A see-through raycast target still catches the pointer (click-catchers, modal backdrops);
            // a faded-out canvas group does not, because it blocks nothing.
            if (g.RaycastTarget && blocks) AddHit(node, rect);
        }
    }

    private static void SyncTextInput(TextInput input)
    {
        if (input.TextLabel is { } label && !ReferenceEquals(label.Text, input.Text)) label.Text = input.Text;
        if (input.Placeholder is { } placeholder) placeholder.Enabled = input.Text.Length == 0;
    }

    // ------------------------------------------------------------------ rect arithmetic

    /// <summary>The rect a rect transform asks for inside <paramref name="parent"/>, at <paramref name="u"/> pixels per reference unit.</summary>
    internal static ScreenRect Place(RectTransform rt, ScreenRect parent, Vector2 u)
    {
        var min = rt.AnchorMin;
        var max = rt.AnchorMax;
        var x0 = parent.X + min.X * parent.Width;
        var x1 = parent.X + max.X * parent.Width;
        var y0 = parent.Y + min.Y * parent.Height;
        var y1 = parent.Y + max.Y * parent.Height;
        var w = MathF.Max(0f, x1 - x0 + rt.SizeDelta.X * u.X);
        var h = MathF.Max(0f, y1 - y0 + rt.SizeDelta.Y * u.Y);
        var pivot = rt.Pivot;
        var px = x0 + (x1 - x0) * pivot.X + rt.AnchoredPosition.X * u.X;
        var py = y0 + (y1 - y0) * pivot.Y + rt.AnchoredPosition.Y * u.Y;
        return new ScreenRect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    private static ScreenRect ScaleAbout(ScreenRect r, Vector2 pivot, float sx, float sy)
    {
        var px = r.X + pivot.X * r.Width;
        var py = r.Y + pivot.Y * r.Height;
        var w = r.Width * MathF.Abs(sx);
        var h = r.Height * MathF.Abs(sy);
        return new ScreenRect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    private static ScreenRect ResizeHeight(ScreenRect r, float height, float pivotY) =>
        r with { Y = r.Y + pivotY * (r.Height - height), Height = height };

    private static ScreenRect ResizeWidth(ScreenRect r, float width, float pivotX) =>
        r with { X = r.X + pivotX * (r.Width - width), Width = width };

    private static ScreenRect Inset(ScreenRect r, float dx, float dy) =>
        new(r.X + dx, r.Y + dy, MathF.Max(0f, r.Width - 2 * dx), MathF.Max(0f, r.Height - 2 * dy));

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new ScreenRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static bool Overlaps(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // ------------------------------------------------------------------ per-frame records

    private int AddNode(in UiNode node)
    {
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        _nodes[_nodeCount] = node;
        return _nodeCount++;
    }

    private void AddHit(int node, ScreenRect rect)
    {
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = new HitEntry(node, rect, _draw.Count);
    }

    private void AddButton(Button button, bool interactable)
    {
        if (_buttonCount == _buttons.Length) Array.Resize(ref _buttons, _buttons.Length * 2);
        _buttons[_buttonCount++] = new ButtonEntry(button, interactable);
    }

    private void PushScroll(ScrollView scroll)
    {
        if (_scrollDepth == _scrollStack.Length) Array.Resize(ref _scrollStack, _scrollStack.Length * 2);
        _scrollStack[_scrollDepth++] = scroll;
    }

    private int FindNode(SceneObject obj)
    {
        for (var i = 0; i < _nodeCount; i++)
            if (ReferenceEquals(_nodes[i].Object, obj)) return i;
        return -1;
    }

    /// <summary>The interface components of one object, gathered in one pass over its components.</summary>
    private static void Scan(SceneObject obj, out Parts parts)
    {
        parts = default;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.LifecycleState == ComponentState.Destroyed) continue;
            switch (c)
            {
                case RectTransform rt: parts.Rect ??= rt; break;
                case Canvas canvas: parts.Canvas ??= canvas; break;
                case Graphic g: parts.HasGraphic |= g.Enabled; break;
                default:
                    if (!c.Enabled) break;
                    switch (c)
                    {
                        case CanvasGroup group: parts.Group ??= group; break;
                        case LinearLayoutGroup linear: parts.Linear ??= linear; break;
                        case GridLayoutGroup grid: parts.Grid ??= grid; break;
                        case ScrollView scroll: TakeInteractive(ref parts.Scroll, scroll, ref parts.Interactive); break;
                        case ScrollBar bar: parts.Bar ??= bar; break;
                        case Button button: TakeInteractive(ref parts.Button, button, ref parts.Interactive); break;
                        case Slider slider: TakeInteractive(ref parts.Slider, slider, ref parts.Interactive); break;
                        case TextInput input: TakeInteractive(ref parts.Input, input, ref parts.Interactive); break;
                        case KeyboardScope scope: parts.Scope ??= scope; break;
                    }
                    break;
            }
        }
    }

    /// <summary>The first of each kind fills its slot; the first of any kind is also what a press goes to.</summary>
    private static void TakeInteractive<T>(ref T? slot, T part, ref Component? interactive) where T : Component
    {
        slot ??= part;
        interactive ??= part;
    }

    private struct Parts
    {
        public RectTransform? Rect;
        public Canvas? Canvas;
        public CanvasGroup? Group;
        public LinearLayoutGroup? Linear;
        public GridLayoutGroup? Grid;
        public ScrollView? Scroll;
        public ScrollBar? Bar;
        public Button? Button;
        public Slider? Slider;
        public TextInput? Input;
        public KeyboardScope? Scope;
        /// <summary>The first button, slider, scroll view or text input: what a press on this object goes to.</summary>
        public Component? Interactive;
        public bool HasGraphic;
    }

    private struct Inherited
    {
        public Vector2 Unit;
        public float Alpha;
        public bool Interactable;
        public bool BlocksRaycasts;
        public ScreenRect Clip;
        public bool HasClip;
        public Button? Button;
        public ButtonVisualState? ButtonState;
    }

    private struct UiNode
    {
        public SceneObject Object;
        public int Parent;
        public ScreenRect Rect;
        public ScreenRect Clip;
        public bool HasClip;
        public float Alpha;
        public bool Interactable;
        public bool BlocksRaycasts;
        public Component? Interactive;
        public ScrollView? Scroll;
        /// <summary>Pixels per reference unit at this object.</summary>
        public float Scale;
    }

    // DrawnBefore: how many draw items came before it, so a query can tell what is drawn over a graphic.
    private readonly record struct HitEntry(int Node, ScreenRect Rect, int DrawnBefore);

    private readonly record struct ButtonEntry(Button Button, bool Interactable);
}
