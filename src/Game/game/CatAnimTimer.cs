using Purrline.Platform.Animation;
using Purrline.Platform.Scene;
using Purrline.Platform.Sequences;

namespace Purrline.Game.Gameplay;

/// <summary>
/// Keeps the cats idling out of step with each other: every 1 to 4 s a cat gets a fresh animation "offset",
/// and a cat that is not walking plays one of its idle moves ("0" or "1").
/// </summary>
public sealed class CatAnimTimer : Component
{
    private Animator? _anim;

    // Started on activation rather than once: a hidden cat's sequence ends, and it should idle again when shown.
    protected override void OnActivated()
    {
        _anim ??= GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>(includeInactive: true);
        if (_anim is null) return;
        StartSequence(Idle(_anim));
    }

    private static IEnumerator<Wait> Idle(Animator anim)
    {
        while (true)
        {
            anim.SetFloat("offset", (float)(Random.Shared.Next(0, 1_000_001) / 1_000_000.0));
            yield return Wait.ForSeconds(Random.Shared.Next(1, 5));
            if (!anim.GetBool("walk")) anim.SetTrigger(Random.Shared.Next(0, 2) == 0 ? "0" : "1");
        }
    }
}
