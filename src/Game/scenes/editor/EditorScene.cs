using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Game.Shell;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// The level editor "editor" (opened with --edit, or --edit FILE): the ground with its grid, a camera over it, the
/// <see cref="LevelEditor"/> with its templates, the keys, and a thin interface of the kit (the mode line, the last
/// message, the question before unsaved changes are dropped). The tool panel is drawn by the window over all this and
/// drives the editor through the <see cref="EditorSession"/>.
/// <para>During a test play (F5) the same scene name holds the real play scene for the level as it stands, with
/// Escape back to the editor; the session, which survives scene loads, keeps the level and its history meanwhile.</para>
/// </summary>
/// <remarks>
/// <code>
/// Main Camera (EditorCamera), Sun, Ground, Grid (Grid, GridLines), LevelEditor (LevelEditor, EditorKeys)
/// EditorCanvas
///   EditorMode      the mode and what a click does
///   EditorStatus    the session's last message
///   EditorConfirm   the question, with EditorSave, EditorDiscard, EditorStay
/// </code>
/// </remarks>
public static class EditorScene
{
    public const string Name = "editor";

    public static readonly ScreenUnit Unit = ScreenUnit.Scene(Name, 4, Build);

    public const string ConfirmName = "EditorConfirm";
    public const string SaveAnswerName = "EditorSave";
    public const string DiscardAnswerName = "EditorDiscard";
    public const string StayAnswerName = "EditorStay";
    public const string StatusName = "EditorStatus";

    private static readonly Color4 GroundColour = Color4.FromHex(0x8BC86A);
    private static readonly Color4 StartColour = Color4.FromHex(0xFFD43B);
    private static readonly Color4 Sky = Color4.FromHex(0x5B6B82);

