namespace Purrline.Game.Ui;

/// <summary>
/// Keeps an element that stretches across its canvas (anchors at both side edges) no wider than
/// <see cref="maxWidth"/> reference units, centred, with at least <see cref="margin"/> at each side: a column of
/// content that reflows in narrow windows and stays a readable column in wide ones.
/// </summary>
/// <remarks>The size is set again only when the window's size changes; the element's parent spans its canvas.</remarks>
public sealed class CappedWidth : Component
{
    public float maxWidth = 1400f;
    public float margin = 40f;

    private Canvas? _canvas;
    private RectTransform? _rect;
    private int _width = -1, _height = -1;

    protected override void OnCreated()
    {
        _canvas = Owner.GetComponentInParent<Canvas>();
        _rect = GetComponent<RectTransform>();
        Fit();
    }

    // Layout only: it follows the window while the scene stands still.
    protected override bool StepsWhileScenePaused => true;

    protected override void OnStep() => Fit();

    private void Fit()
    {
        if (_canvas is null || _rect is null) return;
        var screen = World.Screen;
        if (screen.Width == _width && screen.Height == _height) return;
        _width = screen.Width;
        _height = screen.Height;
        var scale = _canvas.Scale;
        if (scale <= 0f) return;
        var across = screen.Width / scale;
        _rect.SizeDelta = _rect.SizeDelta with { X = MathF.Min(-2f * margin, maxWidth - across) };
    }
}
