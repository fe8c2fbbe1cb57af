using System.Text;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;

namespace Purrline.Game.Authoring;

/// <summary>How a save went.</summary>
public enum SaveOutcome
{
    Saved,
    /// <summary>The level is not valid yet; the message is the level loader's.</summary>
    Refused,
    /// <summary>Valid, but some point's count differs from its links: <see cref="EditorSession.MendCounts"/> fixes that.</summary>
    CountsDiffer,
    /// <summary>Another file stands at the path; only <c>Save(overwrite: true)</c> replaces it.</summary>
    WouldOverwrite,
}

/// <summary>What the editor asks before it drops unsaved changes.</summary>
public enum ConfirmAnswer { Save, Discard, Stay }

/// <summary>
/// One level being made: what the editor shows (<see cref="Current"/>), the undo and redo history, the file it came from
/// and the one it saves to, the question before unsaved changes are dropped, and the test play. Lives on an object that
/// survives scene loads, so the play scene of a test play can come and go while every edit and the history stay.
/// All on the main thread.
/// </summary>
public sealed class EditorSession : Component
{
    public const string ObjectName = "EditorSession";

    private readonly List<EditorLevelState> _undo = new();
    private readonly List<EditorLevelState> _redo = new();
    private EditorLevelState? _saved;
    private Action? _afterConfirm;
    private readonly Dictionary<string, (bool Had, int Value)> _progress = new();

    /// <summary>The file to open when the editor first comes up (--edit FILE), or null for a new level.</summary>
    public string? OpenOnStart;

    /// <summary>The editor on screen, while the editor scene is loaded.</summary>
    public LevelEditor? Editor { get; private set; }

    /// <summary>The level as it stands after the last complete change.</summary>
    public EditorLevelState Current { get; private set; } = EditorLevelState.Empty();

    /// <summary>The file the level was loaded from or last saved to (full path), or null for a level never saved.</summary>
    public string? DocumentPath { get; private set; }

    /// <summary>Where Save writes; the panel's file field.</summary>
    public string TargetPath { get; set; } = "";

    /// <summary>The last thing the editor said to the designer.</summary>
    public string Message { get; private set; } = "";

    /// <summary>The question on screen before unsaved changes would be lost, or null.</summary>
    public string? Question { get; private set; }

    /// <summary>The level being test played, or null while editing.</summary>
    public LevelData? TestLevel { get; private set; }

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;
    public bool HasUnsavedChanges => !ReferenceEquals(Current, _saved);

    /// <summary>The level changed (an edit, an undo or redo, a load); the live check has started again.</summary>
    public event Action? LevelChanged;

    /// <summary>The live check of the level as it stands.</summary>
    public LevelCheckRunner Check { get; private set; } = null!;

    /// <summary>The winning choices are drawn on the board as numbered arrows.</summary>
    public bool ShowSolution { get; set; }

    protected override void OnCreated()
    {
        Check = new LevelCheckRunner(World.Services.Dispatcher);
        Check.Updated += v =>
        {
            if (v.State != CheckState.Checking) World.Log.Log("Level check: " + v.Summary);
        };
    }

    protected override void OnDestroyed() => Check.Cancel();

    private void Changed()
    {
        var (level, _, problem) = Export();
        Check.Check(level, problem);
        LevelChanged?.Invoke();
    }

    /// <summary>The session of <paramref name="world"/>, made on first use.</summary>
    public static EditorSession In(World world)
    {
        if (world.FindComponent<EditorSession>(includeInactive: true) is { } found) return found;
        var carrier = world.Create(ObjectName);
        carrier.SurvivesSceneLoad = true;
        return carrier.AddComponent<EditorSession>();
    }

