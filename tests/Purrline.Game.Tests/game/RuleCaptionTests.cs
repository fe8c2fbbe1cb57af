namespace Purrline.Game.Tests.Gameplay;

/// <summary>
/// The first two levels teach the rules with captions: "Pick up every cat" until the first cat is aboard, then
/// "Don't hit your wagons" until a level is won with wagons. Once learnt they are kept and never shown again, and a
/// caption never lies over a button or the swipe hint.
/// </summary>
public sealed class RuleCaptionTests
{
    private static readonly Lazy<GameContent> Shipped = new(() => GameContent.Load(RepoPaths.Content));

    private static LevelData Level(string file) => Shipped.Value.Levels.Single(l => l.FileName == file);

    [Fact]
    public void The_first_level_teaches_both_rules_in_turn_and_once_learnt_they_never_come_back()
    {
        var settings = new MemorySettingsStore();
        var first = Level("00-first-ride.json");
        var (host, manager) = GameSteps.Play(settings, first, Level("01-two-ways-round.json"));
        var pickUp = host.World.FindComponent<RuleCaptions>()!.pickUpCaption!;
        var wagons = host.World.FindComponent<RuleCaptions>()!.wagonsCaption!;
        host.Frame();
        Assert.True(pickUp.ActiveInHierarchy, "the first caption is not up on the first level");
        Assert.False(wagons.ActiveInHierarchy, "both captions are up at once");
        Assert.Equal("Pick up every cat", pickUp.GetComponentInChildren<Label>()!.Text);

        // It stays clear of every button and of the swipe hint, which comes up when the player waits.
        host.RunUntil(() => manager.Tutorial!.ActiveSelf, 5f, "the swipe hint to show");
        AssertClear(host, pickUp);

        var choices = LevelSolver.Solve(first)!;
        var used = 0;
        var train = host.Train();
        while (manager.passengers < 1)
        {
            if (train.IsWaitingAtJunction() && used < choices.Count) host.PressArrow(Enum.Parse<SwipeDirection>(choices[used++].ToString()));
            else host.Frame();
        }
        host.Frame();
        Assert.False(pickUp.ActiveInHierarchy, "the first caption stays up after a cat is picked up");
        Assert.True(wagons.ActiveInHierarchy, "the second caption does not follow the first");
        Assert.Equal(1, settings.GetInt(ProgressKeys.LearntPickUp));
        AssertClear(host, wagons);

        while (manager.passengers < manager.totalPassengers)
        {
            if (train.IsWaitingAtJunction() && used < choices.Count) host.PressArrow(Enum.Parse<SwipeDirection>(choices[used++].ToString()));
            else host.Frame();
        }
        host.Frame();
        Assert.False(wagons.ActiveInHierarchy, "the second caption stays up after a win with wagons");
        Assert.Equal(1, settings.GetInt(ProgressKeys.LearntWagons));

        // A later game on the same store, on the first level again: nothing to teach.
        var (again, _) = GameSteps.Play(settings, first);
        again.RunFor(2f);
        Assert.False(again.World.FindComponent<RuleCaptions>()!.pickUpCaption!.ActiveInHierarchy);
        Assert.False(again.World.FindComponent<RuleCaptions>()!.wagonsCaption!.ActiveInHierarchy);
    }

    [Fact]
    public void A_crash_on_a_teaching_level_shows_its_own_caption_alone()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(ProgressKeys.LearntPickUp, 1);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartPlayScene(FixtureLevels.CrashLoop(), FixtureLevels.OneHop());
        var wagons = host.World.FindComponent<RuleCaptions>()!.wagonsCaption!;
        host.Frame();
        Assert.True(wagons.ActiveInHierarchy, "the wagons caption is not up before the crash");

        LevelFlowTests.Crash(host);
        host.RunUntil(() => manager.crashCaption!.ActiveInHierarchy, 5f, "the crash caption");
        host.Frame();
        Assert.False(wagons.ActiveInHierarchy, "the wagons caption lies in the band of the crash caption");
    }

    private static void AssertClear(HeadlessHost host, SceneObject caption)
    {
        var ui = host.World.Interface;
        var box = ui.GetScreenRect(caption);
        var others = new List<SceneObject>();
        var buttons = new List<Button>();
        host.World.FindComponents(buttons);
        foreach (var b in buttons) others.Add(b.Owner);
        if (host.Manager().Tutorial is { ActiveInHierarchy: true } hint) others.Add(hint);
        foreach (var o in others)
        {
            var r = ui.GetScreenRect(o);
            var overlaps = box.X < r.X + r.Width && r.X < box.X + box.Width && box.Y < r.Y + r.Height && r.Y < box.Y + box.Height;
            Assert.False(overlaps, $"{caption.Name} ({box}) lies over {o.Name} ({r})");
        }
    }
}
