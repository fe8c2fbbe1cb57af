using Purrline.Game.Shell;

namespace Purrline.Game.Gallery;

/// <summary>The menu gallery (being filled in): pages of item buttons shown over the game.</summary>
public sealed class GalleryManager : Component
{
    public static GalleryManager? Instance => SingleInstance.Of<GalleryManager>();
    public SceneObject? settingsButton;

    protected override void OnCreated()
    {
        SingleInstance.Claim(this);
    }

    public void EnableGallery(int page) => _ = page;
}
