using Kivora.Framework;
using Purrline.Game.Gameplay;

namespace Purrline.Testing;

/// <summary>
/// A rewarded video service that always has a video loaded and keeps the ids it was asked to show; a test then
/// plays the video's ending itself (<see cref="WatchToTheEnd"/> or <see cref="CloseEarly"/>), as the ad network would.
/// Put it in place with <c>KivoManager.Instance.ads = new ReadyVideoService()</c>.
/// </summary>
public sealed class ReadyVideoService : IRewardedVideoService
{
    public List<int> Shown { get; } = new();

    public bool HasVideo() => true;

    public void ShowRewardBasedVideo(int id) => Shown.Add(id);

    /// <summary>The continue video watched to the end: the reward continues the run.</summary>
    public static void WatchToTheEnd() => APPManager.Instance?.ContinueLevel();

    /// <summary>The continue video closed before its reward: the level restarts.</summary>
    public static void CloseEarly() => APPManager.Instance?.Restart();
}
