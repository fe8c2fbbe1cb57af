using Purrline.Platform.Sequences;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Rewards;

/// <summary>
/// A reusable offer panel: a bar that drains from green to red over about 6.6 s and hides the panel when empty,
/// and a no-thanks button that comes after 2.2 s. Its two buttons only note the request in the log.
/// </summary>
public sealed class RewardVideo : Component
{
    /// <summary>Carries the image whose fill and colour show the time left.</summary>
    public SceneObject? slider;
    public SceneObject? nothanks;
    public SceneObject? continueBT;
    public int fullTimer = 200;
    /// <summary>Steps left.</summary>
    public int timer = 200;

    private const float StepSeconds = 0.033f;
    private const float NoThanksAfter = 2.2f;

    protected override void OnActivated()
    {
        timer = 200;
        StartSequence(Bar());
        // The bar's first step has already run; the first visible drop comes with the second.
        if (BarImage is { } bar) bar.FillAmount = 1f;
        continueBT?.GetComponent<TweenAnimation>()?.Restart();
        StartSequence(NoThanks());
    }

    protected override void OnDeactivated() => nothanks?.SetActive(false);

    public void ContinueButton() => World.Log.Log("Call Reward Video");

    public void RewardButton() => World.Log.Log("Call Reward Video");

    private Image? BarImage => slider?.GetComponent<Image>();

    private IEnumerator<Wait> Bar()
    {
        while (true)
        {
            if (timer <= 0)
            {
                Owner.SetActive(false);
                yield break;
            }
            timer--;
            var x = Math.Clamp(timer / (float)fullTimer, 0f, 1f);
            if (BarImage is { } bar)
            {
                bar.FillAmount = x;
                bar.Color = new Color4(1f - x, x, 0f, 1f);
            }
            yield return Wait.ForSeconds(StepSeconds);
        }
    }

    private IEnumerator<Wait> NoThanks()
    {
        yield return Wait.ForSeconds(NoThanksAfter);
        nothanks?.SetActive(true);
        nothanks?.GetComponent<TweenAnimation>()?.Restart();
    }
}
