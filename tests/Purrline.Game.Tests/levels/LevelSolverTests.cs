using static Purrline.Game.Gameplay.TrackSide;

namespace Purrline.Game.Tests.Levels;

/// <summary>
/// Every shipped level can be won, proven the way the level checker proves it: the solver finds the choices and
/// the real play scene, stepped headless and steered with the arrow keys, wins with them.
/// </summary>
public sealed class LevelSolverTests
{
    private static readonly Lazy<GameContent> Shipped = new(() => GameContent.Load(RepoPaths.Content));

    public static TheoryData<string> ShippedLevels
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var path in Directory.GetFiles(Path.Combine(RepoPaths.Content, "levels"), "*.json").Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(path));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_shipped_level_is_won_in_the_play_scene_with_the_choices_the_solver_finds(string file)
    {
        var levels = Shipped.Value.Levels;
        var index = levels.ToList().FindIndex(l => l.FileName == file);
        var level = levels[index];

        var choices = LevelSolver.Solve(level);
        Assert.True(choices is not null, $"{file}: the solver finds no way to win");

        var played = LevelSolver.Confirm(Shipped.Value, index, choices);
        Assert.True(played.End == RunEnd.Won && played.Passengers == level.Passengers.Count,
            $"{file}: the play scene ends [{string.Join(' ', choices)}] {played}");
    }

    public static TheoryData<string, TrackSide[], RunEnd> Runs => new()
    {
        { "09-level-crossing.json", [Up, Left, Right], RunEnd.Won },
        { "09-level-crossing.json", [Left, Right, Up], RunEnd.Crashed },
        { "07-buffer-stop.json", [Up, Up, Up], RunEnd.Stuck },
    };

    /// <summary>The engine splits long frames into steps of at most 1/60 s, so the frame rate never changes a run.</summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void The_same_choices_end_the_same_way_at_15_60_and_300_frames_per_second(string file, TrackSide[] choices, RunEnd end)
    {
        var content = Shipped.Value;
        var index = content.Levels.ToList().FindIndex(l => l.FileName == file);
        var model = LevelSolver.Simulate(content.Levels[index], choices);
        Assert.Equal(end, model.End);

        foreach (var fps in new[] { 15, 60, 300 })
        {
            var played = LevelSolver.Confirm(content, index, choices, 1f / fps);
            Assert.True(played == model, $"at {fps} frames per second the play scene ends {played}; the model ends {model}");
        }
    }

    /// <summary>
    /// The solver's model must end every run as the play scene does, crashes and dead ends included, or it would
    /// prove levels the game cannot be won in (or miss ones it can).
    /// </summary>
    [Theory]
    [InlineData("09-level-crossing.json")]
    [InlineData("11-tight-corners.json")]
    [InlineData("14-two-balloons.json")]
    public void The_model_ends_random_play_exactly_as_the_play_scene_does(string file)
    {
        var content = Shipped.Value;
        var index = content.Levels.ToList().FindIndex(l => l.FileName == file);
        var level = content.Levels[index];
        var random = new Random(11);
        for (var run = 0; run < 6; run++)
        {
            var choices = LevelSolver.RandomChoices(level, random);
            var model = LevelSolver.Simulate(level, choices);
            var played = LevelSolver.Confirm(content, index, choices);
            Assert.True(played == model, $"[{string.Join(' ', choices)}]: the model ends {model}, the play scene {played}");
        }
    }

    [Fact]
    public void The_solver_takes_the_tight_loop_while_the_train_is_short()
    {
        // A loop of six units below the start holds one cat, the big loop four, a dead-end spur the last. Four
        // wagons and the loop's own cat do not fit in the small loop, so it has to come first.
        var level = LevelDraft.Parse("order.json", """
            start: 3,6
            line: 3,6 0,6 0,10 3,10 6,10 6,6 3,6
            line: 3,6 3,4 2,4 2,3 4,3 4,4 3,4
            line: 3,10 3,11
            cats: 3,3 1.5,10 0,8 6,8 4.5,6 3,10.8
            """);

        var choices = LevelSolver.Solve(level);

        Assert.NotNull(choices);
        Assert.Equal(Down, choices[0]);
        Assert.Equal(RunEnd.Won, LevelSolver.Simulate(level, choices).End);
        var bigLoopFirst = LevelSolver.Simulate(level, [Left, Right, Down, Left, Up]);
        Assert.Equal((RunEnd.Crashed, 5), (bigLoopFirst.End, bigLoopFirst.Passengers));
    }

    [Fact]
    public void A_level_that_cannot_be_won_is_searched_to_the_end_and_reports_how_far_it_got()
    {
        // Two dead ends, a cat at each: whichever comes first is the last stop of the train.
        var level = LevelDraft.Parse("two-ends.json", """
            start: 2,0
            line: 0,0 2,0 4,0
            line: 2,0 2,2
            cats: 0.5,0 3.5,0
            """);

        var result = LevelSolver.Search(level);

        Assert.False(result.Solved);
        Assert.True(result.Exhaustive);
        Assert.Equal(1, result.BestPicked);
        Assert.Equal(RunEnd.Stuck, LevelSolver.Simulate(level, result.BestChoices).End);
    }

    [Fact]
    public void A_choice_the_junction_does_not_offer_is_reported_as_such()
    {
        var level = Shipped.Value.Levels[0];
        // The first-run level starts on a four-way junction; round the lower loop, the train comes back from below,
        // and the way it came is not offered.
        var outcome = LevelSolver.Simulate(level, [Left, Down]);
        Assert.Equal(RunEnd.ClosedWay, outcome.End);
    }
}
