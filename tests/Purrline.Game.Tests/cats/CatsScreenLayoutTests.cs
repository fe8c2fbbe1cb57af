using System.Globalization;
using Purrline.Game.Scenes;
using Purrline.Platform.Headless;
using Purrline.Platform.Scene;
using Purrline.Platform.UI;
using Xunit;

namespace Purrline.Game.Tests.Cats;

/// <summary>
/// The cat collection in the window shapes the game is played in: every one of its buttons takes a tap at its centre,
/// and none runs into another or under the shell's corner buttons, which draw above the screen.
/// </summary>
public sealed class CatsScreenLayoutTests(TimeServer server) : IClassFixture<TimeServer>
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 720)]
    [InlineData(960, 540)]
    [InlineData(360, 1080)]
    public void Every_button_takes_a_tap_at_its_centre_and_keeps_clear_of_the_others_and_the_corner_buttons(int width, int height)
    {
        using var f = new CatsFixture(server.Url);
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        f.Open();
        // The video button shows once a video has loaded.
        f.Host.RunUntil(() => f.Host.IsShown(CatsScene.VideoButtonName), 2f, "the free-cat video button");

        var names = new List<string> { CatsScene.BackButtonName, CatsScene.Page1TabName, CatsScene.Page2TabName, CatsScene.UnlockButtonName, CatsScene.VideoButtonName };
        for (var i = 0; i < CatsScene.FirstOfPage2; i++) names.Add("cat" + i.ToString(CultureInfo.InvariantCulture));
        var rects = names.ToDictionary(n => n, n => Rect(f, n));
        foreach (var (name, rect) in rects)
        {
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= width && rect.Y + rect.Height <= height, $"{name} runs off the screen: {rect}");
            Assert.Equal(name, f.World.Interface.Raycast(rect.Center)?.Name);
        }

        foreach (var corner in new[] { "SettingsButton", "CP_MoreGames" })
        {
            Assert.True(f.Host.IsShown(corner), $"{corner} should be over the cat collection");
            var cornerRect = Rect(f, corner);
            foreach (var (name, rect) in rects) Assert.False(Overlap(rect, cornerRect), $"{name} {rect} runs under {corner} {cornerRect}");
        }
        for (var a = 0; a < names.Count; a++)
        for (var b = a + 1; b < names.Count; b++)
            Assert.False(Overlap(rects[names[a]], rects[names[b]]), $"{names[a]} and {names[b]} overlap");
    }

    private static ScreenRect Rect(CatsFixture f, string name)
    {
        var o = f.World.Find(name) ?? throw new InvalidOperationException($"Nothing active is named '{name}'.");
        return f.World.Interface.GetScreenRect(o);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
