using System.Numerics;
using Purrline.Platform.Scene;
using Purrline.Platform.UI;

namespace Purrline.Platform.Tweens;

public enum TweenAnimationKind { LocalMove, AnchoredMove, Scale, Fade, Punch }

/// <summary>
/// An animation set up at edit time (a ribbon's slide, a button's bounce): from a start value to an end value.
/// It can be restarted from the beginning or played backwards from wherever it stands.
/// <para>What it drives, by <see cref="Kind"/>: LocalMove the local position; AnchoredMove the x and y of the
/// object's <see cref="RectTransform.AnchoredPosition"/>; Scale the local scale; Fade the alpha of the object's
/// <see cref="CanvasGroup"/>, or else of its <see cref="Graphic"/> (From.X to To.X); Punch a scale punch of
/// <see cref="To"/> from the object's own scale (From unused).</para>
/// <para>It advances in its own per-frame step, so it pauses while its object is inactive and carries on from the
/// same place when it is shown again. <see cref="Position"/> is where it stands within the current loop.</para>
/// </summary>
public sealed class TweenAnimation : Component
{
    private float _elapsed;
    private float _delayLeft;
    private bool _autoPlayed;
    private bool _hasBase;
    private Vector3 _base;
    private bool _warned;
    private RectTransform? _rect;
    private CanvasGroup? _group;
    private Graphic? _graphic;

