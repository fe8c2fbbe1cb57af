using Purrline.Game.Content;

namespace Purrline.Game.Gallery;

/// <summary>
/// What one item button of a gallery page shows, written by the page when it makes the button: its pictures, its
/// number, its group and its state (always <see cref="ButtonStates.Open"/>).
/// </summary>
public sealed class Item : Component
{
    public Sprite? buttonBG;
    public Sprite? icon;
    /// <summary>Ordinary items are numbered 1, 2, 3 ... in page order; a pack element keeps the id of its catalogue entry.</summary>
    public int ID;
    /// <summary>1 on a button made from an ordinary entry, 0 on one made from a pack element.</summary>
    public int level;
    public ButtonStates state;
}
