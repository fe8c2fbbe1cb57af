using Purrline.Desktop.Showcase;

namespace Purrline.Desktop.Tests.Window;

/// <summary>
/// The real executable in a real window: the showcase scene, screenshots of what it drew, and the engine's own idea
/// of where everything should be. One window at a time: they share the display and a software renderer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShowcaseWindowTests(XDisplay display) : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(20);
    private static readonly Dictionary<string, string> LooksLike = new()
    {
        ["RedCube"] = "red", ["GreenSphere"] = "green", ["BlueCylinder"] = "blue", ["YellowCone"] = "yellow",
    };

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-window-").FullName;

    private Dictionary<string, string?> Environment(string displayName) => new() { ["DISPLAY"] = displayName };

    /// <summary>Portrait and landscape at the best quality, and the fastest quality (drawn smaller, then stretched).</summary>
    [Theory]
    [InlineData(540, 960, 5)]
    [InlineData(960, 540, 5)]
    [InlineData(540, 960, 0)]
    public void The_last_frame_shows_every_part_where_the_engine_places_it(int width, int height, int quality)
    {
        var name = display.Require();
        var shot = Path.Combine(_folder, "showcase.png");
        var (code, output) = GameProcess.Run(
            ["--scene", ShowcaseScene.Name, "--size", $"{width}x{height}", "--quality", $"{quality}", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            Environment(name), RunLimit);
        Assert.True(code == 0, $"exit code {code}:{System.Environment.NewLine}{output}");
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        var layout = ShowcaseLayout.For(width, height);

        // Each primitive's centre shows its colour: +x is to the right, +z farther away (higher on screen).
        var seen = 0;
        foreach (var (shapeName, _, _, position) in ShowcaseScene.Shapes)
        {
            var (x, y) = layout.Centre(position);
            if (layout.Covered(x, y)) continue;
            var expected = LooksLike[shapeName];
            var colour = image.Around(x, y);
            Assert.True(colour.Name == expected, $"{shapeName} at ({x}, {y}) should look {expected}, is {colour}");
            seen++;
        }
        Assert.True(seen >= 2, $"only {seen} primitives were clear of the interface");

        // The title is drawn text: dark ink inside its rect, but far from a solid block.
        var title = layout.Rect(ShowcaseScene.TitleName);
        var ink = image.DarkShare(title);
        Assert.True(ink is > 0.04 and < 0.6, $"the title rect {title} has {ink:P0} dark pixels");

        // The radial fill at 0.75 starts at twelve o'clock and turns clockwise: only the upper-left quarter is empty.
        var radial = layout.Rect(ShowcaseScene.RadialName);
        int qx = radial.Width / 4, qy = radial.Height / 4;
        Assert.NotEqual("orange", image.Around(radial.CentreX - qx, radial.CentreY - qy).Name);
        Assert.Equal("orange", image.Around(radial.CentreX + qx, radial.CentreY - qy).Name);
        Assert.Equal("orange", image.Around(radial.CentreX + qx, radial.CentreY + qy).Name);
        Assert.Equal("orange", image.Around(radial.CentreX - qx, radial.CentreY + qy).Name);

        // A sprite drawn by code keeps its rows top down: red, green above blue, white.
        var sprite = layout.Rect(ShowcaseScene.SpriteName);
        int sx = sprite.Width / 4, sy = sprite.Height / 4;
        Assert.Equal(
            ["red", "green", "blue", "white"],
            [image.Around(sprite.CentreX - sx, sprite.CentreY - sy).Name, image.Around(sprite.CentreX + sx, sprite.CentreY - sy).Name,
             image.Around(sprite.CentreX - sx, sprite.CentreY + sy).Name, image.Around(sprite.CentreX + sx, sprite.CentreY + sy).Name]);

        var panel = layout.Rect(ShowcaseScene.PanelName);
        Assert.Equal("grey", image.Around(panel.CentreX, panel.CentreY).Name);
    }

    [Fact]
    public async Task A_click_and_drags_by_real_input_show_in_the_window()
    {
        var name = display.Require();
        var shot = Path.Combine(_folder, "input.png");
        using var game = GameProcess.Start(
            ["--scene", ShowcaseScene.Name, "--size", "540x960", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            Environment(name));
        var xdo = Xdotool.For(name, game);
        var layout = ShowcaseLayout.For(540, 960);
        var button = layout.Rect(ShowcaseScene.ButtonName);
        var panel = layout.Rect(ShowcaseScene.PanelName);
        var label = layout.Rect(ShowcaseScene.DragLabelName);

        // Keyboard focus follows the pointer on a bare X server, so park the pointer inside the window first.
        xdo.MoveTo(270, 400);
        var before = await Screenshot(game, xdo, shot, "before");

        xdo.Click(button);
        xdo.Drag((120, 420), (420, 430));
        await game.WaitForLine("Showcase: drag right", RunLimit);
        var right = await Screenshot(game, xdo, shot, "right");

        xdo.Drag((420, 430), (120, 420));
        await game.WaitForLine("Showcase: drag left", RunLimit);
        var left = await Screenshot(game, xdo, shot, "left");

        xdo.Drag((140, 440), (430, 420));
        await game.WaitForLine("Showcase: drag right", RunLimit);
        var rightAgain = await Screenshot(game, xdo, shot, "right again");

        xdo.Key("Escape");
        Assert.Equal(0, game.WaitForExit(RunLimit));

        Assert.Equal("grey", before.Around(panel.CentreX, panel.CentreY).Name);
        Assert.Equal("green", right.Around(panel.CentreX, panel.CentreY).Name);
        // The label follows the direction: "drag: right" is set wider than "drag: left", and the same words draw the same.
        Assert.False(before.SameInside(right, label), "the drag label did not change after dragging right");
        Assert.True(right.InkWidth(label) > left.InkWidth(label) + 8,
            $"\"drag: right\" should be wider than \"drag: left\": {right.InkWidth(label)} vs {left.InkWidth(label)} pixels");
        Assert.True(right.SameInside(rightAgain, label), "two drags right drew different labels");
    }

    private static Task<PngImage> Screenshot(GameProcess game, Xdotool xdo, string path, string moment) =>
        Screenshots.Take(game, xdo, path, RunLimit, moment);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The window tests, run one after another with one X display for all of them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "windows";
}
