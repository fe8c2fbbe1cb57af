using Purrline.Platform.Scene;

namespace Purrline.Platform.Tweens;

/// <summary>Runs every live tween once per engine step. (Being filled in.)</summary>
public sealed class TweenRunner
{
    private readonly World _world;

    internal TweenRunner(World world) => _world = world;

    /// <summary>A tween of any float, owned by <paramref name="target"/> (it dies with it).</summary>
    public Tween Value(SceneObject target, float from, float to, float duration, Action<float> setter) => throw new NotImplementedException();

    /// <summary>Kills every tween of <paramref name="target"/>; see <see cref="Tween.Kill"/>.</summary>
    public int Kill(SceneObject target, bool complete = false) => 0;

    public int Count => 0;

    internal void Step(float deltaTime, float unscaledDeltaTime) { _ = _world; }

    internal void KillTarget(SceneObject target) { }
}
