using System.Collections;
using Purrline.Platform.Rendering;

namespace Purrline.Platform.UI;

/// <summary>
/// One graphic to draw this frame, with everything the layout worked out for it.
/// </summary>
/// <param name="Graphic">The image or label; the renderer reads its sprite, text and style from it.</param>
/// <param name="Rect">Screen rect in pixels, y up.</param>
/// <param name="Color">The graphic's colour with its alpha multiplied by every canvas group above it.</param>
/// <param name="Clip">Pixels outside this rect are not drawn (scroll views); null draws unclipped.</param>
/// <param name="Button">The button on the graphic's object or its nearest ancestor, whose look tints the graphic.</param>
/// <param name="ButtonState">That button's state as of this layout; null when there is no button.</param>
/// <param name="Scale">Pixels per reference unit here (canvas scale times any scale on the way), for font sizes and corner radii.</param>
public readonly record struct UiDrawItem(
    Graphic Graphic,
    ScreenRect Rect,
    Color4 Color,
    ScreenRect? Clip,
    Button? Button,
    ButtonVisualState? ButtonState,
    float Scale);

/// <summary>
/// The interface's draw list, back to front: reused from frame to frame, so reading it allocates nothing
/// (index it, or foreach over it with its struct enumerator).
/// </summary>
public sealed class UiDrawList : IReadOnlyList<UiDrawItem>
{
    private UiDrawItem[] _items = new UiDrawItem[64];

    public int Count { get; private set; }

    public UiDrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index];
        }
    }

    public ReadOnlySpan<UiDrawItem> AsSpan() => new(_items, 0, Count);

    internal void Clear()
    {
        // Drop the references so destroyed graphics do not live on in the array.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal void Add(in UiDrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<UiDrawItem> IEnumerable<UiDrawItem>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<UiDrawItem>
    {
        private readonly UiDrawList _list;
        private int _index;

        internal Enumerator(UiDrawList list)
        {
            _list = list;
            _index = -1;
        }

        public readonly UiDrawItem Current => _list._items[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _list.Count;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
