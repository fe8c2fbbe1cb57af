using Purrline.Platform.Scene;

namespace Purrline.Game.Shell;

/// <summary>Short notices over the game, each shown for two seconds (being filled in).</summary>
public sealed class PopMessage : Component
{
    public static PopMessage? Instance;

    protected override void OnCreated()
    {
        if (Instance is not null && Instance != this && !Instance.Owner.IsDestroyed) { World.Destroy(Owner); return; }
        Instance = this;
    }

    public void Show(string message) => _ = message;
}
