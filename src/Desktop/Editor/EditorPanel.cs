using System.Globalization;
using System.Numerics;
using System.Text;
using ImGuiNET;
using Purrline.Game.Authoring;
using Purrline.Game.Scenes;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;

namespace Purrline.Desktop.Editor;

/// <summary>
/// The level editor's tool panel, drawn with the panel library over the editor scene: the file (name, save, open, new),
/// the history, the level's fields (name, bonus, chest room, start point, colour), the tool's switches (mode, the point
/// held, the grid's size), the live check's verdict and test play. Every change goes through the game's
/// <see cref="EditorSession"/> and <see cref="LevelEditor"/>, so the panel holds no level state of its own.
/// Runs once per frame before the world's frame, and tells the editor whether the pointer and the keyboard are its.
/// </summary>
internal sealed class EditorPanel : IDisposable
{
    /// <summary>Width of the panel in pixels at scale 1.</summary>
    public const float Width = 330f;

    /// <summary>How much of the window's left the panel covers, in pixels, at <paramref name="scale"/>.</summary>
    public static float Inset(float scale) => (Width + 16f) * scale;

    /// <summary>The panel's scale for a window <paramref name="height"/> pixels tall: 1 up to 900, in quarter steps above.</summary>
    public static float ScaleFor(int height) => Math.Clamp(MathF.Floor(height / 900f * 4f) / 4f, 1f, 2f);

    private readonly ImGuiBackend _backend;
    private readonly float _scale;
    private readonly Dictionary<string, Vector4> _items = new(StringComparer.Ordinal);
    private readonly List<string> _pressed = new();
    private string _loggedLayout = "";
    private LevelEditor? _editor;
    private string _name = "", _file = "", _open = "";
    private EditorLevelState? _fieldsOf;
    private float _gridSize = 1f;
    private SaveOutcome? _lastSave;
    private int _previewLine = -1;

    public EditorPanel(float scale)
    {
        _scale = scale;
        _backend = new ImGuiBackend(scale);
    }

    /// <summary>Builds this frame's panel (nothing while the editor scene is not loaded, e.g. in a test play).</summary>
    public void Frame(World world, float seconds)
    {
        var editor = FindEditor(world);
        var session = editor is null ? null : world.FindComponent<EditorSession>(includeInactive: true);
        _backend.Begin(world.Input, world.Screen.Width, world.Screen.Height, seconds);
        if (editor is not null && session is not null) Build(world, session, editor);
        _backend.End();
        if (editor is null) return;
        editor.PointerOnPanel = _backend.WantsPointer;
        editor.KeyboardOnPanel = _backend.WantsKeyboard;
        if (world.FindComponent<EditorCamera>() is { } view)
        {
            view.InputOnPanel = _backend.WantsPointer || _backend.WantsKeyboard;
            view.leftInset = Inset(_scale);
        }
    }

    /// <summary>Draws the panel built by the last <see cref="Frame"/>; the renderer calls it after the game's interface.</summary>
    public void Draw(int width, int height) => _backend.Draw(width, height);

    private LevelEditor? FindEditor(World world)
    {
        if (_editor is { } e && e.LifecycleState != ComponentState.Destroyed && !e.Owner.IsDestroyed) return e;
        _editor = world.FindComponent<LevelEditor>();
        _fieldsOf = null;
        _previewLine = -1;
        return _editor;
    }

    private void Build(World world, EditorSession session, LevelEditor editor)
    {
        _items.Clear();
        _pressed.Clear();
        if (!ReferenceEquals(_fieldsOf, session.Current))
        {
            // The level changed elsewhere (a click, an undo): the text fields show it again.
            _fieldsOf = session.Current;
            if (_previewLine >= 0)
            {
                // A preview shows the points as they stood when it was made.
                EditorScene.ShowLinePreview(editor, -1);
                _previewLine = -1;
            }
            _name = editor.levelName;
            _file = Shown(session.TargetPath);
            _gridSize = editor.grid?.size ?? 1f;
        }

        ImGui.SetNextWindowPos(new Vector2(8, 8) * _scale, ImGuiCond.Always);
        ImGui.SetNextWindowSize(new Vector2(Width * _scale, world.Screen.Height - 16 * _scale), ImGuiCond.Always);
        ImGui.SetNextWindowBgAlpha(0.92f);
        ImGui.Begin("Level editor", ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse);

        FileSection(session);
        ImGui.Separator();
        LevelSection(session, editor);
        ImGui.Separator();
        ToolSection(session, editor);
        ImGui.Separator();
        CheckSection(session);
        ImGui.Separator();
        if (Item("Test play (F5)", ImGui.Button("Test play (F5)"))) session.BeginTestPlay(EditorScene.Name);
        ImGui.Spacing();
        Wrapped(session.Message);
        ImGui.End();
        LogLayout(world);
        foreach (var name in _pressed) world.Log.Log("Editor panel: " + name.Replace(' ', '_'));
    }

