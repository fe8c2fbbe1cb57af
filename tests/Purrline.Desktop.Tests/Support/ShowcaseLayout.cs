using Purrline.Desktop.Showcase;
using Camera = Purrline.Platform.Rendering.Camera;

namespace Purrline.Desktop.Tests.Support;

/// <summary>
/// Where the showcase's parts should appear in a window of a given size, according to the engine itself: the
/// scene is built headless at that size, shapes are projected with the engine camera and interface rects come from
/// the engine's layout. The window tests then check that the renderer drew them there.
/// </summary>
public sealed class ShowcaseLayout
{
    private readonly HeadlessHost _host;
    private readonly int _height;

    private ShowcaseLayout(HeadlessHost host, int height)
    {
        _host = host;
        _height = height;
    }

    public static ShowcaseLayout For(int width, int height)
    {
        var host = GameSteps.NewHost();
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        ShowcaseScene.Register(host.World);
        host.World.Scenes.LoadImmediately(ShowcaseScene.Name);
        host.Frame();
        return new ShowcaseLayout(host, height);
    }

    /// <summary>The pixel a shape's centre projects to.</summary>
    public (int X, int Y) Centre(Vector3 world)
    {
        var camera = _host.World.FindComponent<Camera>() ?? throw new InvalidOperationException("The showcase has no camera.");
        return PixelRect.Point(camera.WorldToScreenPoint(world), _height);
    }

    public PixelRect Rect(string objectName)
    {
        var o = _host.World.Find(objectName) ?? throw new InvalidOperationException($"The showcase has no '{objectName}'.");
        return PixelRect.FromScreen(_host.World.Interface.GetScreenRect(o), _height);
    }

    /// <summary>Whether an interface element covers the pixel (so the 3D view does not show there).</summary>
    public bool Covered(int x, int y)
    {
        foreach (var item in _host.World.Interface.DrawList)
        {
            if (PixelRect.FromScreen(item.Rect, _height).Contains(x, y)) return true;
        }
        return false;
    }
}
