using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Gameplay;
using Purrline.Game.Shell;
using Purrline.Platform.Sequences;

namespace Purrline.Game.Rewards;

/// <summary>
/// The continue offer shown after a crash: a six-second count-down on a circular gauge with a ticking sound.
/// Watching a rewarded video (reward id 0) continues the run; declining or letting the gauge run out restarts the level.
/// </summary>
public sealed class RewardedContinue : Component
{
    /// <summary>The reward id of the continue video.</summary>
    public const int ContinueRewardId = 0;

    /// <summary>Seconds between two steps of the count-down; the gauge drains a sixth per second whatever this is.</summary>
    public float time = 0.1f;
    /// <summary>The circular gauge; its fill is the time left.</summary>
    public Image? circle;
    /// <summary>Declines the offer; shown once the gauge is below 0.6.</summary>
    public SceneObject? NoThanksButton;
    /// <summary>A video was requested from this offer, so running out must not restart the level.</summary>
    public bool showingVideo;

    private const float TickSeconds = 0.2f;
    private const float NoThanksBelow = 0.6f;

    // Runs each time the offer comes up, so a second crash gets a full gauge again.
    protected override void OnActivated()
    {
        AudioManager.instance?.Play("lose");
        showingVideo = false;
        if (circle is not null) circle.FillAmount = 1f;
        NoThanksButton?.SetActive(false);
        StartSequence(CountDown());
        StartSequence(Ticking());
    }

    /// <summary>The continue button: asks for the video, or says there is none and leaves the count-down running.</summary>
    public void WatchVideoAd()
    {
        // Only this world's shell: a manager left from an earlier world must not answer for this one.
        var shell = KivoManager.Instance;
        if (shell is not null && shell.HasVideo())
        {
            showingVideo = true;
            shell.ShowRewardVideo(ContinueRewardId);
            // Hiding ends the count-down and the ticking; the video's outcome decides what follows.
            Owner.SetActive(false);
            return;
        }
        // The offer stays up with its gauge still draining, so declining or running out still restarts the level.
        if (PopMessage.Instance is { } pop) pop.ShowText("NO VIDEO AVAILABLE");
    }

    /// <summary>The no-thanks button, and the end of the gauge: the level restarts.</summary>
    public void CloseRewardContinue() => APPManager.Instance?.Restart();

    private float Fill => circle?.FillAmount ?? 0f;

    private IEnumerator<Wait> CountDown()
    {
        while (Fill > 0f)
        {
            yield return Wait.ForSeconds(time);
            if (circle is null) break;
            circle.FillAmount -= time / 6f;
            if (circle.FillAmount < NoThanksBelow) NoThanksButton?.SetActive(true);
        }
        if (!showingVideo) CloseRewardContinue();
    }

    private IEnumerator<Wait> Ticking()
    {
        while (Fill > 0f)
        {
            yield return Wait.ForSeconds(TickSeconds);
            AudioManager.instance?.Play("tick");
        }
    }
}
