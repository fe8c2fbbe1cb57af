using Purrline.Platform.Animation;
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
        StartSequence(Idle(_anim, World.Random));
    }

    private static IEnumerator<Wait> Idle(Animator anim, Random random)
    {
        while (true)
        {
            anim.SetFloat("offset", (float)(random.Next(0, 1_000_001) / 1_000_000.0));
            yield return Wait.ForSeconds(random.Next(1, 5));
            if (!anim.GetBool("walk")) anim.SetTrigger(random.Next(0, 2) == 0 ? "0" : "1");
        }
    }
}
