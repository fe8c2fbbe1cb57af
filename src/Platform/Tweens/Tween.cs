using System.Numerics;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.UI;

namespace Purrline.Platform.Tweens;

/// <summary>Easing curves. <see cref="Default"/> is out-quad.</summary>
public enum Ease { Default, Linear, OutQuad, InQuad, InOutQuad, OutBack, OutExpo, OutCubic, InOutSine, OutElastic }

public enum LoopType { Restart, Yoyo, Incremental }

internal enum TweenKind : byte { Value, Scale, LocalMove, Rotate, PunchScale, PunchMove, Fill, GraphicColor, GraphicAlpha, GroupAlpha }

/// <summary>
/// One running tween, owned by its target object and killed with it. Made by the runner's factories
/// (<see cref="TweenRunner"/>) and the extension methods in <see cref="TweenExtensions"/>; configured by the fluent setters.
/// <para>A tween starts advancing in the engine step after the one it was made in. After its delay it reads its
/// start value from the target (a value tween takes the given one), so the setters apply until then. It then runs
/// its loops in game time (or real time with <see cref="SetIgnoreTimeScale"/>), lands exactly on its end value,
/// calls its completion action and dies. It runs whether or not its target is active, so a panel hidden mid-tween
/// still ends where it was sent.</para>
/// </summary>
public sealed class Tween
{
    internal TweenRunner? Runner;
    internal TweenKind Kind;
    internal Transform? TargetTransform;
    internal Component? TargetComponent;
    internal Action<float>? Setter;
    /// <summary>The end value as given (an offset when relative; the punch for a punch).</summary>
    internal Vector4 Given;
    /// <summary>Value tweens: the start as given.</summary>
    internal float GivenFrom;
    internal bool ShortestRoute;
    internal int Vibrato;
    internal float Elasticity;
    /// <summary>First engine step (frame count) in which the tween advances.</summary>
    internal long FirstFrame;

    private Vector4 _from;
    private Vector4 _change;
    private bool _started;
    private float _delayElapsed;
    private float _loopTime;
    private int _completedLoops;
    private Action? _onComplete;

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

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => _completedLoops;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    /// <summary>How many times it plays (-1 for ever; 0 counts as 1) and how each loop begins.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopType = type; return this; }
    /// <summary>The given end value is an offset from the start value. Set before the tween starts.</summary>
    public Tween SetRelative(bool relative = true) { IsRelative = relative; return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }

    /// <summary>Runs once when the tween completes (its last loop ends, or it is killed with completion). Replaces an earlier action.</summary>
    public Tween OnComplete(Action action) { _onComplete = action; return this; }

