using Kivora.Framework;
using Purrline.Game.Gallery;
using Purrline.Platform.Sequences;

namespace Purrline.Game.Social;

/// <summary>
/// Recommends the app: a share request with the app's name as subject and the configuration's share text (which
/// carries the link) as text. <see cref="ShareButton"/> only shares; <see cref="ShareUnlock"/> also closes the
/// gallery's share panel. Each logs its event ("ShareButton" or "ShareUnlock", with "Share" = "share"). The outcome of
/// the share is never known: a cancelled share counts the same.
/// </summary>
public sealed class Share : Component
{
    public const string ShareButtonEvent = "ShareButton", ShareUnlockEvent = "ShareUnlock";
    public const string Parameter = "Share", Value = "share";

    public void ShareButton() => StartSequence(ShareSequence(unlock: false));

    public void ShareUnlock() => StartSequence(ShareSequence(unlock: true));

    private IEnumerator<Wait> ShareSequence(bool unlock)
    {
        // The press finishes its frame first: the sheet comes over a screen that has already answered it.
        yield return Wait.ForEndOfFrame;
        if (KivoManager.Instance?.kivoConfig is not { } config)
        {
            World.Log.Error("No app configuration: there is no share text to share.");
            yield break;
        }
        World.Services.Share.Share(World.Services.App.ProductName, config.share_text_link);
        if (unlock) GalleryManager.Instance?.ShareUnlock(1);
        World.Services.Analytics.LogEvent(unlock ? ShareUnlockEvent : ShareButtonEvent, Parameter, Value);
    }
}