    /// <summary>
    /// The editor scene has built its editor: it shows the level as it stands, or, the first time, the file asked for on
    /// the command line (a new level when there is none or it cannot be read).
    /// </summary>
    public void Attach(LevelEditor editor)
    {
        Editor = editor;
        editor.Edited += Commit;
        editor.Said += Say;
        if (_saved is null)
        {
            _saved = Current;
            TargetPath = DefaultPath();
            if (OpenOnStart is { } path && !File.Exists(path))
            {
                // A file that is not there yet is where the new level goes.
                TargetPath = path;
                Say($"A new level; Save writes {Path.GetFileName(path)}.");
            }
            else if (OpenOnStart is { } existing && !Open(existing))
            {
                // Never save over a file that would not load: the designer names a file of their own.
                TargetPath = DefaultPath();
            }
            OpenOnStart = null;
        }
        Current.Restore(editor);
        Changed();
    }

    /// <summary>Records the editor's level as the newest change; the redo history ends here.</summary>
    public void Commit()
    {
        if (Editor is null) return;
        Remember(Current);
        _redo.Clear();
        Current = EditorLevelState.Capture(Editor, Current);
        Changed();
    }

    /// <summary>Changes the history keeps; the oldest go first beyond this.</summary>
    public const int HistoryLength = 1000;

    private void Remember(EditorLevelState state)
    {
        if (_undo.Count >= HistoryLength) _undo.RemoveAt(0);
        _undo.Add(state);
    }

    public bool Undo()
    {
        if (Editor is null) return false;
        if (Editor.editPoint is not null)
        {
            // A point being moved goes back where it was: the move was never recorded.
            Current.Restore(Editor);
            return true;
        }
        if (_undo.Count == 0) return false;
        _redo.Add(Current);
        Current = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        Current.Restore(Editor);
        Changed();
        return true;
    }

    public bool Redo()
    {
        if (Editor is null || _redo.Count == 0) return false;
        Editor.ReleaseHeld();
        Remember(Current);
        Current = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        Current.Restore(Editor);
        Changed();
        return true;
    }

    // ------------------------------------------------------------------ the panel's switches and fields

    public void SetBonusLevel(bool on) => Change(e =>
    {
        e.isBonusLevel = on;
        if (e.LevelComponent is { } l) l.isBonusLevel = on;
    });

    public void SetChestRoom(bool on) => Change(e =>
    {
        if (e.LevelComponent is { } l) l.isChestRoom = on;
    });

    public void SetLevelName(string name) => Change(e => e.levelName = name);

    public void SetColour(Color4? colour) => Change(e => e.levelColour = colour);

    /// <summary>The grid's spacing; points already laid stay where they are (Save says which stand off the new grid).</summary>
    public void SetGridSize(float size)
    {
        if (!float.IsFinite(size) || size < 0.1f || size > 10f)
        {
            Say("The grid size must be 0.1 to 10.");
            return;
        }
        Change(e =>
        {
            if (e.grid is { } g) g.size = size;
        });
    }

    /// <summary>The next click on a junction makes it the start point.</summary>
    public void PickStartPoint()
    {
        if (Editor is null) return;
        Editor.pickingStartPoint = true;
        Say("Click the junction the train starts on.");
    }

    private void Change(Action<LevelEditor> change)
    {
        if (Editor is null) return;
        change(Editor);
        Commit();
    }

    /// <summary>Sets every point's count to its real number of links and marks junctions to match (one change, undoable).</summary>
    public void MendCounts()
    {
        if (Editor is null) return;
        var mended = Current.WithCountsMended();
        mended.Restore(Editor);
        Remember(Current);
        _redo.Clear();
        Current = EditorLevelState.Capture(Editor, Current);
        Say("Every count now matches its links.");
        Changed();
    }

    // ------------------------------------------------------------------ the file

    /// <summary>
    /// The level file text of the level as it stands, checked by the level loader, or the loader's message. A level
    /// only ever leaves the editor this way, so what is saved or test played is what the game will load.
    /// </summary>
    public (LevelData? Level, string Text, string? Problem) Export(string? fileName = null)
    {
        fileName ??= Path.GetFileName(TargetPath) is { Length: > 0 } n ? n : "level.json";
        string text;
        try { text = LevelJsonWriter.Write(Current.ToLevelData(fileName)); }
        catch (ContentException e) { return (null, "", e.Message); }
        try { return (LevelLoader.Parse(fileName, text), text, null); }
        catch (ContentException e) { return (null, text, e.Message); }
    }

