using Purrline.Platform.Scene;

namespace Purrline.Game.Gallery;

/// <summary>The menu gallery (being filled in): pages of item buttons shown over the game.</summary>
public sealed class GalleryManager : Component
{
    public static GalleryManager? Instance;
    public SceneObject? settingsButton;

    protected override void OnCreated()
    {
        if (Instance is not null && Instance != this && !Instance.Owner.IsDestroyed) { World.Destroy(Owner); return; }
        Instance = this;
    }

    public void EnableGallery(int page) => _ = page;
}
