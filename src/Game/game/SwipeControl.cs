using Purrline.Game.Shell;

namespace Purrline.Game.Gameplay;

/// <summary>
/// Turns a press-and-drag of the primary pointer into one of four directions and hands its name to the train head.
/// One swipe per press, recognised as soon as the drag reaches a tenth of the screen width (with the default
/// sensitivity); the player lifts the finger before the next one.
/// </summary>
public sealed class SwipeControl : Component
{
    public enum SwipeDirection { None = 0, Left = 1, Right = 2, Up = 3, Down = 4 }

    // The names the train head reads, indexed by the enumerator; cached so a swipe builds no string.
    private static readonly string[] DirectionNames = ["None", "Left", "Right", "Up", "Down"];

    public static SwipeControl? instance => SingleInstance.Of<SwipeControl>();

    /// <summary>The train head that receives the directions.</summary>
    public TrainController? train;
    /// <summary>Pointer position when the press began, in screen pixels (y up).</summary>
    public Vector2 startPos;
    /// <summary>Pointer position in the latest frame of the press.</summary>
    public Vector2 endPos;
    public Vector2 diff;
    /// <summary>The drag must reach the screen width divided by this.</summary>
    public float sensitivity = 10f;
    public float distance;
    /// <summary>A swipe has already been recognised during this press.</summary>
    public bool isCallOnce;
    /// <summary>The last direction recognised; None after a release.</summary>
    public SwipeDirection swipeDir;

    public static string NameOf(SwipeDirection direction) => DirectionNames[(int)direction];

    // The newest reader wins: a reloaded play scene's replaces the old one's.
    protected override void OnCreated() => World.Singles.Set(this);

    protected override void OnStep()
    {
        var input = World.Input;
        if (input.PointerWentDown) startPos = input.PointerPosition;

        if (input.PointerHeld)
        {
            endPos = input.PointerPosition;
            diff = endPos - startPos;
            distance = diff.Length();
            if (distance < World.Screen.Width / sensitivity) return;
            if (!isCallOnce) Recognise();
        }

        if (input.PointerWentUp)
        {
            isCallOnce = false;
            swipeDir = SwipeDirection.None;
            startPos = endPos = diff = Vector2.Zero;
        }
    }

    /// <summary>The direction of a drag by <paramref name="drag"/> pixels; an exact diagonal is None.</summary>
    public static SwipeDirection Classify(Vector2 drag)
    {
        var r = drag.X == 0f ? float.PositiveInfinity : MathF.Abs(drag.Y / drag.X);
        if (drag.X > 1f && r < 1f) return SwipeDirection.Right;
        if (drag.X < 1f && r < 1f) return SwipeDirection.Left;
        if (drag.Y > 1f && r > 1f) return SwipeDirection.Up;
        if (drag.Y < 1f && r > 1f) return SwipeDirection.Down;
        return SwipeDirection.None;
    }

    private void Recognise()
    {
        // The press is used up even when the train ignores the direction.
        isCallOnce = true;
        swipeDir = Classify(diff);
        train?.TouchInput(NameOf(swipeDir));
    }
}
