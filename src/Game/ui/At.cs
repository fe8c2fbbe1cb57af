
namespace Purrline.Game.Ui;

/// <summary>
/// Where an interface element sits in its parent, in reference units (y grows upward): the anchors pick a point or a
/// stretch of the parent, the pivot is the element's own point that the position offsets from the anchor, and the size
/// is added to the anchors' stretch.
/// </summary>
public readonly record struct At(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>
    /// At one point of the parent, with the element's own same point there: <c>Edge(Top, (0, -40), size)</c> hangs the
    /// element 40 units below the parent's top edge.
    /// </summary>
    public static At Edge(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, anchor, anchor, position, size);

    /// <summary>At one point of the parent, the element's centre <paramref name="position"/> away from it.</summary>
    public static At Centred(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, anchor, Centre, position, size);

    /// <summary>In the middle of the parent, moved by <paramref name="position"/>.</summary>
    public static At Middle(Vector2 position, Vector2 size) => Centred(Centre, position, size);

    /// <summary>Filling the parent, <paramref name="inset"/> in from every side.</summary>
    public static At Fill(float inset = 0f) => new(Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>The same place with another pivot.</summary>
    public At WithPivot(Vector2 pivot) => this with { Pivot = pivot };
}

/// <summary>
/// The reserved zones of every screen over the reference canvas, so screens agree on them without copying numbers:
/// the status bar band at the top, the button band at the bottom, and the shell's round corner buttons.
/// </summary>
public static class Zones
{
    /// <summary>The reference canvas every screen is laid out on, portrait 9:16.</summary>
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    public static readonly Vector2 Reference = new(ReferenceWidth, ReferenceHeight);

    /// <summary>The shell's round corner buttons: this wide and tall, this far in from both edges.</summary>
    public const float CornerSize = 132f, CornerInset = 40f;

    /// <summary>The settings button over every screen.</summary>
    public static At TopRightCorner => At.Edge(At.TopRight, new(-CornerInset, -CornerInset), new(CornerSize, CornerSize));

    /// <summary>A screen's own back button.</summary>
    public static At TopLeftCorner => At.Edge(At.TopLeft, new(CornerInset, -CornerInset), new(CornerSize, CornerSize));

    /// <summary>A smaller round button under the top-left corner one, on its middle line (the play screen's pause button).</summary>
    public const float SecondCornerSize = 110f, CornerGap = 16f;

    /// <summary>The play screen's pause button, under its menu button.</summary>
    public static At UnderTopLeftCorner =>
        At.Edge(At.TopLeft, new(CornerInset + (CornerSize - SecondCornerSize) / 2, -(CornerInset + CornerSize + CornerGap)), new(SecondCornerSize, SecondCornerSize));

    /// <summary>How far down from the top edge the play screen's top zones reach (status band, the left corner column); the board is framed below.</summary>
    public const float PlayTopClearance = CornerInset + CornerSize + CornerGap + SecondCornerSize;

    /// <summary>The more-games button under every screen.</summary>
    public static At BottomRightCorner => At.Edge(At.BottomRight, new(-CornerInset, CornerInset), new(CornerSize, CornerSize));

    /// <summary>The bottom-left corner, across from the more-games button (the play scene's restart button).</summary>
    public static At BottomLeftCorner => At.Edge(At.BottomLeft, new(CornerInset, CornerInset), new(CornerSize, CornerSize));

    /// <summary>Room a bottom-band row leaves at its right for the corner button, from the right edge.</summary>
    public const float CornerClearance = CornerInset + CornerSize;

    /// <summary>The status bar band: the level title and progress, clear of the settings button on a 9:16 screen.</summary>
    public static At StatusBand => At.Centred(At.Top, new(0, -150), new(920, 210));

    /// <summary>
    /// The play scene's rule captions: under the status band, clear of the corner buttons, and away from the bottom
    /// band where the buttons and the swipe hint sit.
    /// </summary>
    public static At CaptionBand => At.Centred(At.Top, new(0, -318), new(ReferenceWidth - 2 * (CornerClearance + CornerGap), 92));

    /// <summary>Middle of the bottom button band, from the bottom edge; the play camera keeps the board above it.</summary>
    public const float BottomBandMiddle = 125f;

    /// <summary>The main button of the bottom band (play, next level), <paramref name="width"/> wide.</summary>
    public static At BottomBandMain(float width) => At.Centred(At.Bottom, new(0, BottomBandMiddle), new(width, 170));

    /// <summary>An element of the bottom band, its centre <paramref name="x"/> from <paramref name="anchor"/> on the bottom edge.</summary>
    public static At BottomBand(Vector2 anchor, float x, Vector2 size) => At.Centred(anchor, new(x, BottomBandMiddle), size);
}
