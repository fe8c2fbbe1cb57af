using System.Globalization;
using Purrline.Desktop.Editor;
using Purrline.Game.Authoring;
using Purrline.Game.Content;

namespace Purrline.Desktop.Tests.Window;

/// <summary>
/// The level editor in the real window, driven by real mouse clicks and keys: a small level laid on the ground, its
/// start and passengers set through the tool panel, the panel's verdict "winnable", Ctrl+S, and the saved file won by
/// the game playing itself. Where to click on the ground comes from the same editor built headless at the window's size;
/// where the panel's widgets stand, from the layout line the panel logs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EditorWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 800;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private const double Hold = 0.25;

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-editor-window-").FullName;

    [Fact]
    public async Task A_level_laid_with_the_mouse_is_winnable_in_the_panel_and_its_saved_file_is_won_by_autoplay()
    {
        var name = display.Require();
        var game = GameFolder();
        var shot = Path.Combine(_folder, "editor.png");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = name };
        var levelCount = Directory.GetFiles(Path.Combine(game, "content", "levels"), "*.json").Length;
        using var editor = GameProcess.Start(
            ["--edit", "--size", $"{Width}x{Height}", "--quality", "0", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")], environment, game);
        var xdo = Xdotool.For(name, editor);
        xdo.MoveTo(900, 400);
        var panel = Layout(await editor.WaitForLine("Editor panel layout:", Limit));

        // The same editor headless, its view moved over as the panel moves it.
        var replica = EditorDriver.Open(width: Width, height: Height);
        replica.View.leftInset = EditorPanel.Inset(EditorPanel.ScaleFor(Height));
        replica.Host.Frame();
        (int X, int Y) Ground(float x, float z) => PixelRect.Point(new Vector3(replica.Pixel(x, z), 0), Height);
        // Held well past a frame: a press and release inside one slow software-drawn frame would not be seen.
        void ClickGround(float x, float z)
        {
            var (px, py) = Ground(x, z);
            xdo.SlowClick(new PixelRect(px, py, 1, 1), Hold);
        }
        async Task Press(string widget)
        {
            xdo.SlowClick(panel[widget], Hold);
            await editor.WaitForLine("Editor panel: " + widget, Limit);
        }

        foreach (var (x, z) in EditorDriver.SmallLoop) ClickGround(x, z);
        await Press("Pick_start_point");
        ClickGround(0, 0);
        await Press("PassengerMode");
        foreach (var (x, z) in EditorDriver.SmallLoopSlots) ClickGround(x, z);
        await editor.WaitForLine("Level check: winnable", Limit);

        // The panel shows it: green words under its "Check" heading.
        xdo.MoveTo(900, 400);
        var image = await Screenshots.Take(editor, xdo, shot, Limit, "of the editor");
        var check = panel["Check"];
        var verdict = new PixelRect(check.Left, check.Top + check.Height, (int)EditorPanel.Width - 20, check.Height + 6);
        Assert.True(GreenShare(image, verdict) > 0.02, $"no green verdict under the panel's Check heading ({verdict})");

        xdo.Key("ctrl+s");
        var saved = await editor.WaitForLine("Level editor: saved", Limit);
        var path = saved[(saved.IndexOf("saved ", StringComparison.Ordinal) + 6)..].Trim();
        Assert.Equal($"{levelCount:00}-new-level.json", Path.GetFileName(path));
        var level = LevelLoader.Load(path);
        Assert.Equal(5, level.Points.Count);
        Assert.Equal(2, level.Passengers.Count);
        editor.Dispose();

        // The game plays the saved level by itself and wins it.
        var data = Path.Combine(_folder, "play");
        using var play = GameProcess.Start(
            ["--autoplay", "--level", levelCount.ToString(CultureInfo.InvariantCulture), "--reset-progress", "--scene", "game",
             "--size", "540x960", "--data-dir", data], environment, game);
        await play.WaitForLine($"Level set up: index {levelCount}", Limit);
        await play.WaitForLine("Autoplay presses PlayNextButton.", Limit);
        play.Dispose();
        Assert.Contains("level_completed", File.ReadAllText(Path.Combine(data, "analytics.jsonl")), StringComparison.Ordinal);
    }

    /// <summary>The widgets of the panel's layout line: name and rect in window pixels.</summary>
    private static Dictionary<string, PixelRect> Layout(string line)
    {
        var items = new Dictionary<string, PixelRect>(StringComparer.Ordinal);
        foreach (var part in line[(line.IndexOf(':', line.IndexOf("layout", StringComparison.Ordinal)) + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var n = part[(eq + 1)..].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            items[part[..eq]] = new PixelRect(n[0], n[1], n[2], n[3]);
        }
        return items;
    }

    private static double GreenShare(PngImage image, PixelRect rect)
    {
        int green = 0, all = 0;
        for (var y = rect.Top; y < rect.Top + rect.Height; y++)
            for (var x = rect.Left; x < rect.Left + rect.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                all++;
                if (g > 150 && r < g - 50 && b < g - 50) green++;
            }
        return green / (double)all;
    }

    /// <summary>A folder to run the game in, with a copy of the shipped content: the editor saves its new level there.</summary>
    private string GameFolder()
    {
        var root = Path.Combine(_folder, "game");
        CopyTree(RepoPaths.Content, Path.Combine(root, "content"));
        return root;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
