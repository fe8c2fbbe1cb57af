using System.Globalization;
using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Game.Ui;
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
    /// <summary>Pixels at the window's left that a tool panel covers: the view's middle moves right by half of it.</summary>
    public float leftInset;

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
        if (leftInset <= 0 || GetComponent<Camera>() is not { } camera || World.Screen.Height <= 0) return;
        // Standing further left by half the covered width (at the target's depth) puts the target mid-way across what is free.
        var depth = Vector3.Distance(Transform.Position, target);
        var pixelsPerUnit = World.Screen.Height / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / depth;
        Transform.Position -= Transform.Right * (leftInset / 2f / pixelsPerUnit);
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
        // A quick chord can press and release Ctrl inside one frame: it still counts for the key beside it.
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKeyDown(Key.LeftControl) || input.GetKeyUp(Key.LeftControl);
        var shift = input.GetKey(Key.LeftShift) || input.GetKeyDown(Key.LeftShift) || input.GetKeyUp(Key.LeftShift);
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
            if (shift) session.Redo();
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

/// <summary>A ring round the start point, so the designer sees where the train will stand; and the ground in the level's colour.</summary>
public sealed class StartMarker : Component
{
    public LevelEditor? editor;
    public SceneObject? ring;
    public MeshRenderer? ground;
    public Color4 defaultGround;

    protected override void OnStep()
    {
        if (ground is not null) ground.Color = editor?.levelColour ?? defaultGround;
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

/// <summary>Keeps an interface element (anchored at its canvas's bottom-left corner) over a point of the world as the camera moves.</summary>
public sealed class ScreenPin : Component
{
    public Camera? camera;
    public Vector3 point;

    private RectTransform? _rect;
    private Canvas? _canvas;

    protected override void OnCreated()
    {
        _rect = GetComponent<RectTransform>();
        _canvas = Owner.GetComponentInParent<Canvas>();
    }

    protected override void OnStep()
    {
        if (camera is null || _rect is null || _canvas is null) return;
        var scale = _canvas.Scale;
        if (scale <= 0) return;
        var at = camera.WorldToScreenPoint(point);
        _rect.AnchoredPosition = new Vector2(at.X, at.Y) / scale;
    }
}

/// <summary>
/// On request (<see cref="EditorSession.ShowSolution"/>), the live check's choices drawn on the board: an arrow out of
/// the junction for each choice, numbered in the order they are made. A winnable level shows its winning choices in
/// blue; one that cannot be won shows its furthest run in orange.
/// </summary>
public sealed class SolutionArrows : Component
{
    public EditorSession? session;
    public LevelEditor? editor;
    public Camera? camera;
    public SceneObject? canvas;

    private static readonly Color4 Winning = Color4.FromHex(0x3B82F6);
    private static readonly Color4 Furthest = Color4.FromHex(0xF08C00);

    private readonly List<SceneObject> _made = new();
    private LevelVerdict? _shown;
    private bool _showing;

    /// <summary>The arrows on the board now, in choice order.</summary>
    public IReadOnlyList<SceneObject> Arrows => _made;

    protected override void OnStep()
    {
        if (session is null || editor is null) return;
        var verdict = session.Check.Verdict;
        var show = session.ShowSolution;
        if (show == _showing && ReferenceEquals(verdict, _shown)) return;
        _showing = show;
        _shown = verdict;
        foreach (var o in _made) World.Destroy(o);
        _made.Clear();
        if (!show || verdict.State is CheckState.Checking or CheckState.NotValid) return;
        var winning = verdict.State == CheckState.Winnable;
        var choices = winning ? verdict.Choices : verdict.BestChoices;
        var visits = new Dictionary<(int, TrackSide), int>();
        for (var k = 0; k < verdict.ChoicePoints.Count && k < choices.Count; k++)
        {
            var index = verdict.ChoicePoints[k];
            if (index < 0 || index >= verdict.PointNames.Count || editor.FindNamed(verdict.PointNames[index]) is not { } point) continue;
            var side = choices[k];
            var repeat = visits.GetValueOrDefault((index, side));
            visits[(index, side)] = repeat + 1;
            var dir = LevelBuilder.Direction(side);
            var across = new Vector3(-dir.Z, 0, dir.X);
            var at = point.Transform.Position + dir * 0.5f + new Vector3(0, 0.3f, 0);
            _made.Add(Arrow(at, dir, winning ? Winning : Furthest));
            if (canvas is not null)
            {
                var number = (k + 1).ToString(CultureInfo.InvariantCulture);
                var pill = Kit.Image(canvas, "Choice" + number, new At(Vector2.Zero, Vector2.Zero, At.Centre, Vector2.Zero, new Vector2(64, 52)),
                    winning ? Winning : Furthest, radius: 26f);
                Kit.Label(pill.Owner, "Number", At.Fill(4), number, TypeScale.Caption, Color4.White);
                pill.Owner.AddComponent<ScreenPin>(p =>
                {
                    p.camera = camera;
                    p.point = at + dir * 0.5f + across * (0.3f * repeat);
                });
                _made.Add(pill.Owner);
            }
        }
    }

    private SceneObject Arrow(Vector3 at, Vector3 dir, Color4 colour)
    {
        var arrow = World.Create("SolutionArrow");
        arrow.Transform.Position = at;
        arrow.Transform.Rotation = Transform.LookRotation(dir);
        var shaft = World.Create("Shaft", arrow);
        shaft.Transform.LocalPosition = new Vector3(0, 0, 0.08f);
        shaft.Transform.LocalScale = new Vector3(0.1f, 0.04f, 0.3f);
        shaft.AddComponent<MeshRenderer>(r => { r.Color = colour; r.CastShadows = false; });
        var head = World.Create("Head", arrow);
        head.Transform.LocalPosition = new Vector3(0, 0, 0.33f);
        head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        head.Transform.LocalScale = new Vector3(0.26f, 0.22f, 0.04f);
        head.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Cone; r.Color = colour; r.CastShadows = false; });
        return arrow;
    }
}
