using Purrline.Platform.Physics;

namespace Purrline.Game.Gameplay;

/// <summary>The head's collision sensor: touching any wagon, the first one included, ends the run.</summary>
public sealed class TrainHeadCollider : Component
{
    protected override void OnTriggerStart(TriggerVolume other)
    {
        if (other.Owner.CompareTag(GameTags.Wagon)) APPManager.Instance?.GameOver();
    }
}
