using System.Numerics;
using Purrline.Platform.Scene;

namespace Purrline.Platform.Tweens;

/// <summary>Easing curves. <see cref="Default"/> is out-quad.</summary>
public enum Ease { Default, Linear, OutQuad, InQuad, InOutQuad, OutBack, OutExpo, OutCubic, InOutSine, OutElastic }

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// One running tween, owned by its target object and killed with it. Made by the runner's factories
/// (<see cref="TweenRunner"/>) and the extension methods in <see cref="TweenExtensions"/>; configured by the fluent setters.
/// </summary>
public sealed class Tween
{
    // Filled in with the runner: timing, easing, loops, relative mode, completion.
    internal Tween() { }

    public SceneObject? Target { get; internal set; }
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Default;
    /// <summary>-1 loops without end.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool IsRelative { get; private set; }
    public bool IsAlive { get; internal set; } = true;
    public bool IgnoreTimeScale { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopType = type; return this; }
    public Tween SetRelative(bool relative = true) { IsRelative = relative; return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }
    public Tween OnComplete(Action action) { _ = action; return this; }

    /// <summary>Stops the tween: <paramref name="complete"/> snaps the target to the end value, otherwise it stays where it is.</summary>
    public void Kill(bool complete = false) { _ = complete; IsAlive = false; }
}

/// <summary>Tween factories on transforms (the target is the transform's object).</summary>
public static class TweenExtensions
{
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => throw new NotImplementedException();
    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => throw new NotImplementedException();
    /// <summary>Rotation by Euler angles in degrees. With <paramref name="shortestRoute"/> a non-relative tween turns the short way; relative tweens turn by exactly the given angles.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerDegrees, float duration, bool shortestRoute = false) => throw new NotImplementedException();
    /// <summary>Punches the scale out by <paramref name="punch"/> and back, oscillating <paramref name="vibrato"/> times; <paramref name="elasticity"/> 0..1 is how far it swings past the start.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => throw new NotImplementedException();
}
