using Purrline.Game.Shell;
using Purrline.Platform.Scene;

namespace Purrline.Game.Gallery;

/// <summary>The menu gallery (being filled in): pages of item buttons shown over the game.</summary>
public sealed class GalleryManager : Component
{
    public static GalleryManager? Instance;
    public SceneObject? settingsButton;

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(ref Instance, this)) World.Destroy(Owner);
    }

    public void EnableGallery(int page) => _ = page;
}
