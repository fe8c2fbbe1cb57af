using Purrline.Platform.Scene;

namespace Purrline.Platform.Physics;

/// <summary>A sphere or box that reports when it starts and stops touching another volume.</summary>
public sealed class TriggerVolume : Component
{
}
