using Purrline.Game.Tests.Ui;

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
            var behind = Contrast.Over(face, floor);
            var ratio = Contrast.Ratio(Contrast.Over(caption, behind), behind);
            Assert.True(ratio >= 4.5, $"the caption reads {ratio:0.00}:1 over the floor colour {floor}");
        }
    }
}
