using Purrline.Platform.Physics;

namespace Purrline.Game.Gameplay;

/// <summary>
/// The sensor that tells a wagon it has reached a track point: the oldest queued point is dropped, whichever point
/// was touched, and the wagon turns to the next one (or to its leader).
/// </summary>
public sealed class WagonCollider : Component
{
    private Wagon? _wagon;

    protected override void OnCreated() => _wagon = Owner.GetComponentInParent<Wagon>();

    protected override void OnTriggerStart(TriggerVolume other)
    {
        if (!other.Owner.CompareTag(GameTags.TrackPoint)) return;
        _wagon ??= Owner.GetComponentInParent<Wagon>();
        if (_wagon is null) return;
        if (_wagon.targets.Count > 0) _wagon.targets.RemoveAt(0);
        _wagon.SetTarget();
    }
}
