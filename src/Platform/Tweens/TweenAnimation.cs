using System.Numerics;
using Purrline.Platform.Scene;

namespace Purrline.Platform.Tweens;

public enum TweenAnimationKind { LocalMove, AnchoredMove, Scale, Fade, Punch }

/// <summary>
/// An animation set up at edit time (a ribbon's slide, a button's bounce): from a start value to an end value.
/// It can be restarted from the beginning or played backwards from wherever it stands.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenAnimationKind Kind { get; set; } = TweenAnimationKind.LocalMove;
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public float Duration { get; set; } = 0.4f;
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; } = LoopType.Restart;
    /// <summary>Play forward when the object first becomes active.</summary>
    public bool AutoPlay { get; set; }
    /// <summary>0 at the start value, 1 at the end value.</summary>
    public float Position { get; internal set; }
    public bool IsPlaying { get; internal set; }
    public bool PlayingBackwards { get; internal set; }

    /// <summary>Jumps to the start and plays forward.</summary>
    public void Restart() => throw new NotImplementedException();
    /// <summary>Plays toward the start from wherever it stands.</summary>
    public void PlayBackwards() => throw new NotImplementedException();
    /// <summary>Plays toward the end from wherever it stands.</summary>
    public void PlayForward() => throw new NotImplementedException();
}
