using Purrline.Game.Authoring;
using Purrline.Platform.Services;

namespace Purrline.Game.Scenes;

/// <summary>
/// The editor's view: a camera looking down at a slant onto a point of the ground, moved with the arrow keys and
/// zoomed with the mouse wheel. <see cref="Frame"/> centres it on a level.
/// </summary>
public sealed class EditorCamera : Component
{
    /// <summary>The ground point in the middle of the view.</summary>
    public Vector3 target;
    /// <summary>Height above the ground; the camera stands back by a share of it, so the board tilts a little.</summary>
    public float height = 18f;
    public const float MinHeight = 4f, MaxHeight = 120f;
    /// <summary>How far back the camera stands for each unit of height.</summary>
    public const float Lean = 0.35f;

    /// <summary>Set by the window while the tool panel takes the keyboard or the wheel.</summary>
    public bool InputOnPanel;

    protected override void OnCreated() => Place();

    protected override void OnStep()
    {
        var input = World.Input;
        if (!InputOnPanel)
        {
            if (input.Wheel != 0) height = Math.Clamp(height * MathF.Pow(0.88f, input.Wheel), MinHeight, MaxHeight);
            if (!input.GetKey(Key.LeftControl))
            {
                var pan = Vector3.Zero;
                if (input.GetKey(Key.Left)) pan.X -= 1;
                if (input.GetKey(Key.Right)) pan.X += 1;
                if (input.GetKey(Key.Up)) pan.Z += 1;
                if (input.GetKey(Key.Down)) pan.Z -= 1;
                target += pan * (height * 0.8f * World.Time.UnscaledDeltaTime);
            }
        }
        Place();
    }

    /// <summary>Centres the view on the given ground rectangle, high enough to see it whole in a portrait window.</summary>
    public void Frame(Vector2 min, Vector2 max)
    {
        var centre = (min + max) / 2;
        target = new Vector3(centre.X, 0, centre.Y);
        height = Math.Clamp(MathF.Max(max.X - min.X, (max.Y - min.Y) * 0.6f) * 2.2f + 6f, MinHeight, MaxHeight);
        Place();
    }

    private void Place()
    {
        Transform.Position = target + new Vector3(0, height, -height * Lean);
        Transform.LookAt(target);
    }
}

/// <summary>The grid drawn on the ground around the view's middle: thin lines every grid step, redrawn when the step or the view moves on.</summary>
public sealed class GridLines : Component
{
    public EditorCamera? view;
    public Color4 colour = new(1f, 1f, 1f, 0.35f);

    private readonly List<LineRenderer> _lines = new();
    private float _size = float.NaN;
    private Vector2 _centre = new(float.NaN);
    private int _reach;

    protected override void OnStep()
    {
        if (GetComponent<Grid>() is not { } grid) return;
        var origin = Transform.Position;
        var look = view?.target ?? origin;
        var size = grid.size;
        // Enough lines to fill what the camera shows at its height, no more than 80 a side.
        var reach = Math.Clamp((int)MathF.Ceiling((view?.height ?? 20f) * 1.4f / size), 8, 80);
        var centre = new Vector2(MathF.Round((look.X - origin.X) / size), MathF.Round((look.Z - origin.Z) / size));
        if (size == _size && reach <= _reach && Vector2.Distance(centre, _centre) * size < reach * size / 3) return;
        _size = size;
        _centre = centre;
        _reach = reach;
        var needed = 2 * (2 * reach + 1);
        while (_lines.Count < needed)
        {
            var o = World.Create("GridLine", Owner);
            _lines.Add(o.AddComponent<LineRenderer>(r => { r.Width = 0.025f; r.Color = colour; r.UseWorldSpace = true; }));
        }
        for (var k = 0; k < _lines.Count; k++)
        {
            var line = _lines[k];
            line.Points.Clear();
            line.Visible = k < needed;
            if (k >= needed) continue;
            var n = k / 2 - reach;
            var along = k % 2 == 0;
            var y = origin.Y + 0.002f;
            if (along)
            {
                var x = origin.X + (centre.X + n) * size;
                line.Points.Add(new Vector3(x, y, origin.Z + (centre.Y - reach) * size));
                line.Points.Add(new Vector3(x, y, origin.Z + (centre.Y + reach) * size));
            }
            else
            {
                var z = origin.Z + (centre.Y + n) * size;
                line.Points.Add(new Vector3(origin.X + (centre.X - reach) * size, y, z));
                line.Points.Add(new Vector3(origin.X + (centre.X + reach) * size, y, z));
            }
        }
    }
}