    public TweenAnimationKind Kind { get; set; } = TweenAnimationKind.LocalMove;
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public float Duration { get; set; } = 0.4f;
    /// <summary>Waited before a play forward from the start (restart, auto-play).</summary>
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    /// <summary>Plays of the animation; -1 for ever.</summary>
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; } = LoopType.Restart;
    /// <summary>From and To are offsets from the value the object had when the animation was first used.</summary>
    public bool IsRelative { get; set; }
    /// <summary>Punch only: half swings after the first, and how far they swing past the start (0..1).</summary>
    public int Vibrato { get; set; } = 10;
    public float Elasticity { get; set; } = 1f;
    /// <summary>Runs in real time, unaffected by the game's time scale (menus over a paused game).</summary>
    public bool IgnoreTimeScale { get; set; }
    /// <summary>Play forward when the object first becomes active.</summary>
    public bool AutoPlay { get; set; }
    /// <summary>0 at the start value, 1 at the end value.</summary>
    public float Position { get; internal set; }
    public bool IsPlaying { get; internal set; }
    public bool PlayingBackwards { get; internal set; }

    /// <summary>Raised when a play reaches its end (forward) or its start (backwards).</summary>
    public event Action<TweenAnimation>? Finished;

    private bool Endless => Loops < 0;
    private int LoopCount => Math.Max(1, Loops);
    // A zero duration plays as a jump on the next step rather than dividing by zero.
    private float Length => MathF.Max(Duration, 1e-6f);
    private float TotalDuration => Length * LoopCount;

    /// <summary>Jumps to the start and plays forward.</summary>
    public void Restart()
    {
        _elapsed = 0f;
        _delayLeft = Delay;
        PlayingBackwards = false;
        IsPlaying = true;
        Apply();
    }

    /// <summary>Plays toward the start from wherever it stands, taking the share of the duration it has to cover.</summary>
    public void PlayBackwards()
    {
        PlayingBackwards = true;
        _delayLeft = 0f;
        IsPlaying = _elapsed > 0f;
    }

    /// <summary>Plays toward the end from wherever it stands.</summary>
    public void PlayForward()
    {
        PlayingBackwards = false;
        _delayLeft = _elapsed <= 0f ? Delay : 0f;
        IsPlaying = Endless || _elapsed < TotalDuration;
    }

    protected override void OnCreated() => CaptureBase();

    protected override void OnActivated()
    {
        if (!AutoPlay || _autoPlayed) return;
        _autoPlayed = true;
        Restart();
    }

    protected override void OnStep()
    {
        if (!IsPlaying) return;
        var dt = IgnoreTimeScale ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        if (!PlayingBackwards && _delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        var finished = false;
        if (PlayingBackwards)
        {
            _elapsed -= dt;
            if (_elapsed <= 0f)
            {
                _elapsed = 0f;
                finished = true;
            }
        }
        else
        {
            _elapsed += dt;
            if (Endless)
            {
                // Keep the clock small so an animation left running for hours keeps its precision.
                var cycle = LoopType == LoopType.Yoyo ? 2f * Length : Length;
                if (LoopType != LoopType.Incremental && _elapsed >= cycle) _elapsed %= cycle;
            }
            else if (_elapsed >= TotalDuration)
            {
                _elapsed = TotalDuration;
                finished = true;
            }
        }
        Apply();
        if (!finished) return;
        IsPlaying = false;
        Finished?.Invoke(this);
    }

    private void CaptureBase()
    {
        if (_hasBase) return;
        _hasBase = true;
        _base = Kind switch
        {
            TweenAnimationKind.LocalMove => Transform.LocalPosition,
            TweenAnimationKind.Scale or TweenAnimationKind.Punch => Transform.LocalScale,
            TweenAnimationKind.AnchoredMove => Rect() is { } r ? new Vector3(r.AnchoredPosition, 0) : Vector3.Zero,
            TweenAnimationKind.Fade => new Vector3(ReadAlpha(), 0, 0),
            _ => Vector3.Zero,
        };
    }

    /// <summary>Puts the object where the animation stands now.</summary>
    private void Apply()
    {
        CaptureBase();
        int loop;
        float t;
        if (!Endless && _elapsed >= TotalDuration)
        {
            loop = LoopCount - 1;
            t = 1f;
        }
        else
        {
            var x = _elapsed / Length;
            loop = (int)x;
            t = x - loop;
        }
        var p = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - t : t;
        Position = p;
        var e = Easing.Evaluate(Ease, p);
        if (Kind == TweenAnimationKind.Punch)
        {
            Transform.LocalScale = _base + To * Easing.Punch(e, Vibrato, Elasticity);
            return;
        }
        var offset = LoopType == LoopType.Incremental ? loop : 0;
        var value = From + (To - From) * (offset + e);
        if (IsRelative) value += _base;
        switch (Kind)
        {
            case TweenAnimationKind.LocalMove:
                Transform.LocalPosition = value;
                break;
            case TweenAnimationKind.Scale:
                Transform.LocalScale = value;
                break;
            case TweenAnimationKind.AnchoredMove:
                if (Rect() is { } rect) rect.AnchoredPosition = new Vector2(value.X, value.Y);
                else Missing("a RectTransform");
                break;
            case TweenAnimationKind.Fade:
                if (Group() is { } group) group.Alpha = value.X;
                else if (GraphicOf() is { } graphic) graphic.Color = graphic.Color.WithAlpha(value.X);
                else Missing("a CanvasGroup or a Graphic");
                break;
        }
    }

    private float ReadAlpha() => Group() is { } g ? g.Alpha : GraphicOf() is { } gr ? gr.Color.A : 1f;

    private RectTransform? Rect() => _rect is { LifecycleState: not ComponentState.Destroyed } ? _rect : _rect = Owner.GetComponent<RectTransform>();
    private CanvasGroup? Group() => _group is { LifecycleState: not ComponentState.Destroyed } ? _group : _group = Owner.GetComponent<CanvasGroup>();
    private Graphic? GraphicOf() => _graphic is { LifecycleState: not ComponentState.Destroyed } ? _graphic : _graphic = Owner.GetComponent<Graphic>();

    private void Missing(string what)
    {
        if (_warned) return;
        _warned = true;
        World.Log.Warning($"TweenAnimation on '{Owner.Name}': {Kind} needs {what} on the object; nothing is animated.");
    }
}