    public static void Build(World world, GameContent content)
    {
        var session = EditorSession.In(world);
        if (session.TestLevel is { } level)
        {
            BuildTestPlay(world, content, level, session);
            return;
        }

        var cameraObject = world.Create("Main Camera");
        var camera = cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 40f; c.Background = Sky; c.Near = 0.5f; c.Far = 400f; });
        var view = cameraObject.AddComponent<EditorCamera>();

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.35f, -1f, 0.5f));
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 0.75f; l.Ambient = new Color4(0.5f, 0.5f, 0.56f); l.Shadows = false; });

        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.06f, 0);
        ground.Transform.LocalScale = new Vector3(2 * LevelEditor.GroundReach, 0.1f, 2 * LevelEditor.GroundReach);
        var groundRenderer = ground.AddComponent<MeshRenderer>(r => { r.Color = GroundColour; r.Gloss = 0f; r.CastShadows = false; });

        var gridObject = world.Create("Grid");
        var grid = gridObject.AddComponent<Grid>();
        gridObject.AddComponent<GridLines>(g => g.view = view);

        var editorObject = world.Create("LevelEditor");
        var editor = editorObject.AddComponent<LevelEditor>(e =>
        {
            e.grid = grid;
            e.camera = camera;
            e.trackPoint_Template = EditorTemplates.TrackPoint();
            e.line_template = EditorTemplates.Line();
            e.newlevel_template = EditorTemplates.NewLevel();
            e.passenger_template = EditorTemplates.Passenger();
        });
        editorObject.AddComponent<EditorKeys>(k => { k.session = session; k.editor = editor; });
        var ring = world.Create("StartRing");
        ring.Transform.LocalScale = new Vector3(0.62f, 0.03f, 0.62f);
        ring.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Torus; r.Color = StartColour; r.CastShadows = false; });
        ring.SetActive(false);
        editorObject.AddComponent<StartMarker>(m => { m.editor = editor; m.ring = ring; m.ground = groundRenderer; m.defaultGround = GroundColour; });

        // ---- the interface
        var text = world.Services.Localisation;
        var canvas = Kit.Canvas(world, "EditorCanvas", 10);
        var mode = Kit.Label(canvas, "EditorMode", At.Edge(At.Top, new(0, -20), new(1040, 60)), "", TypeScale.Caption, Color4.White);
        var status = Kit.Label(canvas, StatusName, At.Edge(At.Bottom, new(0, 20), new(1040, 60)), "", TypeScale.Caption, Color4.White, bold: false);
        var dialog = Kit.Dialog(canvas, ConfirmName, At.Middle(Vector2.Zero, new(900, 560)), text.Get("Unsaved changes"), titleTop: 50f);
        var question = Kit.Label(dialog.Card, "Question", At.Middle(new(0, 30), new(800, 160)), "", TypeScale.Body, Palette.ShellInk, bold: false);
        Kit.Answer(dialog.Card, SaveAnswerName, -280, 250, text.Get("Save"), suggested: true, () => session.Answer(ConfirmAnswer.Save));
        Kit.Answer(dialog.Card, DiscardAnswerName, 0, 250, text.Get("Discard"), suggested: false, () => session.Answer(ConfirmAnswer.Discard));
        Kit.Answer(dialog.Card, StayAnswerName, 280, 250, text.Get("Stay"), suggested: false, () => session.Answer(ConfirmAnswer.Stay));
        dialog.Page.SetActive(false);
        canvas.AddComponent<EditorPrompt>(p =>
        {
            p.session = session;
            p.dialog = dialog.Page;
            p.question = question;
            p.status = status;
            p.mode = mode;
            p.editor = editor;
        });

        editorObject.AddComponent<SolutionArrows>(a => { a.session = session; a.editor = editor; a.camera = camera; a.canvas = canvas; });

        session.Attach(editor);
        FrameLevel(view, session.Current);
        // No shell runs beside the editor: the question before unsaved changes are dropped would stay black in the
        // light scheme without a theme switch of its own, which only applies the stored choice.
        if (DarkMode.Instance is null) world.Create("Theme").AddComponent<DarkMode>();
    }

    public const string LinePreviewName = "LinePreview";
    private static readonly Color4 PreviewColour = new(1f, 0.85f, 0.2f, 0.8f);

    /// <summary>
    /// Highlights line <paramref name="line"/> of the editor's level with a track line preview (the points as they stand
    /// now); -1 or a line that is gone removes the preview. Returns the preview, or null.
    /// </summary>
    public static LevelManager? ShowLinePreview(LevelEditor editor, int line)
    {
        var world = editor.World;
        if (world.Find(LinePreviewName) is { } old) world.Destroy(old);
        if (line < 0 || line >= editor.lines.Count || LevelEditor.Gone(editor.lines[line])) return null;
        var preview = world.Create(LinePreviewName);
        preview.Transform.Position = new Vector3(0, 0.05f, 0);
        preview.AddComponent<LineRenderer>(r => { r.Width = 0.34f; r.Color = PreviewColour; r.UseWorldSpace = true; });
        return preview.AddComponent<LevelManager>(m => m.currentLevel = editor.lines[line]);
    }

    /// <summary>Centres the view on the level's points and slots (on the origin when it has none).</summary>
    public static void FrameLevel(EditorCamera view, EditorLevelState level)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in level.Points)
        {
            min = Vector2.Min(min, new Vector2(p.Position.X, p.Position.Z));
            max = Vector2.Max(max, new Vector2(p.Position.X, p.Position.Z));
        }
        if (min.X > max.X) (min, max) = (new Vector2(-4), new Vector2(4));
        view.Frame(min, max);
    }

    private static void BuildTestPlay(World world, GameContent content, LevelData level, EditorSession session)
    {
        // The level twice: the first-run slot starts at once, and a win's next level is the same one again.
        GameScene.Build(world, new GameContent { Folder = content.Folder, Levels = [level, level], Config = content.Config });
        var canvas = Kit.Canvas(world, "TestPlayCanvas", 40);
        Kit.Label(canvas, "TestPlayHint", At.Edge(At.Bottom, new(0, 8), new(1000, 44)),
            world.Services.Localisation.Get("Test play: Escape goes back to the editor"), TypeScale.Caption, Palette.Ink, bold: false);
        world.Create("TestPlay").AddComponent<TestPlayReturn>(r => r.session = session);
    }
}