    private void FileSection(EditorSession session)
    {
        ImGui.TextUnformatted(session.HasUnsavedChanges ? "File (unsaved changes)" : "File");
        ImGui.SetNextItemWidth(-1);
        if (ImGui.InputText("##file", ref _file, 1024)) session.TargetPath = _file;
        Item("File field");
        if (Item("Save", ImGui.Button("Save"))) _lastSave = session.Save();
        if (_lastSave == SaveOutcome.WouldOverwrite)
        {
            ImGui.SameLine();
            if (Item("Overwrite", ImGui.Button("Overwrite"))) _lastSave = session.Save(overwrite: true);
        }
        if (_lastSave == SaveOutcome.CountsDiffer)
        {
            ImGui.SameLine();
            if (Item("Mend counts", ImGui.Button("Mend counts")))
            {
                session.MendCounts();
                _lastSave = null;
            }
        }
        ImGui.SameLine();
        if (Item("Undo", ImGui.Button("Undo"))) session.Undo();
        ImGui.SameLine();
        if (Item("Redo", ImGui.Button("Redo"))) session.Redo();
        ImGui.SameLine();
        ImGui.TextDisabled(Plain(string.Create(CultureInfo.InvariantCulture, $"{session.UndoCount} / {session.RedoCount}")));

        ImGui.SetNextItemWidth(-70 * _scale);
        ImGui.InputTextWithHint("##open", "level file to open", ref _open, 1024);
        Item("Open field");
        ImGui.SameLine();
        if (Item("Open", ImGui.Button("Open")) && _open.Length > 0) session.Load(_open);
        // CreateNewLevel: the tool's switch, which makes a new level at once.
        if (Item("Create new level", ImGui.Button("Create new level"))) session.NewLevel();
    }

    private void LevelSection(EditorSession session, LevelEditor editor)
    {
        ImGui.TextUnformatted("Level");
        ImGui.SetNextItemWidth(-60 * _scale);
        ImGui.InputText("Name", ref _name, 200);
        Item("Name");
        if (ImGui.IsItemDeactivatedAfterEdit() && _name != editor.levelName) session.SetLevelName(_name);

        var bonus = editor.isBonusLevel;
        if (Item("isBonusLevel", ImGui.Checkbox("isBonusLevel (coins along new track)", ref bonus))) session.SetBonusLevel(bonus);
        var chest = editor.LevelComponent?.isChestRoom ?? false;
        if (Item("Chest room", ImGui.Checkbox("Chest room", ref chest))) session.SetChestRoom(chest);

        var start = editor.LevelComponent?.startPoint;
        ImGui.TextUnformatted("Start point: " + (start is null || LevelEditor.Gone(start) ? "none" : start.Name));
        ImGui.SameLine();
        if (Item("Pick start point", ImGui.Button(editor.pickingStartPoint ? "Click a junction..." : "Pick"))) session.PickStartPoint();

        var own = editor.levelColour is not null;
        if (Item("Own colour", ImGui.Checkbox("Ground colour of its own", ref own)))
            session.SetColour(own ? Color4.FromHex(0x8BC86A) : null);
        if (editor.levelColour is { } c)
        {
            var rgb = new Vector3(c.R, c.G, c.B);
            ImGui.ColorEdit3("Colour", ref rgb);
            Item("Colour");
            if (ImGui.IsItemDeactivatedAfterEdit()) session.SetColour(new Color4(rgb.X, rgb.Y, rgb.Z));
        }
        else
        {
            ImGui.TextDisabled("(the game colours it in turn)");
        }
    }

    private void ToolSection(EditorSession session, LevelEditor editor)
    {
        ImGui.TextUnformatted("Tool");
        ModeButton(editor, "AddMode", LevelEditor.Mode.AddMode);
        ImGui.SameLine();
        ModeButton(editor, "EditMode", LevelEditor.Mode.EditMode);
        ImGui.SameLine();
        ModeButton(editor, "PassengerMode", LevelEditor.Mode.PassengerMode);

        // editPoint can be set by hand: the point then follows the pointer until the next click drops it.
        var held = editor.editPoint?.Name ?? "none";
        ImGui.SetNextItemWidth(-90 * _scale);
        if (ImGui.BeginCombo("editPoint", held))
        {
            foreach (var p in session.Current.Points)
                if (ImGui.Selectable(p.Name, p.Name == held) && editor.FindNamed(p.Name) is { } point)
                {
                    editor.SetMode(LevelEditor.Mode.EditMode);
                    editor.PickOrDrop(point.Transform.Position);
                }
            ImGui.EndCombo();
        }
        Item("editPoint");

        ImGui.SetNextItemWidth(-90 * _scale);
        ImGui.DragFloat("Grid size", ref _gridSize, 0.05f, 0.1f, 10f, "%.2f");
        Item("Grid size");
        if (ImGui.IsItemDeactivatedAfterEdit()) session.SetGridSize(_gridSize);

        ImGui.SetNextItemWidth(-90 * _scale);
        var preview = _previewLine < 0 ? "none" : "Line " + _previewLine.ToString(CultureInfo.InvariantCulture);
        if (ImGui.BeginCombo("Preview", preview))
        {
            if (ImGui.Selectable("none", _previewLine < 0))
            {
                EditorScene.ShowLinePreview(editor, -1);
                _previewLine = -1;
            }
            for (var l = 0; l < editor.lines.Count; l++)
                if (ImGui.Selectable("Line " + l.ToString(CultureInfo.InvariantCulture), l == _previewLine))
                    _previewLine = EditorScene.ShowLinePreview(editor, l) is null ? -1 : l;
            ImGui.EndCombo();
        }
        Item("Preview");

        var level = session.Current;
        var junctions = 0;
        foreach (var p in level.Points) if (p.IsTrackPoint) junctions++;
        ImGui.TextDisabled(Plain(string.Create(CultureInfo.InvariantCulture,
            $"{level.Points.Count} points, {junctions} junctions, {level.Slots.Count} slots; coins laid: {editor.TotalCoins}")));
    }