/// <summary>
/// The editor's keys: Ctrl+Z undo, Ctrl+Y (or Ctrl+Shift+Z) redo, Ctrl+S save, F5 test play, Escape back (a question
/// first, then a held point or a start-point pick, then leaving the editor).
/// </summary>
public sealed class EditorKeys : Component
{
    public EditorSession? session;
    public LevelEditor? editor;

    protected override void OnStep()
    {
        if (session is null || editor is null || editor.KeyboardOnPanel) return;
        var input = World.Input;
        var ctrl = input.GetKey(Key.LeftControl);
        if (input.GetKeyDown(Key.Escape))
        {
            if (session.Question is not null) session.Answer(ConfirmAnswer.Stay);
            else if (editor.pickingStartPoint) editor.pickingStartPoint = false;
            else if (editor.editPoint is not null) session.Undo();
            else session.Leave();
            return;
        }
        if (session.Question is not null) return;
        if (ctrl && input.GetKeyDown(Key.Z))
        {
            if (input.GetKey(Key.LeftShift)) session.Redo();
            else session.Undo();
        }
        else if (ctrl && input.GetKeyDown(Key.Y)) session.Redo();
        else if (ctrl && input.GetKeyDown(Key.S)) session.Save();
        else if (input.GetKeyDown(Key.F5)) session.BeginTestPlay(EditorScene.Name);
    }
}

/// <summary>Shows the session's question with its three answers while there is one, and the session's last message.</summary>
public sealed class EditorPrompt : Component
{
    public EditorSession? session;
    public SceneObject? dialog;
    public Label? question;
    public Label? status;
    public Label? mode;
    public LevelEditor? editor;

    private string? _shownMessage;
    private (LevelEditor.Mode, bool, bool) _shownMode = ((LevelEditor.Mode)(-1), false, false);

    protected override void OnStep()
    {
        if (session is null) return;
        var asking = session.Question is not null;
        if (dialog is not null && dialog.ActiveSelf != asking) dialog.SetActive(asking);
        if (asking && question is not null && question.Text != session.Question) question.Text = session.Question!;
        if (status is not null && !ReferenceEquals(_shownMessage, session.Message))
        {
            _shownMessage = session.Message;
            status.Text = session.Message;
        }
        if (mode is not null && editor is not null)
        {
            var now = (editor.state, editor.pickingStartPoint, session.HasUnsavedChanges);
            if (now != _shownMode)
            {
                _shownMode = now;
                mode.Text = ModeText(editor) + (now.HasUnsavedChanges ? "  *" : "");
            }
        }
    }

    private string ModeText(LevelEditor e)
    {
        var text = World.Services.Localisation;
        if (e.pickingStartPoint) return text.Get("Click the start junction");
        return e.state switch
        {
            LevelEditor.Mode.AddMode => text.Get("Add: click to lay track, right click for a new line"),
            LevelEditor.Mode.EditMode => text.Get("Edit: click a point to move it, click again to drop it"),
            _ => text.Get("Passengers: click beside the track"),
        };
    }
}

/// <summary>A ring round the start point, so the designer sees where the train will stand.</summary>
public sealed class StartMarker : Component
{
    public LevelEditor? editor;
    public SceneObject? ring;

    protected override void OnStep()
    {
        if (ring is null) return;
        var start = editor?.LevelComponent?.startPoint;
        var shown = start is not null && !LevelEditor.Gone(start);
        if (ring.ActiveSelf != shown) ring.SetActive(shown);
        if (shown) ring.Transform.Position = start!.Transform.Position + new Vector3(0, 0.01f, 0);
    }
}

/// <summary>In a test play: Escape goes back to the editor.</summary>
public sealed class TestPlayReturn : Component
{
    public EditorSession? session;

    protected override void OnStep()
    {
        if (World.Input.GetKeyDown(Key.Escape)) session?.EndTestPlay(EditorScene.Name);
    }
}
