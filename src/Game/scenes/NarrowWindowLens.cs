namespace Purrline.Game.Scenes;

/// <summary>
/// Widens a fixed camera's vertical lens in windows narrower than the reference shape (9:16), so what a portrait
/// phone screen shows across still fits across: the lens is vertical, and without this a tall, thin window would cut
/// off the sides of the room.
/// </summary>
public sealed class NarrowWindowLens : Component
{
    /// <summary>The lens in windows of the reference shape and wider.</summary>
    public float fieldOfView = 40f;
    /// <summary>Width over height of the reference shape.</summary>
    public float referenceAspect = 9f / 16f;

    private Camera? _camera;
    private int _width = -1, _height = -1;

    protected override void OnCreated()
    {
        _camera = GetComponent<Camera>();
        Fit();
    }

    // The lens only: it follows the window while the scene stands still.
    protected override bool StepsWhileScenePaused => true;

    protected override void OnStep() => Fit();

    private void Fit()
    {
        var screen = World.Screen;
        if (_camera is null || screen.Height <= 0 || (screen.Width == _width && screen.Height == _height)) return;
        _width = screen.Width;
        _height = screen.Height;
        var aspect = screen.Width / (float)screen.Height;
        var half = fieldOfView * MathF.PI / 360f;
        if (aspect < referenceAspect) half = MathF.Atan(MathF.Tan(half) * referenceAspect / aspect);
        _camera.FieldOfView = half * 360f / MathF.PI;
    }
}