    private void ModeButton(LevelEditor editor, string label, LevelEditor.Mode mode)
    {
        if (Item(label, ImGui.RadioButton(label, editor.state == mode))) editor.SetMode(mode);
    }

    private void CheckSection(EditorSession session)
    {
        var v = session.Check.Verdict;
        ImGui.TextUnformatted("Check");
        Item("Check");
        var colour = v.State switch
        {
            CheckState.Winnable => new Vector4(0.45f, 0.9f, 0.45f, 1),
            CheckState.Checking => new Vector4(0.8f, 0.8f, 0.8f, 1),
            _ => new Vector4(1f, 0.55f, 0.4f, 1),
        };
        ImGui.PushTextWrapPos(0);
        ImGui.TextColored(colour, Plain(v.Summary));
        ImGui.PopTextWrapPos();
        if (v.State == CheckState.Winnable)
        {
            Wrapped("Choices: " + Choices(v, v.Choices));
        }
        else if (v.State is CheckState.NotWinnable or CheckState.GaveUp)
        {
            Wrapped("Furthest run: " + Choices(v, v.BestChoices));
            ImGui.TextDisabled(Plain(string.Create(CultureInfo.InvariantCulture, $"random play wins {v.RandomWinRate:P0}; {v.Decisions} stops searched")));
        }
        if (v.State is CheckState.Winnable or CheckState.NotWinnable or CheckState.GaveUp)
            ImGui.TextDisabled(Plain(string.Create(CultureInfo.InvariantCulture, $"checked in {v.Seconds * 1000:0} ms")));
        var show = session.ShowSolution;
        if (Item("Show choices", ImGui.Checkbox("Show the choices on the board", ref show))) session.ShowSolution = show;
    }

    private static string Choices(LevelVerdict v, IReadOnlyList<Purrline.Game.Gameplay.TrackSide> choices)
    {
        if (choices.Count == 0) return "none";
        var sb = new StringBuilder();
        for (var k = 0; k < choices.Count; k++)
        {
            if (k > 0) sb.Append(", ");
            sb.Append(k + 1).Append(' ').Append(choices[k]);
            if (k < v.ChoicePoints.Count && v.ChoicePoints[k] < v.PointNames.Count) sb.Append(" at ").Append(v.PointNames[v.ChoicePoints[k]]);
        }
        return sb.ToString();
    }

    /// <summary>A path under the working folder is shown from there (content/levels/...), as the designer typed it.</summary>
    private static string Shown(string path)
    {
        if (path.Length == 0 || !Path.IsPathRooted(path)) return path;
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative;
    }

    /// <summary>The panel library reads '%' in a text as a format; ours are plain.</summary>
    private static string Plain(string text) => text.Replace("%", "%%", StringComparison.Ordinal);

    private static void Wrapped(string text) => ImGui.TextWrapped(Plain(text));

    /// <summary>Notes where the last widget stands (for the layout line in the log) and passes its result on.</summary>
    private bool Item(string name, bool result = false)
    {
        var min = ImGui.GetItemRectMin();
        var max = ImGui.GetItemRectMax();
        _items[name] = new Vector4(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        if (result) _pressed.Add(name);
        return result;
    }

    /// <summary>
    /// Writes where each widget stands (pixels from the window's top-left) to the log whenever that changes: a developer
    /// diagnostic that lets the window tests click the panel like a designer does.
    /// </summary>
    private void LogLayout(World world)
    {
        var sb = new StringBuilder("Editor panel layout:");
        foreach (var (name, r) in _items)
            sb.Append(' ').Append(name.Replace(' ', '_')).Append('=')
              .Append(string.Create(CultureInfo.InvariantCulture, $"{r.X:0},{r.Y:0},{r.Z:0},{r.W:0}"));
        var line = sb.ToString();
        if (line == _loggedLayout) return;
        _loggedLayout = line;
        world.Log.Log(line);
    }

    public void Dispose() => _backend.Dispose();
}