    /// <summary>Stops the tween: <paramref name="complete"/> snaps the target to the end value, otherwise it stays where it is.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsAlive) return;
        if (complete && Target is { IsDestroyed: false }) Complete(endless: Loops < 0);
        else Die();
    }

    private bool Endless => Loops < 0;
    private int LoopCount => Loops < 0 ? int.MaxValue : Math.Max(1, Loops);

    /// <summary>Advances by one step of <paramref name="dt"/> seconds (the runner picks scaled or real time).</summary>
    internal void Advance(float dt)
    {
        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        if (!_started) Begin();
        if (Duration <= 0f)
        {
            Complete(endless: false);
            return;
        }
        _loopTime += dt;
        if (_loopTime >= Duration)
        {
            var passed = (int)Math.Min(_loopTime / Duration, int.MaxValue / 2);
            if (!Endless && _completedLoops + passed >= LoopCount)
            {
                Complete(endless: false);
                return;
            }
            _completedLoops = Endless ? (_completedLoops + passed) & int.MaxValue : _completedLoops + passed;
            _loopTime = MathF.Max(0f, _loopTime - passed * Duration);
        }
        Set(ValueAt(_completedLoops, _loopTime / Duration));
    }

    private void Begin()
    {
        _started = true;
        Vector4 end;
        switch (Kind)
        {
            case TweenKind.Value:
                _from = new Vector4(GivenFrom, 0, 0, 0);
                end = IsRelative ? _from + Given : Given;
                break;
            case TweenKind.Rotate:
                {
                    var start = EulerAngles.FromQuaternion(TargetTransform!.Rotation);
                    _from = new Vector4(start, 0);
                    var given = new Vector3(Given.X, Given.Y, Given.Z);
                    Vector3 to;
                    if (IsRelative) to = start + given;
                    else if (ShortestRoute)
                        to = start + new Vector3(EulerAngles.Wrap180(given.X - start.X), EulerAngles.Wrap180(given.Y - start.Y), EulerAngles.Wrap180(given.Z - start.Z));
                    else to = given;
                    end = new Vector4(to, 0);
                    break;
                }
            case TweenKind.PunchScale:
            case TweenKind.PunchMove:
                _from = Read();
                end = _from;
                break;
            default:
                _from = Read();
                end = IsRelative ? _from + Given : Given;
                break;
        }
        _change = end - _from;
    }

    private bool IsPunch => Kind is TweenKind.PunchScale or TweenKind.PunchMove;

    private Vector4 ValueAt(int loop, float t)
    {
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        var e = Easing.Evaluate(Ease, backwards ? 1f - t : t);
        if (IsPunch) return _from + Given * Easing.Punch(e, Vibrato, Elasticity);
        var offset = LoopType == LoopType.Incremental ? loop : 0;
        return _from + _change * (offset + e);
    }

    /// <summary>The value where loop <paramref name="loop"/> ends.</summary>
    private Vector4 EndOfLoop(int loop)
    {
        if (IsPunch) return _from;
        return LoopType switch
        {
            LoopType.Yoyo => (loop & 1) == 0 ? _from + _change : _from,
            LoopType.Incremental => _from + _change * (loop + 1f),
            _ => _from + _change,
        };
    }

    /// <summary>Lands on the end value (of the current loop, for an endless tween), dies, then calls the completion action.</summary>
    private void Complete(bool endless)
    {
        if (!_started) Begin();
        Set(EndOfLoop(endless ? _completedLoops : LoopCount - 1));
        var action = _onComplete;
        Die();
        if (action is not null) Runner?.InvokeCompletion(action);
    }

    internal void Die()
    {
        if (!IsAlive) return;
        IsAlive = false;
        _onComplete = null;
        Runner?.OnDied(this);
    }

    private Vector4 Read() => Kind switch
    {
        TweenKind.Scale or TweenKind.PunchScale => new Vector4(TargetTransform!.LocalScale, 0),
        TweenKind.LocalMove or TweenKind.PunchMove => new Vector4(TargetTransform!.LocalPosition, 0),
        TweenKind.Fill => new Vector4(((Image)TargetComponent!).FillAmount, 0, 0, 0),
        TweenKind.GraphicColor => ToVector(((Graphic)TargetComponent!).Color),
        TweenKind.GraphicAlpha => new Vector4(((Graphic)TargetComponent!).Color.A, 0, 0, 0),
        TweenKind.GroupAlpha => new Vector4(((CanvasGroup)TargetComponent!).Alpha, 0, 0, 0),
        _ => Vector4.Zero,
    };

    private void Set(Vector4 v)
    {
        switch (Kind)
        {
            case TweenKind.Value: Setter!(v.X); break;
            case TweenKind.Scale:
            case TweenKind.PunchScale: TargetTransform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalMove:
            case TweenKind.PunchMove: TargetTransform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Rotate: TargetTransform!.Rotation = EulerAngles.ToQuaternion(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.Fill: ((Image)TargetComponent!).FillAmount = v.X; break;
            case TweenKind.GraphicColor: ((Graphic)TargetComponent!).Color = new Color4(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.GraphicAlpha:
                {
                    var g = (Graphic)TargetComponent!;
                    g.Color = g.Color.WithAlpha(v.X);
                    break;
                }
            case TweenKind.GroupAlpha: ((CanvasGroup)TargetComponent!).Alpha = v.X; break;
        }
    }

    internal static Vector4 ToVector(Color4 c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>Tween factories on transforms (the target is the transform's object) and on interface elements (their object).</summary>
public static class TweenExtensions
{
    /// <summary>Local scale to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Make(t.Owner, TweenKind.Scale, new Vector4(to, 0), duration, t, null);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Make(t.Owner, TweenKind.LocalMove, new Vector4(to, 0), duration, t, null);

    /// <summary>
    /// World rotation to the Euler angles <paramref name="eulerDegrees"/> (see <see cref="EulerAngles"/>), interpolating
    /// each angle. With <paramref name="shortestRoute"/> a non-relative tween turns the short way; relative tweens turn
    /// by exactly the given angles, so a relative 360 about y looped with Restart spins for ever.
    /// </summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerDegrees, float duration, bool shortestRoute = false)
    {
        var tween = Make(t.Owner, TweenKind.Rotate, new Vector4(eulerDegrees, 0), duration, t, null);
        tween.ShortestRoute = shortestRoute;
        return tween;
    }

    /// <summary>
    /// Punches the scale out by <paramref name="punch"/> and back, oscillating <paramref name="vibrato"/> times;
    /// <paramref name="elasticity"/> 0..1 is how far it swings past the start. It ends exactly on the start scale.
    /// Time runs linearly unless an ease is set.
    /// </summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Make(t.Owner, TweenKind.PunchScale, new Vector4(punch, 0), duration, t, null);
        tween.Vibrato = vibrato;
        tween.Elasticity = elasticity;
        return tween.SetEase(Ease.Linear);
    }

    /// <summary>
    /// Shakes the local position out by <paramref name="punch"/> and back, as <see cref="TweenPunchScale"/> does the
    /// scale; it ends exactly where it started.
    /// </summary>
    public static Tween TweenPunchMove(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Make(t.Owner, TweenKind.PunchMove, new Vector4(punch, 0), duration, t, null);
        tween.Vibrato = vibrato;
        tween.Elasticity = elasticity;
        return tween.SetEase(Ease.Linear);
    }

    /// <summary>Fill amount of a filled image (a progress bar).</summary>
    public static Tween TweenFill(this Image image, float to, float duration) =>
        Make(image.Owner, TweenKind.Fill, new Vector4(to, 0, 0, 0), duration, null, image);

    /// <summary>The whole colour of an interface graphic, alpha included.</summary>
    public static Tween TweenColor(this Graphic graphic, Color4 to, float duration) =>
        Make(graphic.Owner, TweenKind.GraphicColor, Tween.ToVector(to), duration, null, graphic);

    /// <summary>Only the alpha of an interface graphic; its colour channels stay.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float to, float duration) =>
        Make(graphic.Owner, TweenKind.GraphicAlpha, new Vector4(to, 0, 0, 0), duration, null, graphic);

    /// <summary>The alpha of a canvas group, which fades its whole subtree.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Make(group.Owner, TweenKind.GroupAlpha, new Vector4(to, 0, 0, 0), duration, null, group);

    private static Tween Make(SceneObject target, TweenKind kind, Vector4 given, float duration, Transform? transform, Component? component)
    {
        var tween = new Tween
        {
            Kind = kind,
            Given = given,
            Duration = MathF.Max(0f, duration),
            TargetTransform = transform,
            TargetComponent = component,
        };
        return target.World.Tweens.Add(target, tween);
    }
}
