using System.Numerics;

namespace Purrline.Platform.UI;

/// <summary>
/// How wide a run of text is when drawn. The window's renderer answers with its real fonts; a headless world uses
/// <see cref="FixedAdvanceMeasure"/>. The interface lays text fields out with it, so the caret, the selection and the
/// line breaks the renderer draws are the ones the keys and the pointer move through.
/// </summary>
public interface ITextMeasure
{
    /// <summary>Width in pixels of <paramref name="text"/> on one line at <paramref name="pixelSize"/>.</summary>
    float Width(ReadOnlySpan<char> text, float pixelSize, bool bold);
}

/// <summary>Every character half a font size wide (a character outside the basic plane counts once): the headless measure.</summary>
public sealed class FixedAdvanceMeasure : ITextMeasure
{
    public static readonly FixedAdvanceMeasure Instance = new();

    public float Width(ReadOnlySpan<char> text, float pixelSize, bool bold)
    {
        var n = 0;
        foreach (var c in text)
            if (!char.IsLowSurrogate(c)) n++;
        return n * pixelSize * 0.5f;
    }
}

/// <summary>
/// Where a text field's text sits as of the last layout: its lines (a multi-line field wraps at spaces, or inside a
/// word too long for a line, and breaks at every line feed), which of them show, and at what size. Indices are
/// UTF-16 positions in the text; a line covers [<see cref="LineStart"/>, <see cref="LineEnd"/>), its line feed not
/// included. A position belongs to the last line starting at or before it, so the caret after a soft break shows at
/// the start of the next line.
/// </summary>
public sealed class TextFieldLayout
{
    /// <summary>Line spacing as a multiple of the font size; labels and fields share it.</summary>
    public const float LineHeight = 1.15f;

    private int[] _starts = new int[8];
    private int[] _ends = new int[8];
    private string? _wrappedText;
    private float _wrappedWidth = -1f, _wrappedSize = -1f;
    private bool _wrappedBold, _wrappedMultiline;
    private ITextMeasure? _wrappedMeasure;

    /// <summary>The text label's rect in screen pixels (y up); empty until the field is first laid out.</summary>
    public ScreenRect Rect { get; private set; }
    /// <summary>The font size in pixels the text is drawn at (a one-line field shrinks its text to fit).</summary>
    public float PixelSize { get; private set; }
    public bool Bold { get; private set; }
    public TextAlign Align { get; private set; }
    public bool Multiline { get; private set; }
    public ITextMeasure Measure { get; private set; } = FixedAdvanceMeasure.Instance;
    public int LineCount { get; private set; } = 1;
    /// <summary>The top line on show; a multi-line field scrolls so the caret's line is always among the shown ones.</summary>
    public int FirstVisibleLine { get; private set; }
    public int VisibleLineCount { get; private set; } = 1;
    public bool IsArranged => Rect.Width > 0f && PixelSize > 0f;
    public float LineStep => PixelSize * LineHeight;

    public int LineStart(int line) => _starts[line];
    public int LineEnd(int line) => _ends[line];

    /// <summary>The line <paramref name="index"/> belongs to: the last one starting at or before it.</summary>
    public int LineOf(int index)
    {
        int lo = 0, hi = LineCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_starts[mid] <= index) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The top edge (screen y, up) of <paramref name="line"/>'s box, counted from the first visible line.</summary>
    public float LineTop(int line)
    {
        var top = Rect.Y + Rect.Height;
        // One line sits in the middle of the rect, as a label does; several hang from its top.
        if (!Multiline) top -= (Rect.Height - LineStep) / 2f;
        return top - (line - FirstVisibleLine) * LineStep;
    }

    /// <summary>Where <paramref name="line"/> of <paramref name="text"/> starts, by the label's alignment.</summary>
    public float LineLeft(string text, int line)
    {
        if (Align == TextAlign.Left) return Rect.X;
        var width = Width(text, _starts[line], _ends[line]);
        return Align == TextAlign.Right ? Rect.X + Rect.Width - width : Rect.X + (Rect.Width - width) / 2f;
    }

    /// <summary>The x of the caret position <paramref name="index"/> on <paramref name="line"/>.</summary>
    public float X(string text, int line, int index)
    {
        var start = _starts[line];
        return LineLeft(text, line) + Width(text, start, Math.Clamp(index, start, _ends[line]));
    }

    public float Width(string text, int start, int end) => end <= start ? 0f : Measure.Width(text.AsSpan(start, end - start), PixelSize, Bold);

    /// <summary>The caret position nearest to <paramref name="point"/> (screen pixels, y up).</summary>
    public int IndexAt(string text, Vector2 point)
    {
        if (LineStep <= 0f) return text.Length;
        var row = (int)MathF.Floor((LineTop(FirstVisibleLine) - point.Y) / LineStep);
        var line = Math.Clamp(FirstVisibleLine + row, 0, LineCount - 1);
        return IndexAtX(text, line, point.X);
    }

