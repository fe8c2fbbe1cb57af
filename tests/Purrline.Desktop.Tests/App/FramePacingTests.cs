using Purrline.Desktop.App;

namespace Purrline.Desktop.Tests.App;

public sealed class FramePacingTests
{
    [Theory]
    // The shell's 300 is a phone's setting: the desktop stays at the display's rate.
    [InlineData(false, 300, 60, 60)]
    [InlineData(false, 300, 144, 144)]
    // No rate from the display (virtual screens), or one no display has: 60.
    [InlineData(false, 300, 0, 60)]
    [InlineData(false, 300, 5000, 60)]
    // A game that asks for fewer frames than the display shows gets fewer.
    [InlineData(false, 30, 60, 30)]
    // No target of the game's own: the display's rate.
    [InlineData(false, -1, 75, 75)]
    // Benchmarks: no limit at all.
    [InlineData(true, 300, 60, 0)]
    public void The_desktop_paces_by_the_display(bool unlimited, int gameTarget, int displayRate, int expected)
    {
        Assert.Equal(expected, FramePacing.RateFor(unlimited, gameTarget, displayRate));
        Assert.Equal(!unlimited, FramePacing.WantsVsync(unlimited));
    }
}
