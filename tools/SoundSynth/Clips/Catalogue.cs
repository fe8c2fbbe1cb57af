namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>Every clip the game plays. A new sound is a new recipe added here.</summary>
internal static class Catalogue
{
    public static IReadOnlyList<ClipRecipe> All { get; } =
    [
        new ClickClip(),
        new TreasureClip(),
        new WinClip(),
        new FireworksClip(),
        new PopClip(),
        new CoinsClip(),
        new BeepUpClip(),
        new BonusClip(),
        new SelectClip(),
        MeowClip.Cat1,
        MeowClip.Cat2,
        MeowClip.Cat3,
        new LoseClip(),
        new TickClip(),
        new NoWayClip(),
        new MusicClip(),
    ];
}
