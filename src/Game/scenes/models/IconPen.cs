
namespace Purrline.Game.Scenes.Models;

/// <summary>
/// Draws on an <see cref="IconCanvas"/> in a local frame: every drawing is written in its own 0-to-1 box and the pen
/// moves and scales it into place, optionally clipped (the app icon's cat is drawn this way inside a window).
/// </summary>
internal readonly struct IconPen(IconCanvas canvas, float x = 0f, float y = 0f, float scale = 1f, IconShape? clip = null)
{
    public IconCanvas Canvas => canvas;

    public IconPen Clipped(IconShape region) => new(canvas, x, y, scale, region);

    public IconShape Circle(float cx, float cy, float r) => IconShape.Circle(X(cx), Y(cy), r * scale);
    public IconShape Ellipse(float cx, float cy, float rx, float ry, float degrees = 0f) => IconShape.Ellipse(X(cx), Y(cy), rx * scale, ry * scale, degrees);
    public IconShape Line(float x0, float y0, float x1, float y1, float width) => IconShape.Line(X(x0), Y(y0), X(x1), Y(y1), width * scale);
    public IconShape Box(float x0, float y0, float x1, float y1, float corner = 0f) => IconShape.Box(X(x0), Y(y0), X(x1), Y(y1), corner * scale);
    public IconShape Arc(float cx, float cy, float r, float width, float from, float to) => IconShape.Arc(X(cx), Y(cy), r * scale, width * scale, from, to);
    public IconShape Star(float cx, float cy, float outer, float inner, int points = 5) => IconShape.Star(X(cx), Y(cy), outer * scale, inner * scale, points);

    public IconShape Polygon(params ReadOnlySpan<float> xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(X(xy[2 * i]), Y(xy[2 * i + 1]));
        return IconShape.Polygon(pts);
    }

    public void Fill(IconShape shape, Color4 color, float grow = 0f) => canvas.Fill(shape, color, grow * scale, clip);

    public void Fill(IconShape shape, Color4 top, Color4 bottom, float grow = 0f) => canvas.Fill(shape, top, bottom, grow * scale, clip);

    /// <summary>The house style: a dark outline of <paramref name="outline"/> width under the filled shape.</summary>
    public void Outlined(IconShape shape, Color4 fill, float outline = Icons.OutlineWidth) => Outlined(shape, fill, fill, outline);

    public void Outlined(IconShape shape, Color4 top, Color4 bottom, float outline = Icons.OutlineWidth)
    {
        Fill(shape, Icons.Ink, outline);
        Fill(shape, top, bottom);
    }

    private float X(float v) => x + v * scale;
    private float Y(float v) => y + v * scale;
}
