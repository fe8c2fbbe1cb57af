using Purrline.Platform.Scene;

namespace Purrline.Platform.Tweens;

/// <summary>Runs every live tween once per engine step. (Being filled in.)</summary>
public sealed class TweenRunner
{
    private readonly World _world;

    internal TweenRunner(World world) => _world = world;

    internal void Step(float deltaTime, float unscaledDeltaTime) { _ = _world; }

    internal void KillTarget(SceneObject target) { }
}
