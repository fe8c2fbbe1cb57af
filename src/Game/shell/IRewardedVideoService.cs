namespace Kivora.Framework;

/// <summary>
/// What the app shell needs of the rewarded video service on its object: whether a video is ready, and showing one
/// for a reward id. <see cref="KivoManager"/> takes it from its own scene object before its first frame and is the
/// facade every screen goes through; without one there is never a video.
/// </summary>
public interface IRewardedVideoService
{
    /// <summary>True when a video is loaded; a negative answer starts a fresh load.</summary>
    bool HasVideo();

    /// <summary>Shows a video for the reward id (0 continue, 1 five-fold coins, 2 free cat, 3 chest keys).</summary>
    void ShowRewardBasedVideo(int id);

    /// <summary>A video covers the screen now; the shell's back key does nothing under it.</summary>
    bool IsShowingVideo => false;
}
