/*
 * Exercises an editing session from opening to leaving: pointer clicks change the level, each
 * change becomes a history entry, and saving passes through validation before a file is written.
 * Most tests get a driver from EditorDriver.Open, often through LaySmallLoop, which yields a level
 * that can be saved. Files go to a temporary folder that belongs to one test, so a test can assert
 * on the folder's whole content. TargetPath is set before saving to steer the output there.
 * Results are read from the save outcome, the session's message, the live scene and the files
 * themselves.
 */
namespace Purrline.Game.Tests.Authoring;

/// <summary>The editor scene as --edit opens it: clicks through its camera, the history, the file and the question before losing work.</summary>
public sealed class EditorSessionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with its own
    /// empty folder. The checks that no file was left behind depend on that.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-editor-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string InFolder(string name) => Path.Combine(_folder, name);

    /// <summary>The small loop laid by clicks, its corner made the start, two passengers beside the track.</summary>
    private static EditorDriver LaySmallLoop(EditorDriver? driver = null)
    {
        // A caller passes its own driver when it needs a certain settings store or data folder;
        // otherwise a plain one is opened.
        var d = driver ?? EditorDriver.Open();
        d.Clicks([.. EditorDriver.SmallLoop]);
        // Makes the next click choose the start, so it has to come directly before the click at
        // (0, 0) and after the track that puts a point there.
        d.Session.PickStartPoint();
        d.Click(0, 0);
        d.Session.Editor!.SetMode(LevelEditor.Mode.PassengerMode);
        d.Clicks([.. EditorDriver.SmallLoopSlots]);
        d.Session.Editor!.SetMode(LevelEditor.Mode.AddMode);
        return d;
    }

    [Fact]
    public void Edit_opens_the_editor_on_a_new_level_and_a_click_lands_on_the_ground_under_the_pointer()
    {
        var d = EditorDriver.Open();
        Assert.Equal(EditorScene.Name, d.World.Scenes.ActiveSceneName);
        Assert.Empty(d.Session.Current.Points);
        Assert.False(d.Session.HasUnsavedChanges);
        Assert.EndsWith("-new-level.json", d.Session.TargetPath, StringComparison.Ordinal);

        // Through the slanted camera's ray, off the grid lines on purpose: the click snaps.
        d.Host.Click(d.Pixel(3.2f, -1.8f));
        Assert.Equal(new Vector3(3, 0, -2), d.Point("p0").Transform.Position);
        Assert.True(d.Session.HasUnsavedChanges);
        Assert.Equal(1, d.Session.UndoCount);
    }

    [Fact]
    public void Edit_with_a_file_opens_that_level_and_a_broken_file_is_named_and_kept()
    {
        // A level that ships with the game is loaded into live scene objects: p0 must be a
        // junction with its sphere showing, not merely an entry in the session's data.
        var d = EditorDriver.Open(Path.Combine(RepoPaths.Content, "levels", "05-knot.json"));
        Assert.Equal("Knot", d.Editor.levelName);
        Assert.Equal(13, d.Session.Current.Points.Count);
        Assert.True(d.Point("p0").isTrackPoint);
        Assert.True(d.Point("p0").sphere!.ActiveSelf);

        var broken = InFolder("broken.json");
        // The closing brace is missing, so parsing fails. The same text is compared again below to
        // show that opening did not touch the file.
        File.WriteAllText(broken, "{ \"version\": 1, \"name\": \"x\" ");
        var b = EditorDriver.Open(broken);
        Assert.Contains("Cannot open broken.json", b.Session.Message, StringComparison.Ordinal);
        Assert.Empty(b.Session.Current.Points);
        // The broken file must not become the save target, or the next save would aim at the very
        // file that could not be read.
        Assert.NotEqual(Path.GetFullPath(broken), b.Session.TargetPath);
        Assert.Equal("{ \"version\": 1, \"name\": \"x\" ", File.ReadAllText(broken));

        // A file not there yet is where the new level will be saved.
        var fresh = EditorDriver.Open(InFolder("fresh.json"));
        Assert.Empty(fresh.Session.Current.Points);
        Assert.Equal(InFolder("fresh.json"), fresh.Session.TargetPath);
    }

    [Fact]
    public void Every_change_undoes_back_to_the_level_before_it_and_redoes_forward_with_ctrl_z_and_ctrl_y()
    {
        var d = EditorDriver.Open();
        // states[k] is the level after k changes, with the level as opened at index 0. Undo and
        // redo are both checked against this list.
        var states = new List<EditorLevelState> { d.Session.Current };
        // Whatever happens inside one Step has to add exactly one history entry, or the UndoCount
        // check below fails. With 11 steps there are 12 states and 11 undos.
        void Step(Action change)
        {
            change();
            states.Add(d.Session.Current);
        }
        Step(() => d.Click(0, 0));
        Step(() => d.Click(2, 0));
        Step(() => d.Click(2, 2));
        // Ending a line places no point, yet it is a change of its own and must be undoable.
        Step(() => d.RightClick(5, 5));
        Step(() => d.Click(4, 0));
        // p1 is already linked to p0 on its left and p2 above; joining it to the new p3 on its
        // right is the third link.
        Step(() => d.Click(2, 0)); // p1 becomes a junction
        Step(() => d.Session.SetBonusLevel(true));
        Step(() => d.Click(2, -2)); // coins along the new piece
        // Switching to passenger mode and placing the slot count as one change, because the mode
        // itself is not part of the history.
        Step(() =>
        {
            d.Session.Editor!.SetMode(LevelEditor.Mode.PassengerMode);
            d.Click(1, 0.1f);
        });
        // Picking p2 up, letting it follow the pointer and dropping it must together make one
        // entry. The frame in the middle is what moves the point from (2, 2) to (3, 3) before the
        // second click lets go.
        Step(() =>
        {
            d.Session.Editor!.SetMode(LevelEditor.Mode.EditMode);
            d.Click(2, 2);
            d.Host.Input.SetPointer(d.Pixel(3, 3));
            d.Host.Frame();
            d.Click(3, 3);
        });
        Step(() => d.Session.SetLevelName("Renamed"));
        Assert.True(d.Point("p1").isTrackPoint);
        Assert.Equal(states.Count - 1, d.Session.UndoCount);

        // The last state is the current one, so undoing starts at the state before it and runs
        // down to index 0.
        for (var k = states.Count - 2; k >= 0; k--)
        {
            d.Ctrl(Key.Z);
            // The level is captured from the live editor and not taken from the session, so this
            // also proves that the scene was rebuilt to match the history.
            Assert.True(EditorLevelState.Capture(d.Editor).SameLevelAs(states[k]), $"after undoing back to state {k}");
        }
        // Undoing to the level as opened also clears the unsaved mark, although there was no save.
        Assert.False(d.Session.HasUnsavedChanges);
        Assert.Empty(d.Session.Current.Points);

        for (var k = 1; k < states.Count; k++)
        {
            d.Ctrl(Key.Y);
            Assert.True(EditorLevelState.Capture(d.Editor).SameLevelAs(states[k]), $"after redoing to state {k}");
        }
        Assert.Equal("Renamed", d.Editor.levelName);
        Assert.Equal(new Vector3(3, 0, 3), d.Point("p2").Transform.Position);
    }

    [Fact]
    public void A_saved_level_loads_back_the_same_and_the_file_is_what_the_game_reads()
    {
        var d = LaySmallLoop();
        d.Session.TargetPath = InFolder("loop.json");
        // The key press returns nothing, so the direct call after it supplies the outcome. It
        // needs no overwrite permission for a file this session has just written.
        d.Ctrl(Key.S);
        Assert.Equal(SaveOutcome.Saved, d.Session.Save());
        Assert.False(d.Session.HasUnsavedChanges);
        var saved = LevelLoader.Load(InFolder("loop.json"));
        // StartPoint is an index into Points, not a name.
        Assert.Equal("p0", saved.Points[saved.StartPoint].Name);
        Assert.Equal(2, saved.Passengers.Count);
        Assert.NotNull(LevelSolver.Solve(saved));

        var again = EditorDriver.Open(InFolder("loop.json"));
        // The exported text is compared twice: with what the writer makes of the loaded level, and
        // with the raw file. Together they show that opening and exporting add no drift, even in
        // formatting.
        Assert.Equal(LevelJsonWriter.Write(saved), again.Session.Export("loop.json").Text);
        Assert.Equal(File.ReadAllText(InFolder("loop.json")), again.Session.Export("loop.json").Text);
    }

    [Fact]
    public void Every_shipped_level_opened_and_saved_again_reads_back_the_same()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Content, "levels"), "*.json").Order(StringComparer.Ordinal))
        {
            var original = LevelLoader.Load(file);
            var d = EditorDriver.Open(file);
            // Editing and undoing on the way must not disturb it either.
            d.Click(40, 40);
            d.Ctrl(Key.Z);
            d.Session.TargetPath = InFolder(Path.GetFileName(file));
            Assert.Equal(SaveOutcome.Saved, d.Session.Save());
            var back = LevelLoader.Load(InFolder(Path.GetFileName(file)));
            // Both levels are turned into text by the same writer, so the whole content is
            // compared while differences in how the shipped file is laid out do not matter.
            Assert.Equal(LevelJsonWriter.Write(original), LevelJsonWriter.Write(back));
        }
    }

    [Fact]
    public void Save_is_refused_with_the_loaders_message_and_writes_nothing_while_the_level_is_not_valid()
    {
        var d = EditorDriver.Open();
        // A closed square with a dead end to the left, laid in one line. No start is picked, and
        // that is the fault the message must name.
        d.Clicks((0, 0), (2, 0), (2, 2), (0, 2), (0, 0), (-2, 0));
        d.Session.TargetPath = InFolder("unfinished.json");
        Assert.Equal(SaveOutcome.Refused, d.Session.Save());
        Assert.Contains("startPoint: is missing", d.Session.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(InFolder("unfinished.json")));
        // Stricter than the check above: the refused save may not leave a file under another name
        // either, such as a half-written one.
        Assert.Empty(Directory.GetFiles(_folder));
        Assert.True(d.Session.HasUnsavedChanges);
    }

    [Fact]
    public void Save_never_replaces_another_file_unless_told_and_replaces_its_own_freely()
    {
        var d = LaySmallLoop();
        var other = InFolder("other.json");
        // The text is not a level at all; what counts is that a file this session did not open or
        // write already has that name.
        File.WriteAllText(other, "someone else's level");
        d.Session.TargetPath = other;
        Assert.Equal(SaveOutcome.WouldOverwrite, d.Session.Save());
        Assert.Contains("other.json already exists", d.Session.Message, StringComparison.Ordinal);
        Assert.Equal("someone else's level", File.ReadAllText(other));

        // Permission is given for this one call. From then on the path belongs to the level, which
        // is why the later plain save succeeds.
        Assert.Equal(SaveOutcome.Saved, d.Session.Save(overwrite: true));
        Assert.NotNull(LevelLoader.Load(other));
        // Now it is the level's own file.
        d.Session.SetLevelName("Second take");
        Assert.Equal(SaveOutcome.Saved, d.Session.Save());
        Assert.Equal("Second take", LevelLoader.Load(other).Name);
        // A successful save must not leave temporary files beside the level.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void Linking_two_points_twice_is_refused_at_save_with_the_reason_and_mending_the_counts_lets_it_save()
    {
        var d = LaySmallLoop();
        // Back along the loop's first piece: p0 and p1 are joined a second time.
        d.RightClick(6, 6);
        d.Clicks((0, 0), (2, 0));
        d.Session.TargetPath = InFolder("twice.json");
        Assert.Equal(SaveOutcome.CountsDiffer, d.Session.Save());
        Assert.Contains("joining the same two points twice counts twice (p0, p1)", d.Session.Message, StringComparison.Ordinal);
        Assert.Contains("Mend counts", d.Session.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(InFolder("twice.json")));

        // Mending brings the counts back to the distinct neighbours: p0 goes from 4 to 3, and p1
        // drops below three links and so stops being a junction. It is an ordinary change, which
        // is why Ctrl+Z brings p0's 4 back.
        d.Session.MendCounts();
        Assert.Equal(3, d.Point("p0").count);
        Assert.False(d.Point("p1").isTrackPoint);
        Assert.Equal(SaveOutcome.Saved, d.Session.Save());
        d.Ctrl(Key.Z);
        Assert.Equal(4, d.Point("p0").count);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_question_before_leaving_follows_the_stored_theme(int? stored, bool dark)
    {
        var settings = new MemorySettingsStore();
        // Null leaves the key out of the store altogether, which must give the dark theme, just as
        // a stored 1 does.
        if (stored is { } v) settings.SetInt(DarkMode.DarkKey, v);
        var d = LaySmallLoop(EditorDriver.Open(settings: settings));
        d.Host.TapKey(Key.Escape);
        Assert.True(d.Host.IsShown(EditorScene.ConfirmName));

        var confirm = d.World.Find(EditorScene.ConfirmName)!;
        var box = confirm.FindChild("Box")!.GetComponent<Image>()!;
        var discard = confirm.FindDescendant(EditorScene.DiscardAnswerName)!.GetComponent<Image>()!;
        Assert.Equal(dark ? Palette.Dark.Surface : Palette.Light.Surface, box.Color);
        // On the white box a plain answer takes the page's grey, or it would not read as a button.
        Assert.Equal(dark ? Palette.Dark.Button : Palette.Light.Page, discard.Color);
        // Showing the question may not flip the stored choice; when nothing was stored, the key
        // must read 1 by now.
        Assert.Equal(dark ? 1 : 0, settings.GetInt(DarkMode.DarkKey));
    }

    [Fact]
    public void Leaving_with_unsaved_changes_asks_first_stay_keeps_them_save_saves_and_discard_leaves()
    {
        var d = LaySmallLoop();
        d.Session.TargetPath = InFolder("asked.json");
        d.Host.TapKey(Key.Escape);
        Assert.True(d.Host.IsShown(EditorScene.ConfirmName));
        // Staying closes the question without quitting, so the second Escape has to raise it
        // again.
        d.Host.ClickButton(EditorScene.StayAnswerName);
        d.Host.Frame();
        Assert.False(d.Host.IsShown(EditorScene.ConfirmName));
        Assert.False(d.World.Services.Lifetime.QuitRequested);

        d.Host.TapKey(Key.Escape);
        // This answer does two things: it writes the file and then goes on with the leaving that
        // Escape asked for.
        d.Host.ClickButton(EditorScene.SaveAnswerName);
        Assert.True(File.Exists(InFolder("asked.json")));
        Assert.True(d.World.Services.Lifetime.QuitRequested);

        var other = LaySmallLoop();
        // Starting a new level would lose the work as well, so it raises the same question. Here
        // discarding leads to an empty level and not to quitting.
        other.Session.NewLevel();
        other.Host.Frame();
        Assert.True(other.Host.IsShown(EditorScene.ConfirmName));
        other.Host.ClickButton(EditorScene.DiscardAnswerName);
        Assert.Empty(other.Session.Current.Points);
        Assert.False(other.Session.HasUnsavedChanges);

        // Nothing to lose: no question.
        other.Host.TapKey(Key.Escape);
        Assert.True(other.World.Services.Lifetime.QuitRequested);

        // Leaving without saving was chosen: nothing is kept aside when the window then closes.
        var third = LaySmallLoop(EditorDriver.Open(dataFolder: _folder));
        third.Host.TapKey(Key.Escape);
        third.Host.ClickButton(EditorScene.DiscardAnswerName);
        Assert.True(third.World.Services.Lifetime.QuitRequested);
        Assert.Null(third.Session.KeepUnsaved());
        Assert.False(File.Exists(InFolder("editor-unsaved.json")));
    }

    [Fact]
    public void Closing_the_window_with_unsaved_changes_keeps_them_in_the_data_folder()
    {
        var d = LaySmallLoop(EditorDriver.Open(dataFolder: _folder));
        // Called directly in place of closing a window. It returns the path it wrote, or null when
        // nothing was kept, as in the discard case above.
        var kept = d.Session.KeepUnsaved();
        Assert.Equal(InFolder("editor-unsaved.json"), kept);
        // The rescued file must be a complete level that the game's loader accepts, with all 5
        // points of the small loop.
        Assert.Equal(5, LevelLoader.Load(kept!).Points.Count);
    }
}
