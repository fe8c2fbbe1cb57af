using Purrline.Platform.Scene;

namespace Purrline.Platform.UI;

/// <summary>Which arrow keys move the keyboard focus on a screen; the others are left to the screen.</summary>
public enum ScopeArrows
{
    /// <summary>The screen keeps every arrow (the play scene steers the train with them).</summary>
    None,
    /// <summary>Up and Down move the focus; Left and Right are the screen's (the gallery turns its pages).</summary>
    Vertical,
    /// <summary>All four move the focus.</summary>
    All,
}

/// <summary>
/// Marks a screen the keyboard can work: while it is the top-most scope on screen (the last one drawn that is not
/// faded out), Tab and Shift+Tab, and the arrows it gives up, move the focus between the buttons and text fields a
/// player could click, and Enter or Space presses the focused one. A modal scope (a box over the game) keeps the
/// focus among the elements under it. When the scope comes on top, or the focus is lost (its element hidden or
/// disabled), the first reachable of <see cref="Defaults"/> takes the focus.
/// </summary>
public sealed class KeyboardScope : Component
{
    /// <summary>The focus stays among this scope's own elements (a dialog); otherwise every reachable element takes part.</summary>
    public bool Modal { get; set; } = true;

    public ScopeArrows Arrows { get; set; } = ScopeArrows.All;

    /// <summary>Buttons or text fields in order of preference; the first one a player could click gets the focus.</summary>
    public List<Component> Defaults { get; } = new();
}
