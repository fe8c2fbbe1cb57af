namespace Purrline.Game.Ui;

/// <summary>
/// Keeps an interface element, anchored at its canvas's centre, over the point of the world a camera shows, and as big
/// on screen as the 3D view makes things there: tap targets over 3D objects (the chest room's chests) stay on them in
/// any window shape and when the lens changes.
/// </summary>
/// <remarks>The element's rect is placed again only when the window's size or the lens changes.</remarks>
public sealed class WorldAnchor : Component
{
    public Camera? camera;
    /// <summary>The point of the world the element's centre sits over.</summary>
    public Vector3 point;
    /// <summary>The element's size, in reference units, in a window of the reference shape.</summary>
    public Vector2 size;
    /// <summary>
    /// The camera's lens in a window of the reference shape; a lens widened for a narrow window shows things smaller,
    /// and the element shrinks with them. 0 keeps the size whatever the lens.
    /// </summary>
    public float referenceLens;

    private Canvas? _canvas;
    private RectTransform? _rect;
    private int _width = -1, _height = -1;
    private float _lens = float.NaN;

    protected override void OnCreated()
    {
        _canvas = Owner.GetComponentInParent<Canvas>();
        _rect = GetComponent<RectTransform>();
        Place();
    }

    // Placement only: it follows the window while the scene stands still.
    protected override bool StepsWhileScenePaused => true;

    protected override void OnStep() => Place();

    /// <summary>
    /// How far from the screen's centre, in pixels of a window <paramref name="screenHeight"/> tall, the camera shows
    /// <paramref name="at"/>; the lens is vertical, so the height alone sets the scale.
    /// </summary>
    public static Vector2 OffsetPixels(Camera camera, Vector3 at, float screenHeight)
    {
        var t = camera.Transform;
        var d = at - t.Position;
        var depth = Vector3.Dot(d, t.Forward);
        var pixels = screenHeight / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / depth;
        return new Vector2(Vector3.Dot(d, t.Right) * pixels, Vector3.Dot(d, t.Up) * pixels);
    }

    private void Place()
    {
        if (camera is null || _canvas is null || _rect is null) return;
        var screen = World.Screen;
        if (screen.Width == _width && screen.Height == _height && camera.FieldOfView == _lens) return;
        _width = screen.Width;
        _height = screen.Height;
        _lens = camera.FieldOfView;
        var scale = _canvas.Scale;
        if (scale <= 0f || screen.Height <= 0) return;
        _rect.AnchoredPosition = OffsetPixels(camera, point, screen.Height) / scale;
        // What the 3D view shows grows with the window's height, whatever the canvas does.
        var lens = referenceLens > 0f ? MathF.Tan(referenceLens * MathF.PI / 360f) / MathF.Tan(_lens * MathF.PI / 360f) : 1f;
        _rect.SizeDelta = size * (screen.Height / _canvas.ReferenceSize.Y) * lens / scale;
    }
}
