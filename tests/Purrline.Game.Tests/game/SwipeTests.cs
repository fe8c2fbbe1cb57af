namespace Purrline.Game.Tests.Gameplay;

/// <summary>Reading a press and drag as one of four directions, on a 1080-pixel-wide screen.</summary>
public sealed class SwipeTests
{
    public static TheoryData<float, float, SwipeDirection> Drags => new()
    {
        // Shorter than a tenth of the width (108 px) is no swipe at all.
        { 107f, 0f, SwipeDirection.None },
        { 108f, 0f, SwipeDirection.Right },
        { -108f, 0f, SwipeDirection.Left },
        { 200f, 150f, SwipeDirection.Right },
        { 150f, 200f, SwipeDirection.Up },
        { -150f, -200f, SwipeDirection.Down },
        { -200f, 150f, SwipeDirection.Left },
        { 0f, 300f, SwipeDirection.Up },
        { 0f, -300f, SwipeDirection.Down },
        // An exact diagonal is recognised, and is no direction.
        { 150f, 150f, SwipeDirection.None },
        { -150f, 150f, SwipeDirection.None },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_reads_as_a_direction_once_it_reaches_a_tenth_of_the_screen_width(float dx, float dy, SwipeDirection expected)
    {
        var (host, swipe) = Reader();
        var from = new Vector2(540, 960);
        host.PointerDown(from);
        host.Input.SetPointer(from + new Vector2(dx, dy));
        host.Frame();

        var recognised = MathF.Sqrt(dx * dx + dy * dy) >= 108f;
        Assert.Equal(recognised, swipe.isCallOnce);
        Assert.Equal(expected, swipe.swipeDir);
        host.PointerUp();
        Assert.Equal((false, SwipeDirection.None, Vector2.Zero), (swipe.isCallOnce, swipe.swipeDir, swipe.diff));
    }

    [Fact]
    public void Dragging_on_after_a_swipe_sends_nothing_more_until_the_finger_lifts()
    {
        var (host, _) = GameSteps.Play(FixtureLevels.JunctionFromLeft());
        var train = host.Train();
        var from = new Vector2(540, 960);

        host.PointerDown(from);
        host.DragTo(from + new Vector2(0, 300));   // "Up": no way up at the start, so the train keeps waiting
        host.DragTo(from + new Vector2(400, 300)); // now mostly right, but the press is used up
        host.Frames(5);
        Assert.True(train.IsWaitingAtJunction());

        host.PointerUp();
        host.Swipe(SwipeDirection.Right);
        Assert.NotNull(train.target);
    }

    private static (HeadlessHost Host, SwipeControl Swipe) Reader()
    {
        var host = GameSteps.NewHost();
        host.World.Screen.Width = 1080;
        host.World.Screen.Height = 1920;
        host.StartPlayScene(FixtureLevels.OneHop());
        return (host, SwipeControl.instance!);
    }
}
