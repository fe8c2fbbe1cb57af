using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Purrline.Platform.Scene;

namespace Purrline.Platform.Tweens;

/// <summary>
/// Runs every live tween once per engine step, in the order they were made, after the sequences and before
/// physics. A tween made during a step (even by another tween's completion) first advances in the next step.
/// Tweens die with their target: the world kills them when the object is destroyed, without touching it.
/// Nothing here allocates per step; only making a tween does.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    // Live tweens per target, so destroying an object without tweens costs one lookup.
    private readonly Dictionary<SceneObject, int> _perTarget = new();
    private int _alive;

    internal TweenRunner(World world) => _world = world;

    /// <summary>Live tweens.</summary>
    public int Count => _alive;

    /// <summary>A tween of any float from <paramref name="from"/> to <paramref name="to"/>, owned by <paramref name="target"/> (it dies with it).</summary>
    public Tween Value(SceneObject target, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween
        {
            Kind = TweenKind.Value,
            GivenFrom = from,
            Given = new System.Numerics.Vector4(to, 0, 0, 0),
            Duration = MathF.Max(0f, duration),
            Setter = setter,
        };
        return Add(target, tween);
    }

    /// <summary>Kills every tween of <paramref name="target"/>; see <see cref="Tween.Kill"/>. Returns how many.</summary>
    public int Kill(SceneObject target, bool complete = false)
    {
        if (!_perTarget.ContainsKey(target)) return 0;
        var killed = 0;
        // Completion actions may add tweens; only those present now are killed.
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsAlive || t.Target != target) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Whether <paramref name="target"/> has a live tween.</summary>
    public bool IsTweening(SceneObject target) => _perTarget.ContainsKey(target);

    internal Tween Add(SceneObject target, Tween tween)
    {
        tween.Target = target;
        if (target.IsDestroyed)
        {
            // Like a sequence on a hidden object: the caller gets a handle that is already dead, and the log says why.
            tween.IsAlive = false;
            _world.Log.Warning($"Tween not started: '{target.Name}' has been destroyed.");
            return tween;
        }
        tween.Runner = this;
        tween.FirstFrame = _world.Time.FrameCount + 1;
        _tweens.Add(tween);
        _alive++;
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_perTarget, target, out _);
        count++;
        return tween;
    }

    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (_tweens.Count == 0) return;
        var frame = _world.Time.FrameCount;
        var paused = _world.IsScenePaused;
        var n = _tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsAlive || t.FirstFrame > frame) continue;
            if (t.Target!.IsDestroyed)
            {
                t.Die();
                continue;
            }
            // A tween of the paused scene holds where it stands (real-time ones too: the scene's clock has stopped).
            if (paused && _world.IsPaused(t.Target)) continue;
            try
            {
                t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e) when (!_world.RethrowExceptions)
            {
                // A faulty setter would fail every step; report it once and drop the tween.
                t.Die();
                _world.ReportException(e, null);
            }
        }
        var w = 0;
        for (var r = 0; r < _tweens.Count; r++)
            if (_tweens[r].IsAlive) _tweens[w++] = _tweens[r];
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>Called by the world as it destroys <paramref name="target"/>: its tweens die without touching it.</summary>
    internal void KillTarget(SceneObject target)
    {
        if (!_perTarget.ContainsKey(target)) return;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsAlive && t.Target == target) t.Die();
        }
    }

    internal void OnDied(Tween tween)
    {
        _alive--;
        ref var count = ref CollectionsMarshal.GetValueRefOrNullRef(_perTarget, tween.Target!);
        if (Unsafe.IsNullRef(ref count)) return;
        if (--count <= 0) _perTarget.Remove(tween.Target!);
    }

    internal void InvokeCompletion(Action action)
    {
        try { action(); }
        catch (Exception e) when (!_world.RethrowExceptions) { _world.ReportException(e, null); }
    }
}
