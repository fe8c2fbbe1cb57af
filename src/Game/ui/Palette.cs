
namespace Purrline.Game.Ui;

/// <summary>The interface's colours, in one place. Screens name a colour by what it is for, never by its value.</summary>
public static class Palette
{
    /// <summary>Text and outlines on light cards.</summary>
    public static readonly Color4 Ink = Color4.FromHex(0x3B3355);
    /// <summary>Captions on the shell's themed pages (readable on both the dark and the light scheme).</summary>
    public static readonly Color4 ShellInk = Color4.FromHex(0x8A90A6);
    /// <summary>Cards, pills and tabs.</summary>
    public static readonly Color4 Cream = Color4.FromHex(0xFFF8EE);
    /// <summary>The main action of a screen: play, watch, OK.</summary>
    public static readonly Color4 Go = Color4.FromHex(0x4CC38A);
    /// <summary>Coins, counts and the second action.</summary>
    public static readonly Color4 Sunny = Color4.FromHex(0xFFB43D);
    /// <summary>Badges and marks that want a look.</summary>
    public static readonly Color4 Berry = Color4.FromHex(0xEF5B6E);
    /// <summary>The shell's own accent: the splash, its titles and the suggested answer of a dialog.</summary>
    public static readonly Color4 Accent = Color4.FromHex(0xFF9F43);
    /// <summary>The cat tiles of the collection.</summary>
    public static readonly Color4 Tile = Color4.FromHex(0xC9BEEA);

    /// <summary>Behind a modal dialog of the shell.</summary>
    public static readonly Color4 Dim = new(0f, 0f, 0f, 0.6f);
    /// <summary>Behind a panel of a screen (the continue offer, the no-coins page).</summary>
    public static readonly Color4 Shade = new(0f, 0f, 0f, 0.5f);
    /// <summary>Behind a panel the game should still show through (the coin count).</summary>
    public static readonly Color4 LightShade = new(0f, 0f, 0f, 0.25f);
    /// <summary>Pop messages, the cross-promotion ribbon and the page behind a rewarded clip.</summary>
    public static readonly Color4 Night = new(0.1f, 0.1f, 0.12f, 0.94f);
    /// <summary>A faint white on a dark page: the rewarded clip's close button and the track of its bar.</summary>
    public static readonly Color4 Glass = new(1f, 1f, 1f, 0.2f);
    /// <summary>The round corner buttons over the game.</summary>
    public static readonly Color4 CornerFace = new(0f, 0f, 0f, 0.35f);
    /// <summary>Behind selected text in a text field.</summary>
    public static readonly Color4 Selection = new(0.35f, 0.6f, 1f, 0.45f);
    /// <summary>A round close button on a themed page.</summary>
    public static readonly Color4 CloseFace = new(0f, 0f, 0f, 0.3f);
    /// <summary>The keyboard focus ring: a clear blue that no button face uses, read on cream cards and dark shades alike.</summary>
    public static readonly Color4 Focus = Color4.FromHex(0x2F9BFF);

    /// <summary>The dark scheme of the themed pages.</summary>
    public static readonly Scheme Dark = new()
    {
        Surface = Color4.Black,
        Button = new Color4(0.16f, 0.17f, 0.2f),
        // The dark scheme gives the two named backgrounds no colours of their own.
        Header = Color4.Black,
        Page = Color4.Black,
    };

    /// <summary>The light scheme of the themed pages.</summary>
    public static readonly Scheme Light = new()
    {
        Surface = Color4.White,
        Button = Color4.White,
        Header = Color4.FromHex(0x5B4B8A),
        Page = new Color4(0.93f, 0.94f, 0.97f),
    };

    /// <summary>The theme switch's circle while the light scheme is in force (the sun), and while the dark one is (the moon).</summary>
    public static readonly Color4 ThemeSwitchLight = new(1f, 0.82f, 0.3f), ThemeSwitchDark = new(0.2f, 0.22f, 0.3f);
}

/// <summary>The colours of one scheme for the images that follow the theme.</summary>
public sealed record Scheme
{
    /// <summary>Boxes and cards.</summary>
    public required Color4 Surface { get; init; }
    /// <summary>Themed images that carry a button.</summary>
    public required Color4 Button { get; init; }
    /// <summary>The settings page's header.</summary>
    public required Color4 Header { get; init; }
    /// <summary>The settings page itself.</summary>
    public required Color4 Page { get; init; }
}

/// <summary>The type scale, in reference units of the 1080 × 1920 canvas.</summary>
public static class TypeScale
{
    /// <summary>The splash's title.</summary>
    public const float Display = 96f;
    /// <summary>A screen's or a panel's title.</summary>
    public const float Title = 84f;
    /// <summary>Big numbers: coin totals, the count-down.</summary>
    public const float Figure = 110f;
    /// <summary>The main call to action.</summary>
    public const float Action = 80f;
    /// <summary>Button captions.</summary>
    public const float Button = 64f;
    /// <summary>A dialog's question.</summary>
    public const float Heading = 60f;
    /// <summary>Rows, answers and body text.</summary>
    public const float Body = 50f;
    /// <summary>Small print under a figure, captions on small buttons.</summary>
    public const float Caption = 40f;
}

/// <summary>Corner radii, in reference units.</summary>
public static class Radius
{
    public const float Card = 56f;
    public const float Box = 48f;
    public const float Row = 32f;
}
