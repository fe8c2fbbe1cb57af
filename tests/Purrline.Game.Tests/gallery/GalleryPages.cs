namespace Purrline.Game.Tests.Gallery;

/// <summary>Small catalogues written in a line each, and a page read back the way a player reads it, top to bottom.</summary>
internal static class GalleryPages
{
    /// <summary>An entry: an item by default, or a marker; a pack takes its elements.</summary>
    public static ItemSO E(string name, ButtonStates state = ButtonStates.Open, int id = 0, string packTitle = "", params ItemSO[] pack) =>
        new() { name = name, state = state, id = id, packTitle = packTitle, packItems = pack };

    public static ItemSO Bound => E("Level", ButtonStates.Level);

    public static ItemSO Divider(string title) => E(title, ButtonStates.Divider);

    public static ItemSO Pack(string title, params ItemSO[] items) => E("Pack " + title, ButtonStates.Pack, packTitle: title, pack: items);

    public static GalleryShop Shop(params ItemSO[] entries) => new() { name = "Cats", shopInventory = entries };

    /// <summary>The shipped configuration with these catalogues as its pages.</summary>
    public static KivoConfig With(params GalleryShop[] shops) => GameSteps.ShippedConfig with { Shops_SO = shops };

    /// <summary>
    /// The page's content, top to bottom: a divider by its text, a section as its buttons' names and item numbers in
    /// brackets, the cross-promotion panel as "CP": "Level 1 | [A:1 B:2] | CP | []".
    /// </summary>
    public static string Describe(Purrline.Game.Gallery.Gallery page)
    {
        var parts = new List<string>();
        var content = page.contentPanel!;
        for (var i = 0; i < content.Transform.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (child.IsDestroyPending) continue;
            if (child.GetComponent<GridLayoutGroup>() is not null)
            {
                var buttons = new List<string>();
                for (var b = 0; b < child.Transform.ChildCount; b++)
                {
                    var bt = child.GetChild(b);
                    buttons.Add(bt.Name + ":" + bt.GetComponent<Item>()!.ID.ToString(CultureInfo.InvariantCulture));
                }
                parts.Add("[" + string.Join(' ', buttons) + "]");
            }
            else if (child.Name == Purrline.Game.Gallery.Gallery.CrossPromoName) parts.Add("CP");
            else parts.Add(child.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        }
        return string.Join(" | ", parts);
    }
}
