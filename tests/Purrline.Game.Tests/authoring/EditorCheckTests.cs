/*
 * Drives the level editor through simulated pointer and key input, then reads what the background
 * check, the solution arrows and test play make of the level. Most tests begin with SmallLoop,
 * which lays a winnable level, and wait in Settled before they read a verdict. The verdict is
 * delivered during frames, so a test that reads it without stepping the host may still see an
 * older state. Test play replaces the editor within the same scene, so edits, history and player
 * settings are compared before and after it.
 */
namespace Purrline.Game.Tests.Authoring;

/// <summary>The panel's live check, the winning choices on the board, and test play from the editor and back.</summary>
public sealed class EditorCheckTests
{
    /// <summary>
    /// Builds the level in the order the clicks need: the track must exist before its corner at (0,
    /// 0) can be picked as the start, and the slots go down in passenger mode. It ends in add mode
    /// and does not wait for the check, so callers that need a verdict call Settled.
    /// </summary>
    private static EditorDriver SmallLoop()
    {
        var d = EditorDriver.Open();
        d.Clicks([.. EditorDriver.SmallLoop]);
        d.Session.PickStartPoint();
        d.Click(0, 0);
        d.Editor.SetMode(LevelEditor.Mode.PassengerMode);
        d.Clicks([.. EditorDriver.SmallLoopSlots]);
        d.Editor.SetMode(LevelEditor.Mode.AddMode);
        return d;
    }

