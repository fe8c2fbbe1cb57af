using System.Text;
using Purrline.Game.Content;

namespace Purrline.Tools.LevelChecker;

/// <summary>
/// A level drawn as text, two characters per grid step, +z at the top: S the start, J junctions, o other points,
/// x dead ends, - and | track, c passenger slots, $ coins. For designers working without the editor.
/// </summary>
public static class TrackMap
{
    public static string Draw(LevelData level)
    {
        var b = level.Bounds;
        var minX = (int)MathF.Floor(b.MinX);
        var minZ = (int)MathF.Floor(b.MinZ);
        var cols = ((int)MathF.Ceiling(b.MaxX) - minX) * 2 + 1;
        var rows = ((int)MathF.Ceiling(b.MaxZ) - minZ) * 2 + 1;
        var grid = new char[rows, cols];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++) grid[r, c] = ' ';

        void Put(float x, float z, char ch)
        {
            var c = (int)MathF.Round((x - minX) * 2);
            var r = rows - 1 - (int)MathF.Round((z - minZ) * 2);
            if (r >= 0 && r < rows && c >= 0 && c < cols) grid[r, c] = ch;
        }

        for (var i = 0; i < level.Points.Count; i++)
        {
            var p = level.Points[i];
            var a = level.PositionOf(i);
            if (p.Right >= 0)
                for (var x = a.X + 0.5f; x < level.PositionOf(p.Right).X; x += 0.5f) Put(x, a.Y, '-');
            if (p.Up >= 0)
                for (var z = a.Y + 0.5f; z < level.PositionOf(p.Up).Y; z += 0.5f) Put(a.X, z, '|');
        }
        foreach (var s in level.Passengers) Put(s.X, s.Y, level.IsBonusLevel ? '$' : 'c');
        for (var i = 0; i < level.Points.Count; i++)
        {
            var p = level.Points[i];
            var a = level.PositionOf(i);
            Put(a.X, a.Y, i == level.StartPoint ? 'S' : p.IsTrackPoint ? 'J' : p.LinkCount == 1 ? 'x' : 'o');
        }

        var sb = new StringBuilder();
        for (var r = 0; r < rows; r++)
        {
            var line = new StringBuilder();
            for (var c = 0; c < cols; c++) line.Append(grid[r, c]);
            sb.Append("    ").Append(line.ToString().TrimEnd()).Append('\n');
        }
        return sb.ToString();
    }
}