    /// <summary>
    /// Writes the level to <see cref="TargetPath"/>: checked by the level loader first (refused with its message), never
    /// over another file unless <paramref name="overwrite"/>, and through a temporary file and a rename, so the old
    /// file stays whole until the new one is.
    /// </summary>
    public SaveOutcome Save(bool overwrite = false)
    {
        if (string.IsNullOrWhiteSpace(TargetPath) || !TargetPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            Say("Give the level a file name ending in .json first.");
            return SaveOutcome.Refused;
        }
        var full = Path.GetFullPath(TargetPath);
        var (level, text, problem) = Export(Path.GetFileName(full));
        if (level is null)
        {
            var miscounted = Current.MiscountedPoints();
            if (miscounted.Count > 0)
            {
                Say($"Not saved: {problem}. The editor counts a link every time two points are joined, so joining the same two " +
                    $"points twice counts twice ({string.Join(", ", miscounted)}); the level file needs each count to match " +
                    "the point's links. Mend counts sets them to the links and marks the junctions to match.");
                return SaveOutcome.CountsDiffer;
            }
            Say($"Not saved: {problem}");
            return SaveOutcome.Refused;
        }
        if (File.Exists(full) && !SamePath(full, DocumentPath) && !overwrite)
        {
            Say($"Not saved: {Path.GetFileName(full)} already exists and is not the level being edited. Overwrite replaces it.");
            return SaveOutcome.WouldOverwrite;
        }
        var temp = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(new UTF8Encoding(false).GetBytes(text));
                // On the disk before the rename, so a power cut leaves the old file or the new one, never half of one.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Say($"Not saved: {full} cannot be written: {e.Message}");
            return SaveOutcome.Refused;
        }
        DocumentPath = full;
        TargetPath = full;
        _saved = Current;
        Say($"Saved {level.Points.Count} points, {level.Passengers.Count} slots to {Path.GetFileName(full)}.");
        World.Log.Log($"Level editor: saved {full}");
        return SaveOutcome.Saved;
    }

    /// <summary>Opens a level file, after asking when unsaved changes would be lost.</summary>
    public void Load(string path) => Confirm($"Open {Path.GetFileName(path)} without saving the changes?", () => Open(path));

    /// <summary>A new, empty level, after asking when unsaved changes would be lost.</summary>
    public void NewLevel() => Confirm("Start a new level without saving the changes?", () =>
    {
        if (Editor is not null)
        {
            Editor.CreateNewLevel = true;
            Editor.ValuesChanged();
            Editor.levelName = "New level";
            Editor.levelColour = null;
            Editor.decor = [];
            Editor.isBonusLevel = false;
            Current = EditorLevelState.Capture(Editor, Current);
        }
        else Current = EditorLevelState.Empty();
        StartOver(null);
        Say("A new level.");
        Changed();
    });

    /// <summary>Leaves the editor (quits the app it was started in), after asking when unsaved changes would be lost.</summary>
    public void Leave() => Confirm("Leave the editor without saving the changes?", () =>
    {
        // Leaving was the designer's choice: nothing is kept aside as unsaved on the way out.
        _saved = Current;
        World.Services.Lifetime.Quit();
    });

    private bool Open(string path)
    {
        LevelData level;
        try { level = LevelLoader.Load(path); }
        catch (ContentException e)
        {
            Say($"Cannot open {Path.GetFileName(path)}: {e.Message}");
            return false;
        }
        Current = EditorLevelState.FromLevel(level);
        StartOver(Path.GetFullPath(path));
        if (Editor is not null) Current.Restore(Editor);
        Say($"Opened {level.FileName}: \"{level.Name}\", {level.Points.Count} points.");
        Changed();
        return true;
    }

    private void StartOver(string? document)
    {
        _undo.Clear();
        _redo.Clear();
        _saved = Current;
        DocumentPath = document;
        TargetPath = document ?? DefaultPath();
    }

    /// <summary>"NN-new-level.json" in the content's level folder, numbered after the levels there, so it plays last.</summary>
    private string DefaultPath()
    {
        var folder = Path.Combine(World.Services.ContentFolder, "levels");
        var start = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").Length : 0;
        for (var n = start; ; n++)
        {
            var path = Path.Combine(folder, $"{n:00}-new-level.json");
            if (!File.Exists(path)) return path;
        }
    }

    // ------------------------------------------------------------------ asking first

    private void Confirm(string question, Action proceed)
    {
        if (!HasUnsavedChanges)
        {
            proceed();
            return;
        }
        Question = question;
        _afterConfirm = proceed;
    }

    /// <summary>The designer's answer to <see cref="Question"/>: save first (and go on only if that worked), go on, or stay.</summary>
    public void Answer(ConfirmAnswer answer)
    {
        var proceed = _afterConfirm;
        Question = null;
        _afterConfirm = null;
        if (proceed is null || answer == ConfirmAnswer.Stay) return;
        if (answer == ConfirmAnswer.Save && Save() != SaveOutcome.Saved) return;
        proceed();
    }

    // ------------------------------------------------------------------ test play

    /// <summary>Progress keys the play scene writes; a test play puts them back as they were.</summary>
    private static readonly string[] ProgressKeyNames =
    [
        ProgressKeys.Coins, ProgressKeys.LastPrice, ProgressKeys.CurrentLevel, ProgressKeys.StatusLevel,
        ProgressKeys.CurrentColor, ProgressKeys.Restart, ProgressKeys.CurrentCat, ProgressKeys.ReachedLevel, ProgressKeys.ReplayLevel,
    ];

    /// <summary>
    /// Plays the level as it stands in the real play scene (refused with the loader's message when it is not valid).
    /// The player's progress is put aside for the test and back afterwards.
    /// </summary>
    public bool BeginTestPlay(string editorScene)
    {
        if (Editor is null || TestLevel is not null) return false;
        Editor.ReleaseHeld();
        var (level, _, problem) = Export();
        if (level is null)
        {
            Say($"Cannot test play: {problem}");
            return false;
        }
        var settings = World.Settings;
        _progress.Clear();
        foreach (var key in ProgressKeyNames) _progress[key] = (settings.HasKey(key), settings.GetInt(key, 0));
        // The first-run slot: play starts at once, without the play button.
        settings.SetInt(ProgressKeys.CurrentLevel, 0);
        settings.SetInt(ProgressKeys.StatusLevel, 0);
        settings.SetInt(ProgressKeys.ReplayLevel, ProgressKeys.NoReplay);
        TestLevel = level;
        Editor = null;
        World.Scenes.LoadScene(editorScene);
        return true;
    }

    /// <summary>Back from the test play to the editor, the level and its history as they were.</summary>
    public void EndTestPlay(string editorScene)
    {
        if (TestLevel is null) return;
        TestLevel = null;
        var settings = World.Settings;
        foreach (var (key, (had, value)) in _progress)
            settings.SetInt(key, had ? value : ProgressDefault(key));
        _progress.Clear();
        World.Scenes.LoadScene(editorScene);
    }

    private static int ProgressDefault(string key) => key == ProgressKeys.LastPrice ? ProgressKeys.DefaultLastPrice : 0;

    // ------------------------------------------------------------------ the rest

    /// <summary>
    /// The window is closing with changes not saved: the level text goes to "editor-unsaved.json" in the data folder (the
    /// editor's own file), so closing the window never loses work. Returns the path written, or null.
    /// </summary>
    public string? KeepUnsaved()
    {
        if (!HasUnsavedChanges) return null;
        var path = Path.Combine(World.Services.DataFolder, "editor-unsaved.json");
        try
        {
            Directory.CreateDirectory(World.Services.DataFolder);
            File.WriteAllText(path, LevelJsonWriter.Write(Current.ToLevelData(Path.GetFileName(TargetPath))), new UTF8Encoding(false));
            World.Log.Warning($"Level editor: closed with unsaved changes; they are in {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException or ArgumentException)
        {
            World.Log.Error($"Level editor: closed with unsaved changes that could not be kept: {e.Message}");
            return null;
        }
    }

    public void Say(string message)
    {
        Message = message;
        World.Log.Log("Level editor: " + message);
    }

    private static bool SamePath(string a, string? b) =>
        b is not null && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
