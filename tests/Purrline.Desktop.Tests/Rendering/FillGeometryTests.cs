/*
 * Checks the triangle fan that FillGeometry.RadialSector writes for a partly filled rectangle.
 * Each test lends a stack buffer of MaxSectorPoints, and the returned count says how much of it
 * holds the fan, so only that slice is measured. FanArea shows how much is covered, and a probe
 * point through InsideFan shows on which side, which area alone can't tell.
 */
using Purrline.Desktop.Interface;
using Purrline.Platform.UI;

namespace Purrline.Desktop.Tests.Rendering;

public sealed class FillGeometryTests
{
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void A_radial_fill_of_a_square_covers_its_share_of_the_area(float amount)
    {
        var rect = new ScreenRect(10, 20, 200, 200);
        Span<Vector2> fan = stackalloc Vector2[FillGeometry.MaxSectorPoints];
        var n = FillGeometry.RadialSector(rect, amount, clockwise: true, fan);
        // An eighth of a turn in this square cuts a right triangle of 100 * 100 / 2 = 5000,
        // exactly 0.125 of 40000. Share of turn and share of area agree only at multiples of an
        // eighth, so an amount such as 0.1 can't be added here.
        Assert.Equal(amount * 200 * 200, FillGeometry.FanArea(fan[..n]), 1f);
    }

    public static TheoryData<bool, Vector2, bool> Quarters => new()
    {
        // 0.25 clockwise from twelve o'clock fills the upper right; counter-clockwise the upper left.
        { true, new Vector2(150, 150), true },
        { true, new Vector2(50, 150), false },
        { true, new Vector2(150, 50), false },
        { false, new Vector2(50, 150), true },
        { false, new Vector2(150, 150), false },
    };

    [Theory]
    [MemberData(nameof(Quarters))]
    public void It_turns_from_twelve_oclock_in_its_direction(bool clockwise, Vector2 probe, bool filled)
    {
        var rect = new ScreenRect(0, 0, 200, 200);
        Span<Vector2> fan = stackalloc Vector2[FillGeometry.MaxSectorPoints];
        var n = FillGeometry.RadialSector(rect, 0.25f, clockwise, fan);
        Assert.Equal(filled, InsideFan(fan[..n], probe));
    }

    [Fact]
    public void Empty_fills_and_empty_rects_draw_nothing_and_wide_rects_reach_their_corners()
    {
        Span<Vector2> fan = stackalloc Vector2[FillGeometry.MaxSectorPoints];
        // Zero points back means there is nothing to draw, both for no fill and for a rect without
        // width.
        Assert.Equal(0, FillGeometry.RadialSector(new ScreenRect(0, 0, 100, 100), 0f, true, fan));
        Assert.Equal(0, FillGeometry.RadialSector(new ScreenRect(0, 0, 0, 100), 0.5f, true, fan));
        var n = FillGeometry.RadialSector(new ScreenRect(0, 0, 400, 100), 1f, true, fan);
        Assert.Equal(400 * 100, FillGeometry.FanArea(fan[..n]), 1f);
        // The corner must be a fan vertex itself, with no tolerance.
        Assert.Contains(new Vector2(400, 100), fan[..n].ToArray());
    }

    private static bool InsideFan(ReadOnlySpan<Vector2> fan, Vector2 p)
    {
        // All triangles share fan[0], so n points make n - 2 of them; fewer than three points
        // contain nothing.
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            if (InTriangle(p, fan[0], fan[i], fan[i + 1])) return true;
        }
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Positive when p lies left of the line from a to b, negative when right, zero on it.
        // Mixed signs mean outside, so either winding works and a point on an edge counts as
        // inside.
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        var d1 = Side(p, a, b); var d2 = Side(p, b, c); var d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }
}
