namespace Purrline.Game.Tests.Chest;

/// <summary>How the chest room's interface reads over the room the camera shows beneath it.</summary>
public sealed class ChestRoomLookTests
{
    /// <summary>
    /// The no-thanks caption against what is behind each of its letters: its own face laid over every colour of the
    /// floor. 4.5:1 is the least that small text needs to be read with ease.
    /// </summary>
    [Fact]
    public void No_thanks_reads_at_least_4_5_to_1_over_every_floor_colour()
    {
        var host = GameSteps.NewHost();
        ChestScene.Build(host.World);
        var button = host.World.Find(ChestScene.CanvasName)!.FindDescendant(ChestScene.NoThanksButtonName)!;
        var face = button.GetComponent<Image>()!.Color;
        var caption = button.GetComponentInChildren<Label>(includeInactive: true)!.Color;

        foreach (var floor in ChestScene.FloorColours)
        {
            var behind = Over(face, floor);
            var ratio = Contrast(Over(caption, behind), behind);
            Assert.True(ratio >= 4.5, $"the caption reads {ratio:0.00}:1 over the floor colour {floor}");
        }
    }

    private static Color4 Over(Color4 top, Color4 under) => Color4.Lerp(under, top.WithAlpha(1f), top.A) with { A = 1f };

    private static double Contrast(Color4 a, Color4 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color4 c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