    /// <summary>The caret position on <paramref name="line"/> nearest to the screen x <paramref name="x"/>.</summary>
    public int IndexAtX(string text, int line, float x)
    {
        var start = _starts[line];
        var last = LastCaretOn(text, line);
        var left = LineLeft(text, line);
        var best = start;
        var bestDistance = MathF.Abs(left - x);
        for (var i = start + 1; i <= last; i++)
        {
            if (i < text.Length && char.IsLowSurrogate(text[i])) continue;
            var d = MathF.Abs(left + Width(text, start, i) - x);
            if (d >= bestDistance) continue;
            best = i;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>
    /// The last caret position that still shows on <paramref name="line"/>: its end, or, where the line wrapped after a
    /// space, just before that space (the position after it is the next line's start).
    /// </summary>
    public int LastCaretOn(string text, int line)
    {
        var end = _ends[line];
        var wrapped = line + 1 < LineCount && _starts[line + 1] == end;
        return wrapped && end > _starts[line] && text[end - 1] == ' ' ? end - 1 : end;
    }

    /// <summary>Lays <paramref name="text"/> out in <paramref name="rect"/> and scrolls so <paramref name="caret"/> shows.</summary>
    internal void Arrange(string text, bool multiline, ScreenRect rect, float pixelSize, bool bold, TextAlign align, bool autoFit,
        ITextMeasure measure, int caret)
    {
        Rect = rect;
        Bold = bold;
        Align = align;
        Multiline = multiline;
        Measure = measure;
        if (!multiline)
        {
            PixelSize = pixelSize;
            if (autoFit && pixelSize > 0f)
            {
                // As the renderer fits a label: shrink to the rect's width and height, never grow.
                var width = measure.Width(text, pixelSize, bold);
                var fit = rect.Height / (pixelSize * LineHeight);
                if (width > 0f) fit = MathF.Min(fit, rect.Width / width);
                if (fit < 1f) PixelSize = pixelSize * fit;
            }
            SetSingleLine(text);
            FirstVisibleLine = 0;
            VisibleLineCount = 1;
            return;
        }

        PixelSize = pixelSize;
        if (!ReferenceEquals(text, _wrappedText) || rect.Width != _wrappedWidth || pixelSize != _wrappedSize || bold != _wrappedBold
            || !ReferenceEquals(measure, _wrappedMeasure) || !_wrappedMultiline)
        {
            Wrap(text, rect.Width);
            _wrappedText = text;
            _wrappedWidth = rect.Width;
            _wrappedSize = pixelSize;
            _wrappedBold = bold;
            _wrappedMeasure = measure;
            _wrappedMultiline = true;
        }
        VisibleLineCount = LineStep > 0f ? Math.Max(1, (int)MathF.Floor(rect.Height / LineStep + 1e-3f)) : 1;
        var caretLine = LineOf(caret);
        var first = FirstVisibleLine;
        if (caretLine < first) first = caretLine;
        if (caretLine >= first + VisibleLineCount) first = caretLine - VisibleLineCount + 1;
        FirstVisibleLine = Math.Clamp(first, 0, Math.Max(0, LineCount - VisibleLineCount));
    }

    private void SetSingleLine(string text)
    {
        _wrappedMultiline = false;
        LineCount = 1;
        _starts[0] = 0;
        _ends[0] = text.Length;
    }

    private void Wrap(string text, float width)
    {
        LineCount = 0;
        var p = 0;
        while (true)
        {
            var newline = text.IndexOf('\n', p);
            var end = newline < 0 ? text.Length : newline;
            WrapParagraph(text, p, end, width);
            if (newline < 0) break;
            p = newline + 1;
        }
    }

    private void WrapParagraph(string text, int start, int end, float width)
    {
        var s = start;
        while (true)
        {
            if (s >= end || Width(text, s, end) <= width)
            {
                Add(s, end);
                return;
            }
            var fit = LongestFit(text, s, end, width);
            if (fit >= end)
            {
                Add(s, end);
                return;
            }
            int next;
            if (text[fit] == ' ')
            {
                // Spaces at a break hang past the edge instead of starting the next line.
                next = fit;
                while (next < end && text[next] == ' ') next++;
                if (next == end)
                {
                    Add(s, end);
                    return;
                }
            }
            else
            {
                var space = text.LastIndexOf(' ', fit - 1, fit - s);
                // No space to break at (or only a leading one): the word itself is split where the line is full.
                next = space > s ? space + 1 : fit;
            }
            Add(s, next);
            s = next;
        }
    }

    /// <summary>The first position after <paramref name="start"/> whose character no longer fits; at least one character fits.</summary>
    private int LongestFit(string text, int start, int end, float width)
    {
        int lo = start + 1, hi = end;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Width(text, start, mid) <= width) lo = mid;
            else hi = mid - 1;
        }
        // Never split a character outside the basic plane.
        if (lo < end && char.IsLowSurrogate(text[lo])) lo = lo - 1 > start ? lo - 1 : lo + 1;
        return lo;
    }

    private void Add(int start, int end)
    {
        if (LineCount == _starts.Length)
        {
            Array.Resize(ref _starts, _starts.Length * 2);
            Array.Resize(ref _ends, _ends.Length * 2);
        }
        _starts[LineCount] = start;
        _ends[LineCount] = end;
        LineCount++;
    }
}
