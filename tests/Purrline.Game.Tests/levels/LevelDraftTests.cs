/*
 * Parses short text drafts and checks the level data that comes out: points and their links, coins
 * laid along the track, and the error for a draft that cannot be used. Links are indexes into the
 * level's list of points, with -1 for none. A refused draft throws a ContentException whose Field
 * says where to look.
 */
namespace Purrline.Game.Tests.Levels;

/// <summary>Text drafts are laid the way the level editor links its clicks and fills a bonus level with coins.</summary>
public sealed class LevelDraftTests
{
    [Fact]
    public void Positions_in_a_line_are_linked_along_the_grid_and_a_position_met_again_is_the_same_point()
    {
        var level = LevelDraft.Parse("d.json", """
            start: 3,0
            line: 0,0 3,0 3,2
            line: 3,0 5,0   # starts at the corner again, which makes it a junction
            cats: 1,0
            """);

        // Names follow the order in which positions first appear. The first line gives p0 to p2,
        // and the second adds only p3 at (5,0), because (3,0) is already p1.
        Assert.Equal(["p0", "p1", "p2", "p3"], level.Points.Select(p => p.Name));
        var (p0, p1, p2) = (level.Points[0], level.Points[1], level.Points[2]);
        Assert.Equal((1, -1), (p0.Right, p0.Left));
        // The first line links p1 to the left and up, the second to the right. The third link is
        // what turns the corner into a junction.
        Assert.Equal((0, 2, 3, 3, true), (p1.Left, p1.Up, p1.Right, p1.Count, p1.IsTrackPoint));
        Assert.Equal(1, p2.Down);
        Assert.Equal([1, 3], level.Lines[1]);
    }

    [Fact]
    public void A_diagonal_step_links_nothing_and_the_level_is_refused_where_the_line_draws_it()
    {
        var e = Assert.Throws<ContentException>(() => LevelDraft.Parse("d.json", """
            start: 1,0
            line: 0,0 1,0 2,0
            line: 1,0 1,1 2,2
            cats: 0.5,0
            """));
        // Both indexes count from zero: the second line's third position, (2,2), is the one
        // reached by a diagonal step from (1,1).
        Assert.Equal("lines[1][2]", e.Field);
    }

    [Fact]
    public void Coins_fill_every_piece_every_six_tenths_as_the_editor_does_and_never_sit_on_a_junction()
    {
        // Pieces of 3, 1 and 2 units, each drawn from its far end to the junction: 5, 2 and 3 coins, the far
        // ends included and the junction left free.
        var level = LevelDraft.Parse("b.json", """
            bonus: yes
            start: 0,0
            line: 3,0 0,0
            line: 0,1 0,0
            line: 0,-2 0,0
            coins: along
            """);

        Assert.True(level.IsBonusLevel);
        Assert.Equal(10, level.Passengers.Count);
        // The sign of Y, which holds the draft's z, tells the three arms apart: zero is the arm of
        // 3 units, above zero that of 1, below zero that of 2. A coin on the junction would also
        // have Y zero, so its absence is checked separately.
        Assert.Equal(5, level.Passengers.Count(s => s.Y == 0));
        Assert.Contains(new Vector2(3, 0), level.Passengers);
        Assert.DoesNotContain(Vector2.Zero, level.Passengers);
        Assert.Equal(2, level.Passengers.Count(s => s.X == 0 && s.Y > 0));
        Assert.Equal(3, level.Passengers.Count(s => s.X == 0 && s.Y < 0));
    }

    /// <summary>
    /// A statement that cannot be read is named by its line, counted from one. A fault of the start
    /// point is named "start" instead, since a missing statement has no line to give.
    /// </summary>
    [Theory]
    [InlineData("start: 0,0\nline: 0,0 1,0\ncats: 0.5", "line 3", "is not \"x,z\"")]
    [InlineData("start: 9,9\nline: 0,0 1,0\ncats: 0.5,0", "start", "is not a point of any line")]
    [InlineData("line: 0,0 1,0\ncats: 0.5,0", "start", "is missing")]
    [InlineData("start: 0,0\nline: 0,0 1.5,0", "line 2", "not a grid position")]
    [InlineData("start: 0,0\ncastle: 1,1", "line 2", "is not a draft statement")]
    public void A_broken_draft_names_its_line(string text, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => LevelDraft.Parse("d.txt", text));
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }
}
