using System.Numerics;
using Purrline.Platform.UI;

namespace Purrline.Desktop.Interface;

/// <summary>The outline of a radial fill: the part of a rect swept by a hand turning from twelve o'clock.</summary>
public static class FillGeometry
{
    /// <summary>Most points <see cref="RadialSector"/> writes: the centre, the start, four corners and the end.</summary>
    public const int MaxSectorPoints = 7;

    /// <summary>
    /// Writes the sector of <paramref name="rect"/> (y up) covering <paramref name="amount"/> of a full turn, starting
    /// at the top centre and turning clockwise (or counter-clockwise), as a fan: the centre first, then the outline in
    /// turning order. Returns the number of points (0 for an empty fill).
    /// </summary>
    public static int RadialSector(ScreenRect rect, float amount, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || rect.Width <= 0 || rect.Height <= 0) return 0;
        var centre = rect.Center;
        var hw = rect.Width / 2;
        var hh = rect.Height / 2;
        var sweep = amount * MathF.Tau;
        var n = 0;
        points[n++] = centre;
        points[n++] = Edge(centre, hw, hh, 0f, clockwise);
        // The corners in turning order, at their angles from twelve o'clock.
        var corner = MathF.Atan2(hw, hh);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        foreach (var a in corners)
        {
            if (a < sweep) points[n++] = Edge(centre, hw, hh, a, clockwise);
        }
        points[n++] = Edge(centre, hw, hh, sweep, clockwise);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (from twelve o'clock) leaves the rect.</summary>
    private static Vector2 Edge(Vector2 centre, float hw, float hh, float angle, bool clockwise)
    {
        var dx = MathF.Sin(angle) * (clockwise ? 1f : -1f);
        var dy = MathF.Cos(angle);
        var tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        var ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        var t = MathF.Min(tx, ty);
        return centre + new Vector2(dx, dy) * t;
    }

    /// <summary>Area of a fan written by <see cref="RadialSector"/>.</summary>
    public static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        var area = 0f;
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2;
        }
        return area;
    }
}
