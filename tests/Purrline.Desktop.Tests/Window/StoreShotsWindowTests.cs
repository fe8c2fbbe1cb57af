/*
 * Runs the real game once with --store-shots and checks the PNG files it leaves behind. The
 * expected languages, shots, sizes and colours are loaded here from the repository's own content,
 * so the test follows that content as it changes. The file count is checked first, then each
 * picture's size, margins, title band and middle, and at the end two languages are compared.
 * Colours are compared by the sum of their channel differences on a 0 to 255 scale, with a tight
 * limit for "the same" and a wide one for "text".
 */
using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Platform.Rendering;

namespace Purrline.Desktop.Tests.Window;

/// <summary>--store-shots: every listed shot, at every listed size, in every shipped language, as a PNG that shows its title and colour.</summary>
[Collection(WindowCollection.Name)]
public sealed class StoreShotsWindowTests(XDisplay display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-store-").FullName;

    [Fact]
    public void Store_shots_writes_every_listed_picture_with_its_title_band_over_its_colour()
    {
        var name = display.Require();
        var folder = Path.Combine(_folder, "shots");
        var (code, output) = GameProcess.Run(["--store-shots", folder, "--data-dir", Path.Combine(_folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = name }, TimeSpan.FromMinutes(4));
        Assert.True(code == 0, $"exit code {code}:{Environment.NewLine}{output}");

        var content = GameContent.Load(RepoPaths.Content);
        var config = StoreShotsLoader.Load(Path.Combine(RepoPaths.Content, StoreShotsLoader.FileName), content.Levels);
        var languages = Directory.GetFiles(Path.Combine(RepoPaths.Content, "lang"), "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        // An exact count also catches surplus files, which the loop below would not see: 2
        // languages, 3 titles and 2 sizes must give 12. The search is recursive because each
        // language has its own subfolder.
        Assert.Equal(languages.Count * config.titles.Length * config.sizes.Count, Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories).Length);

        foreach (var language in languages)
            for (var shot = 0; shot < config.titles.Length; shot++)
                foreach (var size in config.sizes)
                {
                    // File names count shots from 1 while titles and colours are indexed from 0,
                    // so shot 0 is read from "1-...".
                    var file = Path.Combine(folder, language!, $"{shot + 1}-{size.Name}.png");
                    var image = PngImage.Load(file);
                    var what = $"{language}/{shot + 1}-{size.Name}";
                    Assert.Equal((size.Width, size.Height), (image.Width, image.Height));
                    var colour = config.colors[shot];
                    // The margins beside the game's picture are the shot's colour.
                    foreach (var (x, y) in new[] { (size.Width / 40, size.Height / 2), (size.Width - size.Width / 40, size.Height * 3 / 4) })
                        Assert.True(Near(image.Around(x, y), colour), $"{what}: ({x}, {y}) is {image.Around(x, y)}, not the shot's colour");
                    // The title band holds drawn text: some pixels far from the colour, most of them the colour.
                    var band = new PixelRect(size.Width / 10, size.Height / 50, size.Width * 8 / 10, (int)(size.Height * StoreShotComposition.TitleBand * 0.75f));
                    var ink = InkShare(image, band, colour);
                    // The lower bound fails a band with no title, the upper one a band that is
                    // mostly covered.
                    Assert.True(ink is > 0.005 and < 0.5, $"{what}: the title band {band} has {ink:P1} text pixels");
                    // The game's picture is there below the band.
                    var (gx, gy, gw, gh) = StoreShotComposition.GameArea(size.Width, size.Height);
                    Assert.False(Near(image.Around(gx + gw / 2, gy + gh / 2), colour), $"{what}: no game picture in the middle");
                }

        // The titles are in each language.
        var english = PngImage.Load(Path.Combine(folder, "en", $"1-{config.sizes[0].Name}.png"));
        var german = PngImage.Load(Path.Combine(folder, "de", $"1-{config.sizes[0].Name}.png"));
        var top = new PixelRect(0, 0, english.Width, (int)(english.Height * StoreShotComposition.TitleBand * 0.8f));
        Assert.False(english.SameInside(german, top), "the English and German titles look the same");
    }

    /// <summary>
    /// The three differences share one limit: 7 off in each channel sums to 21 and passes, 8 in
    /// each gives 24 and fails.
    /// </summary>
    private static bool Near(Rgb seen, Color4 expected) =>
        MathF.Abs(seen.R - expected.R * 255) + MathF.Abs(seen.G - expected.G * 255) + MathF.Abs(seen.B - expected.B * 255) < 24;

    /// <summary>
    /// Samples every second pixel both ways, about a quarter of the rect. An empty rect would give
    /// 0/0, which is NaN and fails the caller's range check.
    /// </summary>
    private static double InkShare(PngImage image, PixelRect rect, Color4 colour)
    {
        int ink = 0, all = 0;
        for (var y = rect.Top; y < rect.Top + rect.Height; y += 2)
            for (var x = rect.Left; x < rect.Left + rect.Width; x += 2)
            {
                var (r, g, b, _) = image[x, y];
                all++;
                if (MathF.Abs(r - colour.R * 255) + MathF.Abs(g - colour.G * 255) + MathF.Abs(b - colour.B * 255) > 120) ink++;
            }
        return ink / (double)all;
    }

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure; only IOException is
        // let go.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
