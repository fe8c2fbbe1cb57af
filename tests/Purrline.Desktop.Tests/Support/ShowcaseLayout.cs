using System.Numerics;
using Purrline.Desktop.Showcase;
using Purrline.Platform.Headless;
using Purrline.Platform.UI;
using Purrline.Testing;
using Camera = Purrline.Platform.Rendering.Camera;

namespace Purrline.Desktop.Tests.Support;

/// <summary>A rect in image pixels, y counting down from the top row (as screenshots and xdotool count).</summary>
public readonly record struct PixelRect(int Left, int Top, int Width, int Height)
{
    public int CentreX => Left + Width / 2;
    public int CentreY => Top + Height / 2;
    public bool Contains(int x, int y) => x >= Left && x < Left + Width && y >= Top && y < Top + Height;
}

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
        var host = HeadlessHost.CreateRecording(RepoPaths.Content);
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
        var p = camera.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(_height - p.Y));
    }

    public PixelRect Rect(string objectName)
    {
        var o = _host.World.Find(objectName) ?? throw new InvalidOperationException($"The showcase has no '{objectName}'.");
        return ToPixels(_host.World.Interface.GetScreenRect(o));
    }

    /// <summary>Whether an interface element covers the pixel (so the 3D view does not show there).</summary>
    public bool Covered(int x, int y)
    {
        foreach (var item in _host.World.Interface.DrawList)
        {
            if (ToPixels(item.Rect).Contains(x, y)) return true;
        }
        return false;
    }

    private PixelRect ToPixels(ScreenRect r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(_height - r.Y - r.Height), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));
}
