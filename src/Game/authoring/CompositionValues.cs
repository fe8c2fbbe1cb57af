using System.Globalization;
using Purrline.Game.Content;
using Purrline.Game.Ui;

namespace Purrline.Game.Authoring;

/// <summary>
/// Composes one store screenshot: the title of shot <see cref="shot"/> (in the language in use) over its background
/// colour. <see cref="ValuesChanged"/> applies the values; a shot outside the configured titles is refused.
/// </summary>
public sealed class CompositionValues : Component
{
    /// <summary>The settings key that holds the number of titles; nothing in the game reads it.</summary>
    public const string ScreensKey = "screens";

    public ScreenshotsConfig? config;
    public Label? title;
    /// <summary>Carries the background image.</summary>
    public SceneObject? background;
    public int shot;

    /// <summary>Shows the title and colour of <see cref="shot"/>; returns what is wrong instead when it cannot.</summary>
    public string? ValuesChanged()
    {
        if (config is null) return "no store-shot configuration";
        if (shot < 0 || shot >= config.titles.Length || shot >= config.colors.Length)
            return $"shot {shot.ToString(CultureInfo.InvariantCulture)} is outside the titles: there are {config.titles.Length} (0 to {config.titles.Length - 1})";
        if (title is not null) title.Text = World.Services.Localisation.Get(config.titles[shot]);
        if (background?.GetComponent<Image>() is { } image) image.Color = config.colors[shot];
        if (title is not null) title.Color = InkOn(config.colors[shot]);
        World.Settings.SetInt(ScreensKey, config.titles.Length);
        return null;
    }

    /// <summary>White on a dark colour, the kit's ink on a light one.</summary>
    public static Color4 InkOn(Color4 background) =>
        0.299f * background.R + 0.587f * background.G + 0.114f * background.B > 0.62f ? Palette.Ink : Color4.White;
}

/// <summary>
/// The store screenshot's layout for a shot of <c>width</c> by <c>height</c> pixels: the background colour everywhere,
/// the title in a band across the top fifth, and the game's picture below it on a dark rounded card.
/// </summary>
public static class StoreShotComposition
{
    /// <summary>Share of the height the title band takes.</summary>
    public const float TitleBand = 0.2f;
    public const float SideMargin = 0.07f;
    public const float BottomMargin = 0.05f;

    /// <summary>Where the game's picture goes (x, y from the top-left, width, height), in pixels.</summary>
    public static (int X, int Y, int Width, int Height) GameArea(int width, int height)
    {
        var x = (int)MathF.Round(width * SideMargin);
        var y = (int)MathF.Round(height * TitleBand);
        return (x, y, width - 2 * x, height - y - (int)MathF.Round(height * BottomMargin));
    }

    /// <summary>Builds the composition into <paramref name="world"/> (whose screen is the shot's size) and returns its values.</summary>
    public static CompositionValues Build(World world, ScreenshotsConfig config, int shot, Sprite gamePicture)
    {
        var width = world.Screen.Width;
        var height = world.Screen.Height;
        var root = world.Create("Composition");
        root.AddComponent<Canvas>(c => c.ReferenceSize = new Vector2(width, height));
        var background = Kit.Rect(root, "Background", At.Fill());
        Kit.Paint(background, Color4.White);
        var title = Kit.Label(root, "Title", At.Edge(At.Top, new(0, -height * TitleBand * 0.14f), new(width * (1 - 2 * SideMargin), height * TitleBand * 0.72f)),
            "", height * 0.048f, Color4.White);
        var (x, y, w, h) = GameArea(width, height);
        var pad = width * 0.018f;
        var centre = new Vector2(x + w / 2f - width / 2f, height / 2f - (y + h / 2f));
        Kit.Image(root, "Card", At.Middle(centre, new(w + 2 * pad, h + 2 * pad)), Color4.FromHex(0x1F2233), radius: pad * 2.2f);
        Kit.Icon(root, "Game", At.Middle(centre, new(w, h)), gamePicture);
        return root.AddComponent<CompositionValues>(c =>
        {
            c.config = config;
            c.title = title;
            c.background = background;
            c.shot = shot;
        });
    }
}
