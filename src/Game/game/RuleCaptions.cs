namespace Purrline.Game.Gameplay;

/// <summary>
/// Teaches the two rules on the first two levels, one short caption at a time: "Pick up every cat" until the first
/// cat is aboard, then "Don't hit your wagons" until a level is won with wagons behind the train. Each rule, once
/// shown to be known, is kept in the settings store and its caption never comes back.
/// </summary>
public sealed class RuleCaptions : Component
{
    /// <summary>The levels (by index) that teach: the first-run level and the one after.</summary>
    public const int TeachingLevels = 2;

    public APPManager? manager;
    public SceneObject? pickUpCaption;
    public SceneObject? wagonsCaption;

    protected override void OnStep()
    {
        if (manager is null) return;
        var settings = World.Settings;
        var teaching = manager.currentLevel < TeachingLevels && manager.totalPassengers > 0 && manager.CurrentLevelData?.isBonusLevel != true;
        var pickUpKnown = settings.GetInt(ProgressKeys.LearntPickUp) == 1;
        if (!pickUpKnown && teaching && manager.passengers >= 1)
        {
            settings.SetInt(ProgressKeys.LearntPickUp, 1);
            pickUpKnown = true;
        }
        var wagonsKnown = settings.GetInt(ProgressKeys.LearntWagons) == 1;
        var won = manager.passengers >= manager.totalPassengers;
        if (!wagonsKnown && teaching && won && manager.passengers >= 1)
        {
            settings.SetInt(ProgressKeys.LearntWagons, 1);
            wagonsKnown = true;
        }
        // The win and crash captions take the same band.
        var outcomeShown = manager.winCaption is { ActiveSelf: true } || manager.crashCaption is { ActiveSelf: true };
        Show(pickUpCaption, teaching && !pickUpKnown && !outcomeShown);
        Show(wagonsCaption, teaching && pickUpKnown && !wagonsKnown && !won && !outcomeShown);
    }

    private static void Show(SceneObject? caption, bool show)
    {
        if (caption is not null && caption.ActiveSelf != show) caption.SetActive(show);
    }
}