    private static LevelVerdict Settled(EditorDriver d)
    {
        // The search runs on a pool thread in real time: frames are stepped (so its answer is delivered) until it is in.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Checking is the one state waited on; whatever follows it counts as an answer, including
        // NotValid and GaveUp. The limit is wall-clock time because the search does not run on the
        // host's simulated time.
        while (d.Session.Check.Verdict.State == CheckState.Checking)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The live check gave no verdict within a minute.");
            d.Host.Frame();
        }
        return d.Session.Check.Verdict;
    }

    [Fact]
    public void The_verdict_follows_the_level_not_valid_then_winnable_then_not_winnable()
    {
        var d = EditorDriver.Open();
        d.Clicks([.. EditorDriver.SmallLoop]);
        var early = Settled(d);
        Assert.Equal(CheckState.NotValid, early.State);
        Assert.Contains("startPoint: is missing", early.Summary, StringComparison.Ordinal);

        d.Session.PickStartPoint();
        d.Click(0, 0);
        d.Editor.SetMode(LevelEditor.Mode.PassengerMode);
        d.Clicks([.. EditorDriver.SmallLoopSlots]);
        var won = Settled(d);
        Assert.Equal(CheckState.Winnable, won.State);
        // The two lists run in parallel: entry k of ChoicePoints is the point where choice k is
        // made, and its value is an index into PointNames. The first must be p0, the point picked
        // as the start.
        Assert.Equal(won.Choices.Count, won.ChoicePoints.Count);
        Assert.Equal("p0", won.PointNames[won.ChoicePoints[0]]);
        Assert.StartsWith($"winnable in {won.Choices.Count} choices", won.Summary, StringComparison.Ordinal);
        Assert.Contains(d.Host.Log!.Entries, e => e.Message.StartsWith("Level check: winnable", StringComparison.Ordinal));

        // A second dead end, and a passenger at the end of each: the train that runs into one never leaves it.
        d.Editor.SetMode(LevelEditor.Mode.AddMode);
        // Ends the current line, so the click at (2, 0) starts a new one from the existing point
        // instead of joining it to the last corner.
        d.RightClick(6, 6);
        d.Clicks((2, 0), (4, 0));
        d.Editor.SetMode(LevelEditor.Mode.PassengerMode);
        d.Clicks((3.5f, 0.1f), (-1.5f, 0.1f));
        var lost = Settled(d);
        // Either state passes, since the search may stop without an answer. The long message gives
        // the slot counts and version needed to tell a stale verdict from a wrong one.
        Assert.True(lost.State is CheckState.NotWinnable or CheckState.GaveUp, $"{lost.Summary} ({d.Session.Current.Slots.Count} slots, {lost.Slots} checked, version {lost.Version})");
        // At least one passenger must be left behind, so the best run picks up no more than Slots
        // - 1.
        Assert.InRange(lost.BestPicked, 0, lost.Slots - 1);
        Assert.Contains($"of {lost.Slots}", lost.Summary, StringComparison.Ordinal);
    }

    [Fact]
    public void A_change_while_checking_drops_the_old_verdict()
    {
        var d = SmallLoop();
        // Read straight after the last edit, without settling. The later verdict must carry a
        // higher version, which shows that it belongs to the renamed level and not to the one
        // checked before.
        var version = d.Session.Check.Verdict.Version;
        d.Session.SetLevelName("Changed at once");
        var settled = Settled(d);
        Assert.True(settled.Version > version);
        Assert.Equal(CheckState.Winnable, settled.State);
    }

    [Fact]
    public void On_request_the_winning_choices_stand_on_the_board_as_numbered_arrows()
    {
        var d = SmallLoop();
        var verdict = Settled(d);
        d.Session.ShowSolution = true;
        d.Host.Frame();
        var arrows = d.World.FindAllWithTag("Untagged").Where(o => o.Name == "SolutionArrow").ToList();
        Assert.Equal(verdict.Choices.Count, arrows.Count);
        Assert.True(d.Host.IsShown("Choice1"));
        // The first arrow leaves the start junction the way the first choice goes.
        var first = arrows[0].Transform.Position;
        // The start junction is at the origin, so the arrow's position is also its offset from the
        // start. Dropping the height and normalising leaves a pure direction: an offset of (0.8,
        // 0) becomes (1, 0, 0).
        Assert.Equal(LevelBuilder.Direction(verdict.Choices[0]), Vector3.Normalize(new Vector3(first.X, 0, first.Z)));

        d.Session.ShowSolution = false;
        d.Host.Frame();
        d.Host.Frame();
        Assert.False(d.Host.IsShown("Choice1"));
    }

    [Fact]
    public void F5_plays_the_level_in_the_play_scene_and_escape_comes_back_with_every_edit_and_the_history()
    {
        var d = SmallLoop();
        // Arbitrary marks for the player's progress: winning the test play below must leave both
        // as they are.
        d.World.Settings.SetInt(ProgressKeys.CurrentLevel, 7);
        d.World.Settings.SetInt(ProgressKeys.Coins, 120);
        var before = d.Session.Current;
        var undo = d.Session.UndoCount;

        d.Host.TapKey(Key.F5);
        var manager = d.Host.Live<APPManager>();
        Assert.Equal(EditorScene.Name, d.World.Scenes.ActiveSceneName);
        Assert.True(manager.play);
        Assert.Equal(2, manager.totalPassengers);
        // Win it the way the check says.
        foreach (var choice in LevelSolver.Solve(d.Session.Export().Level!)!)
        {
            // Each key waits for the train to stand at a junction and then for the solver's own
            // settling time, so the choices are made under the timing the solution was found with.
            d.Host.UntilWaiting(10f);
            d.Host.RunFor(LevelSolver.SettleSeconds);
            d.Host.TapKey(choice switch { TrackSide.Up => Key.Up, TrackSide.Down => Key.Down, TrackSide.Left => Key.Left, _ => Key.Right });
        }
        d.Host.RunUntil(() => manager.passengers >= 2, 30f, "the test play to be won");

        d.Host.TapKey(Key.Escape);
        d.Host.Frame();
        Assert.NotNull(d.World.FindComponent<LevelEditor>());
        // The same object, not just an equal one, must be current again; the next line checks
        // separately that the rebuilt editor scene matches it.
        Assert.Same(before, d.Session.Current);
        Assert.True(EditorLevelState.Capture(d.Editor).SameLevelAs(before));
        Assert.Equal(undo, d.Session.UndoCount);
        Assert.Equal(7, d.World.Settings.GetInt(ProgressKeys.CurrentLevel));
        Assert.Equal(120, d.World.Settings.GetInt(ProgressKeys.Coins));
        // The last edit in SmallLoop was the second passenger, and changing mode adds no history
        // entry, so one undo leaves one slot.
        d.Ctrl(Key.Z);
        Assert.Single(d.Session.Current.Slots);
    }

    [Fact]
    public void Test_play_of_a_level_that_is_not_valid_is_refused_with_the_loaders_message()
    {
        var d = EditorDriver.Open();
        // Two joined points with no start are enough to make the level invalid. The refusal must
        // leave the editor in place and no test level set.
        d.Clicks((0, 0), (2, 0));
        d.Host.TapKey(Key.F5);
        Assert.NotNull(d.World.FindComponent<LevelEditor>());
        Assert.StartsWith("Cannot test play:", d.Session.Message, StringComparison.Ordinal);
        Assert.Null(d.Session.TestLevel);
    }
}
